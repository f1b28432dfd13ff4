using System.Numerics;
using System.Runtime.Intrinsics;
using Corral.Engine;
using Corral.Engine.Physics;

namespace Corral.Game.Balls;

// How the steering pull reaches the body, and how fast a ball may go.
public partial class ColorBall
{
    /// <summary>The frame time the pull was tuned at: a pull given once per frame at this rate feels as designed.</summary>
    public const float PullFrameTime = 1f / 60f;

    /// <summary>Top speed of a ball, in m/s: well above anything a level asks for, below what would pass through a wall.</summary>
    [SerializeField] protected float m_MaxSpeed = 30f;

    /// <summary>
    /// Above this speed, in m/s, the ball sweeps its motion so it cannot pass through a thin wall. Below it
    /// contacts work as authored: a swept ball stops just short of what it meets, so slow touches would
    /// go unreported. 0 keeps the authored mode at every speed.
    /// </summary>
    [SerializeField] protected float m_SweepSpeed = 12f;

    [NonSerialized] private CollisionDetectionMode? authoredDetection;

    // Pull given by the frames (as a force for one step), spent over the next frame's physics steps.
    [NonSerialized] private Vector3 framePull;
    [NonSerialized] private float framePullLeft;
    [NonSerialized] private Vector3 framePullTarget;

    // The last ground probe and the physics step (frame and step in it) it was made in.
    [NonSerialized] private long groundedStep = long.MinValue;
    [NonSerialized] private bool grounded;

    // The box of ground the ball touched in the last step, and that box's transform version then:
    // while it has not moved, whether the probe reaches it can be worked out without a query.
    [NonSerialized] private BoxCollider? groundTouch;
    [NonSerialized] private int groundTouchVersion;

    // The up worked out for the parent's rotation last seen: a crowd's balls share a still parent.
    [NonSerialized] private Quaternion uprightParent = new(float.NaN, float.NaN, float.NaN, float.NaN);
    [NonSerialized] private Vector3 uprightUp;

    public float MaxSpeed => m_MaxSpeed;

    /// <summary>
    /// Steers towards <paramref name="rawPoint"/> lowered to height 0: turns the ball to face it and,
    /// only while grounded, pushes with <paramref name="force"/>. Nothing within 0.5 of the point.
    /// Given in a physics step the push acts in that step. Given per frame it is weighted by the frame's
    /// time and spread over the next frame's steps, so the pull per second is the same at any frame
    /// rate (and exactly as it always was at 60 frames a second).
    /// </summary>
    public void AddForceMoveToPoint(Vector3 rawPoint, float force)
    {
        var target = new Vector3(rawPoint.X, 0f, rawPoint.Z);
        if (!Aim(target))
            return;
        var time = World?.Time;
        if (time is null || time.InFixedStep)
        {
            if (IsGroundedThisStep())
                Rigidbody.AddForce(m_MoveDirection * force, ForceMode.Force);
            return;
        }
        // Whether the ball is grounded is asked when the pull is spent, in the next step: the bodies
        // have not moved since this frame's last step, and one ground probe a step serves the pull
        // and the fall alike.
        framePull += m_MoveDirection * (force * (time.DeltaTime / PullFrameTime));
        framePullTarget = target;
    }

    /// <summary>Faces the ball towards the target; false (and unturned) when it is too close to be pushed.</summary>
    private bool Aim(Vector3 target)
    {
        var body = Rigidbody;
        if (Vector3.Distance(body.Position, target) < 0.5f)
            return false;
        var d = target - Transform.Position;
        d = d.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(d);
        m_MoveDirection = new Vector3(d.X, 0f, d.Z);
        body.Rotation = Rotations.LookRotation(m_MoveDirection, UprightUp(body));
        return true;
    }

    /// <summary>
    /// <see cref="IsGrounded"/>, probed at most once per physics step: nothing in a ball's own step
    /// hooks moves a body, so a second probe in the same step would find the same ground.
    /// </summary>
    private bool IsGroundedThisStep()
    {
        var time = World?.Time;
        long step = time is { InFixedStep: true } ? time.FrameCount * 1024 + time.FrameStepIndex : long.MinValue;
        if (groundedStep != step || step == long.MinValue)
        {
            groundedStep = step;
            grounded = TouchesGroundUnderProbe() || IsGrounded();
        }
        return grounded;
    }

