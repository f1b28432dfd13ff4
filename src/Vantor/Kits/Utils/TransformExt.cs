using System.Numerics;
using Corral.Engine;
using Corral.Engine.Input;

namespace Vantor;

/// <summary>Helpers on transforms: children, resets, copying poses and flattening a hierarchy.</summary>
public static class TransformExt
{
    /// <summary>Destroys every child, last first: at once outside a running world, at the end of the frame inside one.</summary>
    public static void DestroyChildren(this Transform transform)
    {
        for (int i = transform.ChildCount - 1; i >= 0; i--)
        {
            var child = transform.GetChild(i).GameObject;
            if (child.World is { } world)
                world.Destroy(child);
            else
                World.DestroyImmediate(child);
        }
    }

    public static List<Transform> GetChildren(this Transform transform)
    {
        var list = new List<Transform>(transform.ChildCount);
        for (int i = 0; i < transform.ChildCount; i++)
            list.Add(transform.GetChild(i));
        return list;
    }

    public static void ResetTransform(this Transform transform)
    {
        transform.LocalPosition = Vector3.Zero;
        transform.LocalRotation = Quaternion.Identity;
        transform.LocalScale = Vector3.One;
    }

    /// <summary>Takes <paramref name="other"/>'s world position, rotation and (lossy) scale.</summary>
    public static void CopyTransfrom(this Transform transform, Transform other)
    {
        transform.Position = other.Position;
        transform.Rotation = other.Rotation;
        var scale = other.LossyScale;
        transform.LocalScale = transform.Parent is { } parent ? parent.InverseTransformDirection(scale) : scale;
    }

    /// <summary>Copies child onto child (as far as both have children), then the pair itself.</summary>
    public static void CopyTransfromRecursive(this Transform transform, Transform other)
    {
        int n = Math.Min(transform.ChildCount, other.ChildCount);
        for (int i = 0; i < n; i++)
            transform.GetChild(i).CopyTransfromRecursive(other.GetChild(i));
        transform.CopyTransfrom(other);
    }

    /// <summary>
    /// Moves the object and all its descendants directly under <paramref name="container"/>, keeping
    /// their world poses; with <paramref name="addParentConstraint"/> each one follows its former parent.
    /// </summary>
    public static void Flattern(this Transform transform, bool addParentConstraint, Transform container)
    {
        var children = transform.GetChildren();
        var parent = transform.Parent;
        transform.SetParent(container, worldPositionStays: true);
        if (addParentConstraint && parent is not null)
            transform.GameObject.AddComponent<ParentConstraint>().Follow(parent);
        foreach (var child in children)
            child.Flattern(addParentConstraint, container);
    }
}

/// <summary>Keeps an object at the pose it had relative to a source object when it started following it.</summary>
public sealed class ParentConstraint : Behaviour
{
    public Transform? source;

    public float weight = 1f;

    public Vector3 positionOffset;

    public Quaternion rotationOffset = Quaternion.Identity;

    /// <summary>Follows <paramref name="target"/> from the current relative pose.</summary>
    public void Follow(Transform target)
    {
        source = target;
        positionOffset = target.InverseTransformPoint(Transform.Position);
        rotationOffset = Quaternion.Normalize(Quaternion.Inverse(target.Rotation) * Transform.Rotation);
    }

    protected override void LateUpdate()
    {
        if (!source.Exists() || weight <= 0f)
            return;
        var position = source.TransformPoint(positionOffset);
        var rotation = source.Rotation * rotationOffset;
        float w = Math.Clamp(weight, 0f, 1f);
        Transform.Position = Vector3.Lerp(Transform.Position, position, w);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, rotation, w);
    }
}

/// <summary>List helpers.</summary>
public static class ListExt
{
    /// <summary>
    /// Shuffles in place (Fisher–Yates from the end) with the running world's generator, so a
    /// scripted run shuffles the same way every time.
    /// </summary>
    public static void Shuffle<T>(this IList<T> list) =>
        Shuffle(list, World.Current?.Random ?? throw new InvalidOperationException("Shuffle() without a generator needs a running world; pass one."));

    /// <summary>Shuffles in place with <paramref name="rng"/>, for repeatable orders.</summary>
    public static void Shuffle<T>(this IList<T> list, Random rng)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = rng.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}

/// <summary>Asks the window for a frame rate and switches waiting for the display off, when created.</summary>
public class FPSRequest : Behaviour
{
    public int targetFPS = 60;

    protected override void Awake()
    {
        World!.TargetFrameRate = targetFPS;
        World.VSync = false;
    }
}

/// <summary>Where a screenshot goes and the size it is meant for.</summary>
[Serializable]
public sealed class ScreenShotConfiguration
{
    public int width = 1080;
    public int height = 1920;
    public string destinationFolder = "screenshots";
}

/// <summary>
/// Settings of the development screenshot tool: in the window, the capture key saves the current
/// frame once per configuration into its folder, named with the configured size and the frame.
/// The frame is saved at the window's size; the configured size only names the file.
/// </summary>
public class ScreenShotHelper : Behaviour
{
    public List<ScreenShotConfiguration> screenShotConfigurations = new();

    public Key captureKeyCode = Key.Backslash;

    public Vector3 overcanvasPositionOffset = new(9999f, 9999f, 9999f);

    protected override void Update()
    {
        if (!Input.GetKeyDown(captureKeyCode))
            return;
        foreach (var config in screenShotConfigurations)
        {
            if (string.IsNullOrWhiteSpace(config.destinationFolder))
            {
                Log.Warning($"ScreenShotHelper on '{ObjectName}': a configuration has no destination folder; skipped.");
                continue;
            }
            string file = $"{World!.ActiveSceneName ?? "scene"}_{config.width}x{config.height}_{Time.FrameCount}.png";
            World.ScreenshotRequests.Add(Path.Combine(config.destinationFolder, file));
        }
    }
}
