using Corral.Engine;
using Corral.Engine.Physics;
using Vantor;

namespace Corral.Game.Props;

/// <summary>
/// A wall of bricks that stand still (kinematic) until <see cref="Break"/> sets them loose and throws
/// them from the blast; the wall object, bricks and all, is destroyed <see cref="DestroyAfter"/> seconds later.
/// </summary>
public class BrickWall : Behaviour
{
    /// <summary>Bricks are thrown a little upwards, as from a blast on the ground.</summary>
    public const float UpwardsModifier = 0.3f;

    [SerializeField] protected List<Rigidbody> m_Bricks = new();
    [SerializeField] protected float m_DestroyAfter = 3f;

    public IReadOnlyList<Rigidbody> Bricks => m_Bricks;

    public float DestroyAfter => m_DestroyAfter;

    /// <summary>Whether <see cref="Break"/> has been called.</summary>
    public bool IsBroken { get; private set; }

    /// <summary>
    /// Frees every brick and pushes it away from <paramref name="position"/> (full <paramref name="force"/>
    /// at the centre, nothing at <paramref name="radius"/>), then schedules the wall's destruction.
    /// Each call schedules its own; the first to end removes the wall.
    /// </summary>
    public void Break(float force, System.Numerics.Vector3 position, float radius, ForceMode forceMode)
    {
        IsBroken = true;
        foreach (var brick in m_Bricks)
        {
            if (!brick.Exists())
                continue;
            brick.IsKinematic = false;
            brick.AddExplosionForce(force, position, radius, UpwardsModifier, forceMode);
        }
        var wall = GameObject;
        StartCoroutine(CommonCoroutine.Delay(m_DestroyAfter, false, () => World?.Destroy(wall)));
    }
}
