using System.Numerics;

namespace Corral.Engine.Physics;

/// <summary>The physics world of a loaded scene, stepped by the frame in fixed steps.</summary>
public interface IPhysicsSystem
{
    /// <summary>Runs one simulation step, then delivers that step's contact and overlap hooks.</summary>
    void Step(float dt);
}

/// <summary>Base of every collider. The collider's layer and tag are its object's.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps and has no collision response.</summary>
    public bool isTrigger;
}

/// <summary>One contact point of a collision.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>What a contact hook receives: the other side of the contact.</summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; init; } = null!;

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The other side's velocity relative to this side.</summary>
    public Vector3 RelativeVelocity { get; init; }

    public IReadOnlyList<ContactPoint> Contacts { get; init; } = Array.Empty<ContactPoint>();
}
