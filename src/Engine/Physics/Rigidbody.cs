using System.Numerics;

namespace Corral.Engine.Physics;

/// <summary>How a force or torque changes a body's velocity (step = the physics step, m = mass).</summary>
public enum ForceMode
{
    /// <summary>Continuous force: velocity changes by F / m × step, applied over the next step.</summary>
    Force,

    /// <summary>Continuous acceleration: velocity changes by a × step, whatever the mass, over the next step.</summary>
    Acceleration,

    /// <summary>Instant impulse: velocity changes by J / m at once.</summary>
    Impulse,

    /// <summary>Instant velocity change, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Axes a body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum CollisionDetectionMode
{
    /// <summary>Contacts are found at the end of each step; fast thin things may pass through.</summary>
    Discrete,

    /// <summary>Sweeps the body's motion so that a fast body does not tunnel through thin colliders.</summary>
    Continuous,
}

/// <summary>
/// Puts its object under the physics simulation. Colliders on the object and its descendants (down to
/// the next rigid body) move with it. A dynamic body writes its pose back to the transform after each
/// step; moving the transform from code teleports the body. A kinematic body is moved only by code
/// (<see cref="MovePosition"/> pushes and carries what it touches, setting the transform teleports),
/// and forces do not move it. Disabling the component takes the body out of the simulation.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    [SerializeField] private float mass = 1f;
    [SerializeField] private float drag;
    [SerializeField] private float angularDrag = 0.05f;
    [SerializeField] private bool useGravity = true;
    [SerializeField] private bool isKinematic;
    [SerializeField] private RigidbodyConstraints constraints;
    [SerializeField] private CollisionDetectionMode collisionDetectionMode;

    private IRigidbodyHandle? handle;
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private Vector3 centerOfMass;
    private bool centerOfMassSet;

