using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;

namespace Vantor;

/// <summary>
/// Moves a character by forces on a rigid body: callers set a desired horizontal velocity, and every
/// physics step the body is pushed toward it while it stands on ground and turned toward where it
/// goes. The body leaves the character's hierarchy when created; the character follows it through a
/// parent constraint. Disabled, the body is frozen (kinematic, no collisions) so a ragdoll can take over.
/// </summary>
public class ForceBasedCharacterController : Behaviour
{
    /// <summary>Lets code that finds the body (by a contact or a cast) reach its controller.</summary>
    public class Link : Component
    {
        [NonSerialized] public ForceBasedCharacterController? Controller;
    }

    public Rigidbody? rb;
    public float speed = 10f;
    public float adaptiveForceMultiplierMax = 5f;
    public float adaptiveForceIncreaseSpeed = 2f;
    public float rotationSpeed = 360f;
    [NonSerialized] public float currentAdaptiveForceMultiplier = 1f;
    [NonSerialized] public Vector3 targetXZVelocity;
    [NonSerialized] public ParentConstraint? constraint;

    private const float GroundCastRadius = 0.2f;
    private const float GroundCastLift = 0.3f;
    private const float GroundCastLength = 0.2f;

    protected override void Awake()
    {
        if (rb is null || !rb.IsAlive)
        {
            Log.Warning($"ForceBasedCharacterController on '{ObjectName}': no rigid body (rb) to drive");
            return;
        }
        var body = rb.GameObject;
        body.Transform.SetParent(Transform.Parent, worldPositionStays: true);
        body.AddComponent<Link>().Controller = this;
        body.Name = GameObject.Name + "_" + body.Name;
        constraint = GameObject.AddComponent<ParentConstraint>();
        // No offsets: the character sits exactly on its body.
        constraint.source = body.Transform;
        constraint.weight = 1f;
    }

    protected override void OnEnable() => SetDriven(true);

    protected override void OnDisable() => SetDriven(false);

    protected override void OnDestroy()
    {
        if (rb is { } body && body.IsAlive && body.GameObject.IsAlive)
        {
            if (body.GameObject.World is { } world)
                world.Destroy(body.GameObject);
            else
                World.DestroyImmediate(body.GameObject);
        }
    }

    private void SetDriven(bool driven)
    {
        if (constraint is null || rb is null || !rb.IsAlive)
            return;
        constraint.Enabled = driven;
        if (rb.GetComponent<Collider>() is { } collider)
            collider.Enabled = driven;
        rb.IsKinematic = !driven;
    }

    public void SetMoveDirection(Vector3 moveVector) =>
        targetXZVelocity = moveVector - Vector3.UnitY * Vector3.Dot(moveVector, Vector3.UnitY);

    /// <summary>Faces the body along the rotation's forward, kept level.</summary>
    public void SetRotation(Quaternion rotation)
    {
        if (rb is null)
            return;
        var forward = Vector3.Transform(-Vector3.UnitZ, rotation);
        forward.Y = 0f;
        rb.Rotation = Rotations.LookRotation(forward, Vector3.UnitY);
    }

    public bool OnGround()
    {
        if (World?.Physics is not { } physics)
            return false;
        var up = Transform.Up;
        return physics.SphereCast(Transform.Position + GroundCastLift * up, GroundCastRadius, -up, out _, GroundCastLength,
            LayerMask.Everything, QueryTriggerInteraction.Ignore);
    }

    protected override void FixedUpdate()
    {
        if (rb is null || !rb.IsAlive)
            return;
        float dt = Time.FixedDeltaTime;
        var velocity = rb.Velocity;
        var h = velocity - Vector3.UnitY * velocity.Y;
        var wanted = targetXZVelocity * speed;
        if (OnGround())
            rb.AddForce((wanted - h) * currentAdaptiveForceMultiplier / dt, ForceMode.Force);
        currentAdaptiveForceMultiplier = (h - wanted).LengthSquared() < 1e-10f
            ? 1f
            : Math.Clamp(dt * adaptiveForceIncreaseSpeed, 1f, adaptiveForceMultiplierMax);
        if (targetXZVelocity.Length() > 0.01f)
            rb.Rotation = Rotations.RotateTowards(rb.Rotation, Rotations.LookRotation(targetXZVelocity, Vector3.UnitY), rotationSpeed * dt);
        rb.AngularVelocity = Vector3.Zero;
    }
}
