using System.Numerics;

namespace Corral.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent.
/// The world is right-handed with Y up: +X is right, +Y up and <see cref="Forward"/> is -Z
/// (the convention of OpenGL, System.Numerics and the physics library).
/// World values are derived through the parents and cached until something above changes: each
/// cache holds the version it was worked out at, and a move counts on the transform that moved
/// alone, so moving a ball does not write to every object under it.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;

    // Moves of this transform's own values; the version adds up those of the whole chain of parents.
    private int moves;

    // The version each world value was worked out at; none is known at first (versions are never negative).
    private int worldVersion = -1;

    // The world rotation and the inverse matrix are asked for several times a step for every body
    // (the physics reads poses and writes them back through the parent); each is worked out once
    // after a move, exactly as it would be every time.
    private Quaternion worldRotation = Quaternion.Identity;
    private int rotationVersion = -1;
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;
    private int inverseVersion = -1;

    public Transform? Parent { get; private set; }

    public ListView<Transform> Children => new(children);

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Transform Root => Parent is null ? this : Parent.Root;

    /// <summary>Bumped whenever this transform or an ancestor moves; lets backends skip unchanged objects.</summary>
    public int Version
    {
        get
        {
            int version = 0;
            for (var t = this; t is not null; t = t.Parent)
                version += t.moves;
            return version;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (see <see cref="Rotations.Euler(Vector3)"/> for the order).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    public Matrix4x4 LocalToWorldMatrix => WorldMatrix(Version);

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            int version = Version;
            if (inverseVersion != version)
            {
                worldToLocal = Matrix4x4.Invert(WorldMatrix(version), out var inv) ? inv : Matrix4x4.Identity;
                inverseVersion = version;
            }
            return worldToLocal;
        }
    }

    // The world values given this transform's version, already summed: a parent's is that less this
    // one's own moves, so the chain is walked once, not again at every level.
    private Matrix4x4 WorldMatrix(int version)
    {
        if (worldVersion != version)
        {
            var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            localToWorld = Parent is null ? local : local * Parent.WorldMatrix(version - moves);
            worldVersion = version;
        }
        return localToWorld;
    }

    private Quaternion WorldRotation(int version)
    {
        if (Parent is null)
            return localRotation;
        if (rotationVersion != version)
        {
            worldRotation = Quaternion.Normalize(Parent.WorldRotation(version - moves) * localRotation);
            rotationVersion = version;
        }
        return worldRotation;
    }

    public Vector3 Position
    {
        get => Parent is null ? localPosition : LocalToWorldMatrix.Translation;
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : WorldRotation(Version);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>Approximate world scale (exact without skew).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : localScale * Parent.LossyScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(-Vector3.UnitZ, Rotation);
        set => Rotation = Rotations.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Rotations.FromToRotation(Vector3.UnitY, value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Rotations.FromToRotation(Vector3.UnitX, value);
    }

    /// <summary>Sets both at once: the same as setting <see cref="Position"/> then <see cref="Rotation"/>, with one move.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (Parent is null)
        {
            localPosition = position;
            localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            localPosition = Parent.InverseTransformPoint(position);
            localRotation = Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * rotation);
        }
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>Rotates a direction into world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Rotates and scales a vector into world space; position does not apply.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocalMatrix);

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Turns by Euler degrees about the local axes (or world axes).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Rotations.Euler(eulerDegrees);
        Rotation = worldSpace ? q * Rotation : Rotation * q;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() > 1e-12f)
            Rotation = Rotations.LookRotation(dir, up);
    }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
            return;
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
        }
        var world = GameObject.World;
        if (parent is not null && parent.GameObject.World != world)
            throw new InvalidOperationException($"'{Name}' and '{parent.Name}' belong to different worlds.");

        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Vector3 scale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;

        if (Parent is null)
            world?.RemoveRoot(GameObject);
        else
            Parent.children.Remove(this);
        MoveUnder(parent);
        if (parent is null)
            world?.AddRoot(GameObject);
        else
            parent.children.Add(this);

        if (worldPositionStays)
        {
            localPosition = parent is null ? pos : parent.InverseTransformPoint(pos);
            localRotation = parent is null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        MarkDirty();

        if (world is not null && wasActive != GameObject.ActiveInHierarchy)
            world.OnActiveChanged(GameObject, GameObject.ActiveInHierarchy);
    }

    public int GetSiblingIndex() => Parent?.children.IndexOf(this) ?? GameObject.World?.RootIndex(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
            return;
        Parent.children.Remove(this);
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == other)
                return true;
        }
        return false;
    }

    /// <summary>Finds a descendant by a slash-separated path of child names ("Panel/Button").</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current.children)
            {
                if (c.GameObject.Name == part && c.IsAlive)
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
                return null;
            current = next;
        }
        return current;
    }

    internal void DetachChild(Transform child) => children.Remove(child);

    internal void AttachChildRaw(Transform child)
    {
        child.MoveUnder(this);
        children.Add(child);
        child.MarkDirty();
    }

    /// <summary>Lets go of the parent without a move: what was worked out under it stays as it was.</summary>
    internal void ClearParentRaw()
    {
        int version = Version;
        Parent = null;
        moves = version;
    }

    internal void CopyFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        MoveUnder(other.Parent);
        if (Parent is not null)
            Parent.children[Parent.children.IndexOf(other)] = this;
        children.AddRange(other.children);
        foreach (var c in children)
            c.MoveUnder(this);
        other.children.Clear();
        MarkDirty();
    }

    /// <summary>
    /// Takes <paramref name="parent"/> as the parent. The version goes on from where it stood, never
    /// back to a number it had (the new chain's moves may add up to less), so a change is never missed.
    /// </summary>
    private void MoveUnder(Transform? parent)
    {
        int version = Version;
        Parent = parent;
        moves += version + 1 - Version;
    }

    /// <summary>This transform's own values changed: its version, and with it those of every descendant, moves on.</summary>
    private void MarkDirty() => moves++;

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
