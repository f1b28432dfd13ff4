using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Corral.Physics.Jitter;

/// <summary>Our record of one registered rigid body and the Jitter body behind it.</summary>
internal sealed class BodyProxy : BodyTag, IRigidbodyHandle
{
    private Vector3 pendingVelocity;
    private Vector3 pendingAngularVelocity;

    // Continuous forces gathered between steps and applied at the start of the next one.
    private Vector3 force;
    private Vector3 acceleration;
    private Vector3 torque;
    private Vector3 angularAcceleration;

    private bool movePending;
    private Vector3 moveTarget;
    private bool rotatePending;
    private Quaternion rotateTarget;
    private Vector3 kinematicVelocity;
    private Vector3 kinematicAngularVelocity;

    private float builtMass = -1f;

    /// <summary>Something for <see cref="BeforeStep"/> to do: forces gathered or a kinematic move asked for.</summary>
    private bool pendingWork;
    private bool warnedMass;

    public BodyProxy(JitterPhysics owner, Rigidbody component, int id)
    {
        Owner = owner;
        Component = component;
        Id = id;
        OnBegin = arbiter => Owner.ArbiterBegan(this, arbiter);
        OnEnd = arbiter => Owner.ArbiterEnded(this, arbiter);
    }

    public JitterPhysics Owner { get; }

    public Rigidbody Component { get; }

    public int Id { get; }

    public JRigidBody? Body;

    public readonly List<ColliderProxy> Colliders = new(1);

    public bool Removed;
    public bool Dirty;
    public bool NeedsRebuild;

    /// <summary>Centre of mass in the body frame (the transform's position and rotation, unscaled).</summary>
    public Vector3 CenterOfMass;

    /// <summary>The transform's position as read back after the last write from the simulation (none before it).</summary>
    public Vector3 WrittenPosition = new(float.NaN);

    /// <summary>Whether the centre of mass was set by code when the shapes were last built.</summary>
    public bool BuiltExplicitCenter;

    /// <summary>Inertia about the centre of mass for one kilogram of this body's shapes.</summary>
    public JSymmetricMatrix InertiaPerKilogram = JSymmetricMatrix.Identity;

    public int TransformVersion;

    /// <summary>The transform's scale the shapes were built at.</summary>
    public Vector3 BuiltScale = Vector3.One;

    /// <summary>Some collider sits on a child object, so its pose relative to the body can change.</summary>
    public bool HasChildColliders;

    /// <summary>Every shape of the body is a sphere round its centre, so a turn in place changes nothing it touches.</summary>
    public bool SpheresAtCentre;

    public readonly Action<Arbiter> OnBegin;
    public readonly Action<Arbiter> OnEnd;

    public bool IsKinematic => Component.IsKinematic;

    protected override Component Source => Component;

    public float Mass
    {
        get
        {
            float m = Component.Mass;
            if (m > 0f && float.IsFinite(m))
                return m;
            if (!warnedMass)
            {
                warnedMass = true;
                Owner.Log.Warning($"Rigid body on '{Component.ObjectName}' has mass {m}; using 1 kg.");
            }
            return 1f;
        }
    }

    public Vector3 Velocity
    {
        get => Body?.Velocity ?? pendingVelocity;
        set
        {
            if (!IsFinite(value))
                return;
            if (Body is null)
            {
                pendingVelocity = value;
                return;
            }
            if (IsKinematic)
                kinematicVelocity = value;
            Body.Velocity = value;
            Wake();
        }
    }

