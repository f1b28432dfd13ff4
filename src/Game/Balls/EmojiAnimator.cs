using System.Numerics;
using Corral.Engine;

namespace Corral.Game.Balls;

/// <summary>
/// The face's animator: integer parameters by name. A change of "EmojiIndex" plays a short squash
/// and pop of the object's scale.
/// </summary>
public class EmojiAnimator : Behaviour
{
    public const string EmojiIndex = "EmojiIndex";

    /// <summary>Length of the pop in seconds.</summary>
    public float popDuration = 0.22f;

    /// <summary>How far the face stretches at the height of the pop.</summary>
    public float popAmount = 0.28f;

    // Room for the face's parameter from the start: a ball's first change of face makes nothing.
    [NonSerialized] private readonly Dictionary<string, int> integers = new(1, StringComparer.Ordinal);
    [NonSerialized] private Vector3 restScale = Vector3.One;
    [NonSerialized] private float popTime = -1f;

    /// <summary>Times an integer parameter was set to a new value.</summary>
    public int Changes { get; private set; }

    /// <summary>Whether the pop is playing.</summary>
    public bool IsPopping => popTime >= 0f;

    public int GetInteger(string name) => integers.TryGetValue(name, out int v) ? v : 0;

    public void SetInteger(string name, int value)
    {
        if (integers.TryGetValue(name, out int old) && old == value)
            return;
        integers[name] = value;
        Changes++;
        if (name == EmojiIndex)
        {
            if (!IsPopping)
                restScale = Transform.LocalScale;
            popTime = 0f;
        }
    }

    protected override void Awake() => restScale = Transform.LocalScale;

    protected override void LateUpdate()
    {
        if (!IsPopping)
            return;
        popTime += World!.Time.DeltaTime;
        float t = popTime / MathF.Max(popDuration, 1e-4f);
        if (t >= 1f)
        {
            popTime = -1f;
            Transform.LocalScale = restScale;
            return;
        }
        // Squash first, then overshoot wide and settle.
        float s = MathF.Sin(t * MathF.PI * 2f) * (1f - t) * popAmount;
        Transform.LocalScale = new Vector3(restScale.X * (1f + s), restScale.Y * (1f - s), restScale.Z);
    }
}