    /// <summary>
    /// True when the probe certainly overlaps the box of ground touched in the last step: the point of
    /// that box nearest the probe's centre lies inside the probe (with a little to spare). Anything
    /// less certain is left to the query.
    /// </summary>
    private bool TouchesGroundUnderProbe()
    {
        var box = groundTouch;
        if (box is null)
            return false;
        groundTouch = null;
        if (!box.IsActiveAndEnabled || box.IsTrigger || !m_GroundMask.Contains(box.Layer) || box.Transform.Version != groundTouchVersion || !m_Rigidbody.Exists())
            return false;
        var t = box.Transform;
        var probe = m_Rigidbody.Position - new Vector3(0f, GroundProbeDepth, 0f);
        var half = box.Size * 0.5f;
        var local = Vector3.Clamp(t.InverseTransformPoint(probe), box.Center - half, box.Center + half);
        const float Sure = GroundProbeRadius * 0.9f;
        return Vector3.DistanceSquared(t.TransformPoint(local), probe) < Sure * Sure;
    }

    /// <summary>Remembers a box of ground the ball touches, for the next step's ground probe.</summary>
    private void NoteGroundTouch(Collision collision)
    {
        if (collision.Collider is BoxCollider box && m_GroundMask.Contains(box.Layer))
        {
            groundTouch = box;
            groundTouchVersion = box.Transform.Version;
        }
    }

    /// <summary>
    /// The ball's up once its body is turned to identity, which is what the look is measured from.
    /// For a body on the ball's own transform it is worked out rather than written, so the transform
    /// (and every child under it) is written once a frame, not twice.
    /// </summary>
    private Vector3 UprightUp(Rigidbody body)
    {
        if (!ReferenceEquals(body.Transform, Transform))
        {
            body.Rotation = Quaternion.Identity;
            return Transform.Up;
        }
        var parent = Transform.Parent;
        if (parent is null)
            return Vector3.UnitY;
        var p = parent.Rotation;
        if (p.AsVector128().AsInt32() != uprightParent.AsVector128().AsInt32())
        {
            uprightParent = p;
            uprightUp = Vector3.Transform(Vector3.UnitY, Quaternion.Normalize(p * Quaternion.Normalize(Quaternion.Inverse(p) * Quaternion.Identity)));
        }
        return uprightUp;
    }

    /// <summary>Per physics step: this step's share of the frames' pull, then the speed limit.</summary>
    private void StepMotion()
    {
        if (!m_Rigidbody.Exists())
            return;
        var time = World!.Time;
        int left = Math.Max(1, time.FrameSteps - time.FrameStepIndex);
        if (framePull != Vector3.Zero)
        {
            // The first step pushes the way the frames aimed; what is left of the pull is re-aimed
            // step by step, so a long frame does not push the ball on past the finger.
            var share = framePull / left;
            var rest = framePull - share;
            framePull = Vector3.Zero;
            if (IsGroundedThisStep())
            {
                framePullLeft = rest.Length();
                m_Rigidbody.AddForce(share, ForceMode.Force);
            }
            else
            {
                // Off the ground the pull is lost, as a push always was while airborne.
                framePullLeft = 0f;
            }
        }
        else if (framePullLeft > 0f)
        {
            float share = framePullLeft / left;
            framePullLeft = left == 1 ? 0f : framePullLeft - share;
            if (Aim(framePullTarget) && IsGroundedThisStep())
                m_Rigidbody.AddForce(m_MoveDirection * share, ForceMode.Force);
        }
        if (m_Rigidbody.IsKinematic)
            return;
        var v = m_Rigidbody.Velocity;
        float speed = v.Length();
        if (m_MaxSpeed > 0f && speed > m_MaxSpeed)
        {
            m_Rigidbody.Velocity = v * (m_MaxSpeed / speed);
            speed = m_MaxSpeed;
        }
        if (m_SweepSpeed > 0f)
        {
            authoredDetection ??= m_Rigidbody.CollisionDetectionMode;
            var mode = speed > m_SweepSpeed ? CollisionDetectionMode.Continuous : authoredDetection.Value;
            if (m_Rigidbody.CollisionDetectionMode != mode)
                m_Rigidbody.CollisionDetectionMode = mode;
        }
    }
}