    public Vector3 AngularVelocity
    {
        get => Body?.AngularVelocity ?? pendingAngularVelocity;
        set
        {
            if (!IsFinite(value))
                return;
            if (Body is null)
            {
                pendingAngularVelocity = value;
                return;
            }
            if (IsKinematic)
                kinematicAngularVelocity = value;
            Body.AngularVelocity = value;
            Wake();
        }
    }

    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (Body is not null)
                return Body.Position;
            var t = Transform;
            return t.Position + Vector3.Transform(LocalCenterOfMass, t.Rotation);
        }
    }

    public Vector3 LocalCenterOfMass => Component.CenterOfMassIsSet ? Component.CenterOfMass : CenterOfMass;

    public bool IsSleeping => Body is not null && !Body.IsActive;

    public void WakeUp() => Wake();

    public void Sleep() => Body?.SetActivationState(false);

    public void Remove()
    {
        if (Removed)
            return;
        Removed = true;
        Owner.MarkDirty(this);
    }

    public void SettingsChanged()
    {
        if (Body is null)
            return;
        ApplySettings();
        bool explicitCenter = Component.CenterOfMassIsSet;
        if (explicitCenter != BuiltExplicitCenter || (explicitCenter && Component.CenterOfMass != CenterOfMass))
            Owner.MarkRebuild(this);
    }

    /// <summary>Pushes the component's settings onto the Jitter body.</summary>
    public void ApplySettings()
    {
        var b = Body!;
        var motion = IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.MotionType != motion)
        {
            b.MotionType = motion;
            if (motion == MotionType.Kinematic)
            {
                // Moved only by code from now on: it does not coast on what it was doing.
                kinematicVelocity = kinematicAngularVelocity = Vector3.Zero;
                b.Velocity = b.AngularVelocity = JVector.Zero;
            }
        }
        // Only real changes are passed on: Jitter wakes the body and drops solver state on every assignment.
        if (b.AffectedByGravity != Component.UseGravity)
            b.AffectedByGravity = Component.UseGravity;
        float dt = Engine.Timing.Time.FixedStep;
        var damping = (Math.Clamp(Component.Drag * dt, 0f, 1f), Math.Clamp(Component.AngularDrag * dt, 0f, 1f));
        if (b.Damping != damping)
            b.Damping = damping;
        var axes = Axes(Component.Constraints);
        if (b.AllowedMotion != axes)
            b.AllowedMotion = axes;
        bool ccd = Component.CollisionDetectionMode == CollisionDetectionMode.Continuous;
        if (b.EnableCcd != ccd)
            b.EnableCcd = ccd;
        float mass = Mass;
        if (mass != builtMass)
            SetMass(mass);
    }

    public void SetMass(float mass)
    {
        builtMass = mass;
        Body!.SetMassInertia(JSymmetricMatrix.Multiply(InertiaPerKilogram, mass), mass);
    }

    /// <summary>Called once the Jitter body exists: hands over what was set before.</summary>
    public void TakePending()
    {
        var b = Body!;
        if (IsKinematic)
        {
            kinematicVelocity = pendingVelocity;
            kinematicAngularVelocity = pendingAngularVelocity;
        }
        b.Velocity = pendingVelocity;
        b.AngularVelocity = pendingAngularVelocity;
    }

    /// <summary>Keeps what the body was doing across a rebuild of the physics world (a scene load).</summary>
    public void Detach()
    {
        if (Body is not null && Body.IsValid)
        {
            pendingVelocity = Body.Velocity;
            pendingAngularVelocity = Body.AngularVelocity;
        }
        Body = null;
        builtMass = -1f;
    }

    public void AddForce(Vector3 f, ForceMode mode)
    {
        if (IsKinematic)
            return;
        switch (mode)
        {
            case ForceMode.Force:
                force += f;
                pendingWork = true;
                break;
            case ForceMode.Acceleration:
                acceleration += f;
                pendingWork = true;
                break;
            case ForceMode.Impulse:
                ChangeVelocity(f / Mass);
                break;
            default:
                ChangeVelocity(f);
                break;
        }
    }

    public void AddTorque(Vector3 t, ForceMode mode)
    {
        if (IsKinematic)
            return;
        switch (mode)
        {
            case ForceMode.Force:
                torque += t;
                pendingWork = true;
                break;
            case ForceMode.Acceleration:
                angularAcceleration += t;
                pendingWork = true;
                break;
            case ForceMode.Impulse:
                ChangeAngularVelocity(InverseInertiaWorld(t));
                break;
            default:
                ChangeAngularVelocity(t);
                break;
        }
    }

    public void AddForceAtPosition(Vector3 f, Vector3 position, ForceMode mode)
    {
        if (IsKinematic)
            return;
        // Modes that ignore mass act like the impulse or force that gives that change to the whole
        // body, so the turn they cause stays consistent with the push.
        if (mode is ForceMode.Acceleration or ForceMode.VelocityChange)
        {
            f *= Mass;
            mode = mode == ForceMode.Acceleration ? ForceMode.Force : ForceMode.Impulse;
        }
        var arm = Vector3.Cross(position - WorldCenterOfMass, f);
        if (mode == ForceMode.Force)
        {
            force += f;
            torque += arm;
            pendingWork = true;
        }
        else
        {
            ChangeVelocity(f / Mass);
            ChangeAngularVelocity(InverseInertiaWorld(arm));
        }
    }

    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position))
            return;
        movePending = true;
        moveTarget = position;
        pendingWork = true;
    }

    public void MoveRotation(Quaternion rotation)
    {
        rotatePending = true;
        rotateTarget = Quaternion.Normalize(rotation);
        pendingWork = true;
    }

    public float SurfaceDistance(Vector3 point)
    {
        if (Body is null)
            return Vector3.Distance(point, WorldCenterOfMass);
        var probe = SupportPrimitives.CreatePoint();
        float best = float.PositiveInfinity;
        JQuaternion orientation = Body.Orientation;
        JVector position = Body.Position;
        JVector target = point;
        foreach (var c in Colliders)
        {
            if (!c.Solid)
                continue;
            foreach (var shape in c.Shapes)
            {
                var s = shape;
                if (!NarrowPhase.Distance(in s, in probe, in orientation, JQuaternion.Identity, in position, in target, out _, out _, out _, out float d))
                    return 0f;
                if (d < best)
                    best = d;
            }
        }
        return float.IsPositiveInfinity(best) ? Vector3.Distance(point, WorldCenterOfMass) : best;
    }

    /// <summary>Before the step: continuous forces and kinematic moves.</summary>
    public void BeforeStep(float dt)
    {
        if (!pendingWork)
            return;
        pendingWork = false;
        var b = Body!;
        if (IsKinematic)
        {
            force = acceleration = torque = angularAcceleration = Vector3.Zero;
            if (!movePending && !rotatePending)
            {
                // The move is over: back to the velocity code gave the body (none, usually).
                b.Velocity = kinematicVelocity;
                b.AngularVelocity = kinematicAngularVelocity;
                return;
            }
            var t = Transform;
            var targetRotation = rotatePending ? rotateTarget : t.Rotation;
            var targetPosition = movePending ? moveTarget : t.Position;
            // The velocity is aimed from where the body is now, so small integration errors never add up.
            var centerTarget = targetPosition + Vector3.Transform(CenterOfMass, targetRotation);
            b.Velocity = (centerTarget - (Vector3)b.Position) / dt;
            b.AngularVelocity = AngularStep(b.Orientation, targetRotation, dt);
            movePending = rotatePending = false;
            pendingWork = true;
            b.SetActivationState(true);
            return;
        }
        var dv = (force / Mass + acceleration) * dt;
        var dw = InverseInertiaWorld(torque * dt) + angularAcceleration * dt;
        force = acceleration = torque = angularAcceleration = Vector3.Zero;
        ChangeVelocity(dv);
        ChangeAngularVelocity(dw);
    }

    public static MotionAxes Axes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    private void ChangeVelocity(Vector3 dv)
    {
        if (dv == Vector3.Zero || !IsFinite(dv))
            return;
        if (Body is null)
        {
            pendingVelocity += dv;
            return;
        }
        Body.Velocity += dv;
        Wake();
    }

    private void ChangeAngularVelocity(Vector3 dw)
    {
        if (dw == Vector3.Zero || !IsFinite(dw))
            return;
        if (Body is null)
        {
            pendingAngularVelocity += dw;
            return;
        }
        Body.AngularVelocity += dw;
        Wake();
    }

    private Vector3 InverseInertiaWorld(Vector3 angularImpulse)
    {
        if (Body is null)
            return Vector3.Zero;
        return JVector.Transform(angularImpulse, Body.Data.InverseInertiaWorld);
    }

    private void Wake()
    {
        if (Body is not null && !Body.IsActive)
            Body.SetActivationState(true);
    }

    private static Vector3 AngularStep(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0f)
            delta = Quaternion.Negate(delta);
        float w = Math.Clamp(delta.W, -1f, 1f);
        float angle = 2f * MathF.Acos(w);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - w * w));
        if (angle < 1e-7f || s < 1e-7f)
            return Vector3.Zero;
        return new Vector3(delta.X, delta.Y, delta.Z) / s * (angle / dt);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public override string ToString() => $"{Component.ObjectName} (Rigidbody #{Id})";
}
