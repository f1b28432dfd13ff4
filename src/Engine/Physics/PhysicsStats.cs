namespace Corral.Engine.Physics;

/// <summary>What a physics backend can say about its last step, for the debug overlay.</summary>
public readonly record struct PhysicsStats(int Bodies, int Awake, int StaticColliders, int Contacts, double LastStepMilliseconds);

/// <summary>A physics system that counts its work. Reading the figures costs a pass over the bodies: only the overlay asks.</summary>
public interface IPhysicsStatsSource
{
    PhysicsStats Stats { get; }

    /// <summary>Clears <paramref name="into"/> and adds the world position of every current contact point.</summary>
    void GetContactPoints(List<System.Numerics.Vector3> into);
}
