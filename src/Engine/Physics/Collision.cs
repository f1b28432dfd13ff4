using System.Numerics;

namespace Corral.Engine.Physics;

/// <summary>One contact point of a collision, as seen from the side that receives the hook.</summary>
/// <param name="Point">World position of the contact.</param>
/// <param name="Normal">Unit normal pointing from the other collider towards this side.</param>
/// <param name="Separation">Signed distance between the surfaces; negative while they overlap.</param>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// What a contact hook receives: the other side of the contact. A new record is made for each hook
/// call, so one kept from an earlier call does not change.
/// </summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 relativeVelocity, IReadOnlyList<ContactPoint> contacts, Vector3 impulse)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
        Contacts = contacts;
        Impulse = impulse;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other collider's object (its tag and layer are the collider's).</summary>
    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The rigid body the other collider moves with, or none for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>
    /// The other side's velocity minus this side's (linear velocities of the bodies; a static side
    /// counts as still). At the begin call it is the velocity before the contact was resolved.
    /// </summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>The contact points; empty at the end call.</summary>
    public IReadOnlyList<ContactPoint> Contacts { get; }

    public int ContactCount => Contacts.Count;

    public ContactPoint GetContact(int index) => Contacts[index];

    /// <summary>
    /// About the total impulse the contact applied to this side during the step; zero at the end call
    /// and at a begin call whose contact ended within the same step.
    /// </summary>
    public Vector3 Impulse { get; }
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