    /// <summary>Mass in kilograms (more than 0).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Rigid body on '{ObjectName}': mass must be a positive number.");
            if (mass == value)
                return;
            mass = value;
            handle?.SettingsChanged();
        }
    }

    /// <summary>Linear drag per second: speed falls by about drag × step each step.</summary>
    public float Drag
    {
        get => drag;
        set => Set(ref drag, MathF.Max(0f, value));
    }

    /// <summary>Angular drag per second (default 0.05).</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set => Set(ref angularDrag, MathF.Max(0f, value));
    }

    public bool UseGravity
    {
        get => useGravity;
        set => Set(ref useGravity, value);
    }

    /// <summary>A kinematic body is moved only by code, pushes dynamic bodies and is not pushed.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set => Set(ref isKinematic, value);
    }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set => Set(ref constraints, value);
    }

    public bool FreezeRotation
    {
        get => (constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? constraints | RigidbodyConstraints.FreezeRotation : constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    public CollisionDetectionMode CollisionDetectionMode
    {
        get => collisionDetectionMode;
        set => Set(ref collisionDetectionMode, value);
    }

    /// <summary>Velocity in world space, metres per second.</summary>
    public Vector3 Velocity
    {
        get => handle?.Velocity ?? velocity;
        set
        {
            if (handle is not null)
                handle.Velocity = value;
            else
                velocity = value;
        }
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => handle?.AngularVelocity ?? angularVelocity;
        set
        {
            if (handle is not null)
                handle.AngularVelocity = value;
            else
                angularVelocity = value;
        }
    }

    /// <summary>
    /// Centre of mass relative to the object's position, along its axes (not scaled). Computed from the
    /// solid colliders (by volume) until set; setting it moves the point the body turns about and
    /// gravity acts at.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMassSet ? centerOfMass : handle?.LocalCenterOfMass ?? Vector3.Zero;
        set
        {
            centerOfMass = value;
            centerOfMassSet = true;
            handle?.SettingsChanged();
        }
    }

    /// <summary>Whether <see cref="CenterOfMass"/> was set rather than computed.</summary>
    public bool CenterOfMassIsSet => centerOfMassSet;

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        centerOfMassSet = false;
        handle?.SettingsChanged();
    }

    public Vector3 WorldCenterOfMass => handle?.WorldCenterOfMass ?? Transform.TransformPoint(CenterOfMass);

    /// <summary>The body's position: its transform's. Setting it teleports the body.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    public bool IsSleeping => handle?.IsSleeping ?? false;

    /// <summary>The backend's record of this body while it is simulated.</summary>
    public IRigidbodyHandle? PhysicsHandle => handle;

    public void WakeUp() => handle?.WakeUp();

    public void Sleep() => handle?.Sleep();

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Adds a world-space force at the centre of mass. Kinematic bodies ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force))
            return;
        if (handle is not null)
            handle.AddForce(force, mode);
        else
            velocity += VelocityChange(force, mode);
    }

    /// <summary>Adds a force given in the object's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);

    /// <summary>Adds a world-space torque. Kinematic bodies ignore it.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(torque))
            return;
        handle?.AddTorque(torque, mode);
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(torque), mode);

    /// <summary>Adds a force acting at a world point; off the centre of mass it also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force) || !IsFinite(position))
            return;
        if (handle is not null)
            handle.AddForceAtPosition(force, position, mode);
        else
            velocity += VelocityChange(force, mode);
    }

    /// <summary>
    /// Pushes the body away from an explosion. The apparent centre is <paramref name="explosionPosition"/>
    /// moved down by <paramref name="upwardsModifier"/>; the force points from it to the body's centre of
    /// mass and falls off linearly from full at the explosion centre to nothing at
    /// <paramref name="explosionRadius"/>, measured to the body's nearest surface point. A radius of 0
    /// means full strength at any distance.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic)
            return;
        var com = WorldCenterOfMass;
        float distance = handle?.SurfaceDistance(explosionPosition) ?? Vector3.Distance(com, explosionPosition);
        float scale = Explosion.Falloff(distance, explosionRadius);
        if (scale <= 0f)
            return;
        AddForce(Explosion.Direction(explosionPosition, upwardsModifier, com) * (explosionForce * scale), mode);
    }

    /// <summary>Moves a kinematic body to the position over the next step (it pushes and carries what it touches); teleports a dynamic one.</summary>
    public void MovePosition(Vector3 position)
    {
        if (handle is not null && isKinematic)
            handle.MovePosition(position);
        else
            Transform.Position = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (handle is not null && isKinematic)
            handle.MoveRotation(rotation);
        else
            Transform.Rotation = rotation;
    }

    protected internal override void OnEnable()
    {
        if (handle is not null || World?.Physics is not IPhysicsBackend backend)
            return;
        var v = velocity;
        var w = angularVelocity;
        handle = backend.AddBody(this);
        handle.Velocity = v;
        handle.AngularVelocity = w;
    }

    protected internal override void OnDisable()
    {
        var h = handle;
        if (h is null)
            return;
        velocity = h.Velocity;
        angularVelocity = h.AngularVelocity;
        handle = null;
        h.Remove();
    }

    /// <summary>Registers with the world's physics backend if running and not yet registered (a backend attached late).</summary>
    internal void EnsureRegistered()
    {
        if (IsActiveAndEnabled)
            OnEnable();
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        handle?.SettingsChanged();
    }

    private Vector3 VelocityChange(Vector3 force, ForceMode mode) => mode switch
    {
        ForceMode.Force => force * (Timing.Time.FixedStep / mass),
        ForceMode.Acceleration => force * Timing.Time.FixedStep,
        ForceMode.Impulse => force / mass,
        _ => force,
    };

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>The explosion rule shared by every backend.</summary>
public static class Explosion
{
    /// <summary>Strength factor at a surface distance: 1 at the centre, 0 at and beyond the radius; 1 everywhere for radius 0.</summary>
    public static float Falloff(float surfaceDistance, float radius)
    {
        if (radius <= 0f)
            return 1f;
        if (surfaceDistance >= radius)
            return 0f;
        return 1f - MathF.Max(0f, surfaceDistance) / radius;
    }

    /// <summary>Unit direction from the apparent centre (moved down by the modifier) to the body; straight up when they coincide.</summary>
    public static Vector3 Direction(Vector3 center, float upwardsModifier, Vector3 bodyCenter)
    {
        var d = bodyCenter - (center - Vector3.UnitY * upwardsModifier);
        float len = d.Length();
        return len > 1e-6f ? d / len : Vector3.UnitY;
    }
}
