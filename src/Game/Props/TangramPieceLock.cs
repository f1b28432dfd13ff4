using Corral.Engine;
using Corral.Engine.Physics;

namespace Corral.Game.Props;

/// <summary>
/// Holds a tangram piece where it snapped: once its <see cref="TangramBlock"/> is correct, the piece's
/// rigid body becomes kinematic, so the balls can no longer push it off its outline.
/// </summary>
public class TangramPieceLock : Behaviour
{
    [NonSerialized] private TangramBlock? block;

    protected override void Awake()
    {
        block = GetComponent<TangramBlock>();
        if (block is null)
        {
            Log.Warning($"Tangram piece lock on '{ObjectName}' has no tangram block on its object.");
            return;
        }
        block.m_FinishEvent.AddListener(Lock);
    }

    protected override void OnDestroy() => block?.m_FinishEvent.RemoveListener(Lock);

    private void Lock()
    {
        if (GetComponent<Rigidbody>() is not { } body)
            return;
        body.Velocity = System.Numerics.Vector3.Zero;
        body.AngularVelocity = System.Numerics.Vector3.Zero;
        body.IsKinematic = true;
    }
}
