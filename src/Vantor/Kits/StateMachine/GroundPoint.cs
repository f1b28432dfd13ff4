using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;

namespace Vantor.StateMachine;

/// <summary>Where a position stands on the ground: the first solid surface straight below it.</summary>
public static class GroundPoint
{
    /// <summary>
    /// The hit point of a ray straight down from <paramref name="p"/>, or p itself when nothing is below.
    /// Triggers are passed through: a sight area must not count as ground.
    /// </summary>
    public static Vector3 Of(World? world, Vector3 p)
    {
        var physics = (world ?? World.Current)?.Physics;
        if (physics is not null && physics.Raycast(p, -Vector3.UnitY, out var hit, float.PositiveInfinity, DefaultLayers, QueryTriggerInteraction.Ignore))
            return hit.Point;
        return p;
    }

    public const int DefaultLayers = LayerMask.Everything;
}
