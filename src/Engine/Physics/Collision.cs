using System.Numerics;

namespace Corral.Engine.Physics;

/// <summary>One contact point of a collision, as seen from the side that receives the hook.</summary>
/// <param name="Point">World position of the contact.</param>
/// <param name="Normal">Unit normal pointing from the other collider towards this side.</param>
/// <param name="Separation">Signed distance between the surfaces; negative while they overlap.</param>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// On a behaviour type: its contact hooks read only the other side and the relative velocity of a
/// <see cref="Collision"/>, never its points or impulse. A contact whose hooks all say so skips
/// working those out (a rolling crowd has thousands of contacts a step), and reading them throws.
/// Subclasses do not inherit it: they may read what their base did not.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ContactPointsUnreadAttribute : Attribute;

/// <summary>
/// What a contact hook receives: the other side of the contact. The physics reuses its records and
/// refills one before every hook call, so a record is exact during the hook; one kept past the hook
/// changes with later calls, of this contact or, once it ended, of another (keep a <see cref="Copy"/>
/// to hold a moment).
/// </summary>
public sealed class Collision
{
    /// <summary>Points kept in the record itself; a contact seldom has more.</summary>
    internal const int InlinePoints = 4;

    // A crowd refills thousands of records a step: points held in the record, rather than in a list
    // of its own, cost no further reads of memory far apart.
    private InlinePointArray inline;
    private List<ContactPoint>? more;
    private int pointCount;
    private Vector3 impulse;

    // Every hook of this call is on a type that leaves the points unread, so none were worked out.
    private bool pointsUnread;

    [System.Runtime.CompilerServices.InlineArray(InlinePoints)]
    private struct InlinePointArray
    {
        private ContactPoint first;
    }

    public Collision(Collider collider, Vector3 relativeVelocity, IReadOnlyList<ContactPoint> contacts, Vector3 impulse)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
        this.impulse = impulse;
        for (int i = 0; i < contacts.Count; i++)
            Add(contacts[i]);
    }

    /// <summary>A record to be refilled by the physics before each hook call (<see cref="Refill"/>).</summary>
    public Collision(Collider collider)
    {
        Collider = collider;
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
    public ContactPoints Contacts => new(this);

    public int ContactCount => pointsUnread ? throw Unread() : pointCount;

    public ContactPoint GetContact(int index)
    {
        if (pointsUnread)
            throw Unread();
        if ((uint)index >= (uint)pointCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The collision has {pointCount} contact points.");
        return index < InlinePoints ? inline[index] : more![index - InlinePoints];
    }

    /// <summary>
    /// About the total impulse the contact applied to this side during the step; zero at the end call
    /// and at a begin call whose contact ended within the same step.
    /// </summary>
    public Vector3 Impulse => pointsUnread ? throw Unread() : impulse;

    /// <summary>A record of this call that later calls do not change.</summary>
    public Collision Copy() => pointsUnread
        ? new Collision(Collider) { RelativeVelocity = RelativeVelocity, pointsUnread = true }
        : new(Collider, RelativeVelocity, Contacts, impulse);

    private static InvalidOperationException Unread() => new(
        $"This contact's points and impulse were not worked out: every hook it is sent to is on a type marked [{nameof(ContactPointsUnreadAttribute)}]. Take the mark off the type whose hook reads them.");

    /// <summary>
    /// For a physics backend, just before a hook call: this call's other collider, velocity, impulse and the points
    /// <paramref name="source"/>[<paramref name="start"/>..+<paramref name="count"/>], normals turned
    /// round when <paramref name="flipNormals"/>.
    /// </summary>
    public void Refill(Collider collider, Vector3 relativeVelocity, Vector3 impulse, List<ContactPoint> source, int start, int count, bool flipNormals)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
        this.impulse = impulse;
        pointsUnread = false;
        pointCount = 0;
        more?.Clear();
        var points = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(source).Slice(start, count);
        for (int i = 0; i < points.Length; i++)
        {
            var c = points[i];
            Add(flipNormals ? c with { Normal = -c.Normal } : c);
        }
    }

    /// <summary>For a physics backend, just before a hook call whose hooks all leave the points unread (<see cref="ContactPointsUnreadAttribute"/>).</summary>
    public void RefillWithoutPoints(Collider collider, Vector3 relativeVelocity)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
        impulse = Vector3.Zero;
        pointsUnread = true;
        pointCount = 0;
        more?.Clear();
    }

    private void Add(ContactPoint c)
    {
        if (pointCount < InlinePoints)
            inline[pointCount] = c;
        else
            (more ??= new List<ContactPoint>(InlinePoints)).Add(c);
        pointCount++;
    }
}

/// <summary>The contact points of a <see cref="Collision"/>, read in place; <c>foreach</c> allocates nothing.</summary>
public readonly struct ContactPoints : IReadOnlyList<ContactPoint>
{
    private readonly Collision collision;

    internal ContactPoints(Collision collision) => this.collision = collision;

    public int Count => collision.ContactCount;

    public ContactPoint this[int index] => collision.GetContact(index);

    public Enumerator GetEnumerator() => new(collision);

    IEnumerator<ContactPoint> IEnumerable<ContactPoint>.GetEnumerator()
    {
        for (int i = 0; i < collision.ContactCount; i++)
            yield return collision.GetContact(i);
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => ((IEnumerable<ContactPoint>)this).GetEnumerator();

    public struct Enumerator
    {
        private readonly Collision collision;
        private int index;

        internal Enumerator(Collision collision)
        {
            this.collision = collision;
            index = -1;
        }

        public readonly ContactPoint Current => collision.GetContact(index);

        public bool MoveNext() => ++index < collision.ContactCount;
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
