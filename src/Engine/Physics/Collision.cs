using System.Numerics;

namespace Corral.Engine.Physics;

/// <summary>One contact point of a collision, as seen from the side that receives the hook.</summary>
/// <param name="Point">World position of the contact.</param>
/// <param name="Normal">Unit normal pointing from the other collider towards this side.</param>
/// <param name="Separation">Signed distance between the surfaces; negative while they overlap.</param>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// What a contact hook receives: the other side of the contact. The physics reuses its records and
/// refills one before every hook call, so a record is exact during the hook; one kept past the hook
/// changes with later calls, of this contact or, once it ended, of another (keep a <see cref="Copy"/>
/// to hold a moment).
/// </summary>
public sealed class Collision
{
    private readonly List<ContactPoint> points;

    public Collision(Collider collider, Vector3 relativeVelocity, IReadOnlyList<ContactPoint> contacts, Vector3 impulse)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
        points = new List<ContactPoint>(contacts);
        Impulse = impulse;
    }

    /// <summary>A record to be refilled by the physics before each hook call (<see cref="Refill"/>).</summary>
    public Collision(Collider collider)
    {
        Collider = collider;
        points = new List<ContactPoint>(4);
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; }

    /// <summary>The other collider's object (its tag and layer are the collider's).</summary>
    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The rigid body the other collider moves with, or none for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>
    /// The other side's velocity minus this side's (linear velocities of the bodies; a static side
    /// counts as still). At the begin call it is the velocity before the contact was resolved.
    /// </summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>The contact points; empty at the end call. Walking them with <c>foreach</c> allocates nothing.</summary>
    public ListView<ContactPoint> Contacts => new(points);

    public int ContactCount => points.Count;

    public ContactPoint GetContact(int index) => points[index];

    /// <summary>
    /// About the total impulse the contact applied to this side during the step; zero at the end call
    /// and at a begin call whose contact ended within the same step.
    /// </summary>
    public Vector3 Impulse { get; private set; }

    /// <summary>A record of this call that later calls do not change.</summary>
    public Collision Copy() => new(Collider, RelativeVelocity, points, Impulse);

    /// <summary>
    /// For a physics backend, just before a hook call: this call's other collider, velocity, impulse and the points
    /// <paramref name="source"/>[<paramref name="start"/>..+<paramref name="count"/>], normals turned
    /// round when <paramref name="flipNormals"/>.
    /// </summary>
    public void Refill(Collider collider, Vector3 relativeVelocity, Vector3 impulse, List<ContactPoint> source, int start, int count, bool flipNormals)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
        Impulse = impulse;
        points.Clear();
        for (int i = start; i < start + count; i++)
        {
            var c = source[i];
            points.Add(flipNormals ? c with { Normal = -c.Normal } : c);
        }
    }
}

/// <summary>The result of a ray or sphere cast.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    /// <summary>The rigid body the hit collider moves with, or none.</summary>
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The hit collider's transform.</summary>
    public Transform? Transform => Collider?.Transform;

    public GameObject? GameObject => Collider?.GameObject;
}
