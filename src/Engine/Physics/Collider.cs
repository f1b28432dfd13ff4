using System.Numerics;

namespace Corral.Engine.Physics;

/// <summary>
/// Base of every collider. The collider's layer and tag are its object's. It moves with the nearest
/// enabled <see cref="Rigidbody"/> on its object or an ancestor; without one it is static and follows
/// its transform when code moves it. Shapes are measured in the object's local space, so the
/// transform's scale applies.
/// </summary>
/// <remarks>
/// Friction and bounciness of two touching colliders combine by taking the larger of each. On a
/// body with several colliders the body uses the largest friction and bounciness among them.
/// </remarks>
public abstract class Collider : Behaviour
{
    /// <summary>Default friction; rolling balls rely on it to roll rather than slide.</summary>
    public const float DefaultFriction = 0.6f;

    [SerializeField] private bool isTrigger;
    [SerializeField] private float friction = DefaultFriction;
    [SerializeField] private float bounciness;

    private IColliderHandle? handle;

    private protected Collider()
    {
    }

    /// <summary>A trigger reports overlaps and has no collision response.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
                return;
            isTrigger = value;
            Changed();
        }
    }

    /// <summary>Friction coefficient, 0 (ice) and up.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            value = MathF.Max(0f, value);
            if (friction == value)
                return;
            friction = value;
            Changed();
        }
    }

    /// <summary>Bounciness from 0 (no bounce) to 1 (keeps all speed).</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            value = Mathf.Clamp01(value);
            if (bounciness == value)
                return;
            bounciness = value;
            Changed();
        }
    }

    /// <summary>The body this collider moves with while simulated; none for a static collider or while disabled.</summary>
    public Rigidbody? AttachedRigidbody => handle?.AttachedRigidbody;

    /// <summary>The backend's record of this collider while it is simulated.</summary>
    public IColliderHandle? PhysicsHandle => handle;

    /// <summary>Tells the physics backend that the shape or its settings changed.</summary>
    private protected void Changed() => handle?.Changed();

    protected internal override void OnEnable()
    {
        if (handle is null && World?.Physics is IPhysicsBackend backend)
            handle = backend.AddCollider(this);
    }

    protected internal override void OnDisable()
    {
        var h = handle;
        handle = null;
        h?.Remove();
    }

    /// <summary>Registers with the world's physics backend if running and not yet registered (a backend attached late).</summary>
    internal void EnsureRegistered()
    {
        if (IsActiveAndEnabled)
            OnEnable();
    }

    private protected static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
}

/// <summary>A sphere around <see cref="Center"/>; the largest axis of the object's scale scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private Vector3 center;
    [SerializeField] private float radius = 0.5f;

    public Vector3 Center
    {
        get => center;
        set { if (center != value) { center = value; Changed(); } }
    }

    public float Radius
    {
        get => radius;
        set { value = MathF.Max(0f, value); if (radius != value) { radius = value; Changed(); } }
    }
}

/// <summary>A box of full edge lengths <see cref="Size"/> around <see cref="Center"/>, along the object's axes.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 center;
    [SerializeField] private Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set { if (center != value) { center = value; Changed(); } }
    }

    public Vector3 Size
    {
        get => size;
        set { value = Abs(value); if (size != value) { size = value; Changed(); } }
    }
}

/// <summary>
/// A capsule around <see cref="Center"/> along local axis <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z).
/// <see cref="Height"/> is the full length including both caps; a height below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] private Vector3 center;
    [SerializeField] private float radius = 0.5f;
    [SerializeField] private float height = 2f;
    [SerializeField] private int direction = 1;

    public Vector3 Center
    {
        get => center;
        set { if (center != value) { center = value; Changed(); } }
    }

    public float Radius
    {
        get => radius;
        set { value = MathF.Max(0f, value); if (radius != value) { radius = value; Changed(); } }
    }

    public float Height
    {
        get => height;
        set { value = MathF.Max(0f, value); if (height != value) { height = value; Changed(); } }
    }

    /// <summary>Axis of the capsule: 0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            if ((uint)value > 2)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule's direction is 0 (X), 1 (Y) or 2 (Z).");
            if (direction != value)
            {
                direction = value;
                Changed();
            }
        }
    }
}

/// <summary>
/// A collider made from a triangle mesh in the object's local space: a <see cref="SharedMesh"/> or
/// arrays given to <see cref="SetMesh"/>. A convex one uses the hull of the vertices and may move
/// with a rigid body; a non-convex one collides with its triangles and is for static level geometry
/// (each triangle is solid from the side its winding faces: counter-clockwise seen from outside).
/// A non-convex mesh that moves with a rigid body collides as its convex hull.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] private bool convex;
    [SerializeField] private Rendering.Mesh? sharedMesh;
    [SerializeField] private Vector3[] vertices = [];
    [SerializeField] private int[] indices = [];

    public bool Convex
    {
        get => convex;
        set { if (convex != value) { convex = value; Changed(); } }
    }

    /// <summary>
    /// The mesh whose vertices and triangles (all sub-meshes) make the shape. The shape is taken when
    /// the collider is built: after changing the mesh, assign it again.
    /// </summary>
    public Rendering.Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            sharedMesh = value;
            Changed();
        }
    }

    /// <summary>Vertex positions in local space.</summary>
    public IReadOnlyList<Vector3> Vertices => sharedMesh is { } m ? m.Vertices : vertices;

    /// <summary>Three indices into <see cref="Vertices"/> per triangle.</summary>
    public IReadOnlyList<int> Indices => sharedMesh is { } m ? m.Triangles : indices;

    /// <summary>
    /// Sets the shape from arrays, which are copied, in place of any shared mesh. Throws if an index is
    /// out of range or the index count is not a multiple of three, so a broken mesh is never half-applied.
    /// </summary>
    public void SetMesh(ReadOnlySpan<Vector3> newVertices, ReadOnlySpan<int> newIndices)
    {
        if (newIndices.Length % 3 != 0)
            throw new ArgumentException($"Mesh collider on '{ObjectName}': {newIndices.Length} indices is not a whole number of triangles.", nameof(newIndices));
        for (int i = 0; i < newIndices.Length; i++)
        {
            if ((uint)newIndices[i] >= (uint)newVertices.Length)
                throw new ArgumentException($"Mesh collider on '{ObjectName}': index {i} is {newIndices[i]}, but there are {newVertices.Length} vertices.", nameof(newIndices));
        }
        vertices = newVertices.ToArray();
        indices = newIndices.ToArray();
        sharedMesh = null;
        Changed();
    }
}
