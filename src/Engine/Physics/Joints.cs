using System.Numerics;

namespace Corral.Engine.Physics;

/// <summary>
/// The joint and rope side of a physics backend. <see cref="Joint"/>, <see cref="Rope"/> and
/// <see cref="RopeAttachment"/> register through it when they start being simulated; game code does not.
/// </summary>
public interface IConstraintBackend
{
    IJointHandle AddJoint(Joint joint);

    IRopeHandle AddRope(Rope rope);
}

/// <summary>A backend's record of one joint.</summary>
public interface IJointHandle
{
    /// <summary>The hinge's turn from where it was built, in degrees (0 for joints that do not turn).</summary>
    float Angle { get; }

    /// <summary>Limits, motor or anchors changed: apply them before the next step.</summary>
    void Changed();

    void Remove();
}

/// <summary>
/// Ties the rigid body on this object to <see cref="connectedBody"/>, or to a fixed point in the world
/// when there is none. The joint is built from the poses the bodies have when it is first simulated.
/// </summary>
public abstract class Joint : Behaviour
{
    /// <summary>The other body; none ties this body to the world.</summary>
    public Rigidbody? connectedBody;

    /// <summary>Where the joint sits, in this object's local space.</summary>
    public Vector3 anchor;

    private IJointHandle? handle;

    public IJointHandle? PhysicsHandle => handle;

    /// <summary>The rigid body on this object, which the joint moves.</summary>
    public Rigidbody? Body => GetComponent<Rigidbody>();

    /// <summary>The anchor in world space.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(anchor);

    protected internal override void OnEnable()
    {
        if (handle is not null || World?.Physics is not IConstraintBackend backend)
            return;
        if (Body is null)
        {
            Log.Warning($"Joint on '{ObjectName}' has no rigid body on its object; it holds nothing.");
            return;
        }
        handle = backend.AddJoint(this);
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

    private protected void Changed() => handle?.Changed();
}

/// <summary>
/// Lets the body turn about one axis through the anchor, optionally between two angles and driven by
/// a motor. Angles are measured from the pose the joint was built in; positive turns follow the
/// right-hand rule about the axis.
/// </summary>
public sealed class HingeJoint : Joint
{
    /// <summary>The turning axis in this object's local space.</summary>
    public Vector3 axis = Vector3.UnitY;

    public bool useLimits;

    /// <summary>Lowest angle in degrees (at most 0).</summary>
    public float minAngle;

    /// <summary>Highest angle in degrees (at least 0).</summary>
    public float maxAngle;

    public bool useMotor;

    /// <summary>Turning speed the motor drives towards, in degrees per second.</summary>
    public float motorSpeed;

    /// <summary>The most torque the motor may apply, in newton metres.</summary>
    public float motorTorque = 10f;

    /// <summary>The angle now, in degrees from the pose the joint was built in.</summary>
    public float Angle => PhysicsHandle?.Angle ?? 0f;

    public Vector3 WorldAxis => Vector3.Normalize(Vector3.TransformNormal(axis, Matrix4x4.CreateFromQuaternion(Transform.Rotation)));

    /// <summary>Changes the limits while simulated.</summary>
    public void SetLimits(bool use, float min, float max)
    {
        useLimits = use;
        minAngle = min;
        maxAngle = max;
        Changed();
    }

    /// <summary>Changes the motor while simulated.</summary>
    public void SetMotor(bool use, float speed, float torque)
    {
        useMotor = use;
        motorSpeed = speed;
        motorTorque = torque;
        Changed();
    }
}

/// <summary>Keeps the anchor of this body on the connected body's point (or the world point) it started at; the body may turn freely.</summary>
public sealed class PointJoint : Joint
{
}

/// <summary>Keeps the anchors of the two bodies between <see cref="minDistance"/> and <see cref="maxDistance"/> apart, like a stick or a slack string.</summary>
public sealed class DistanceJoint : Joint
{
    /// <summary>The anchor on the connected body (its local space), or the world point when there is none.</summary>
    public Vector3 connectedAnchor;

    public float minDistance;

    /// <summary>Longest distance; 0 or less means the distance when the joint was built.</summary>
    public float maxDistance;

    public Vector3 WorldConnectedAnchor => connectedBody.Exists() ? connectedBody.Transform.TransformPoint(connectedAnchor) : connectedAnchor;
}
