using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;

namespace Corral.Game.Props;

/// <summary>A block that something can shove: a force at a point changes its velocity at once, whatever its mass.</summary>
public class PushableBlock : Behaviour
{
    [SerializeField] protected Rigidbody? m_Rigidbody;

    public Rigidbody? Rigidbody => m_Rigidbody;

    public void AddForce(Vector3 force, Vector3 point)
    {
        Log.Info("add force");
        if (m_Rigidbody.Exists())
            m_Rigidbody.AddForceAtPosition(force, point, ForceMode.VelocityChange);
    }
}
