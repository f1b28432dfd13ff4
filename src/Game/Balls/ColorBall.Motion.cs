using System.Numerics;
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
        if (!AimAt(target))
            return;
        var time = World?.Time;
        if (time is null || time.InFixedStep)
        {
            Rigidbody.AddForce(m_MoveDirection * force, ForceMode.Force);
            return;
        }
        framePull += m_MoveDirection * (force * (time.DeltaTime / PullFrameTime));
        framePullTarget = target;
    }

    /// <summary>Faces the ball towards the target; true when it is grounded and far enough away to be pushed.</summary>
    private bool AimAt(Vector3 target)
    {
        var body = Rigidbody;
        if (Vector3.Distance(body.Position, target) < 0.5f)
            return false;
        var d = target - Transform.Position;
        d = d.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(d);
        m_MoveDirection = new Vector3(d.X, 0f, d.Z);
        body.Rotation = Rotations.LookRotation(m_MoveDirection, UprightUp(body));
        return IsGrounded();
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
        return Vector3.Transform(Vector3.UnitY, Quaternion.Normalize(p * Quaternion.Normalize(Quaternion.Inverse(p) * Quaternion.Identity)));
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
            framePullLeft = (framePull - share).Length();
            framePull = Vector3.Zero;
            m_Rigidbody.AddForce(share, ForceMode.Force);
        }
        else if (framePullLeft > 0f)
        {
            float share = framePullLeft / left;
            framePullLeft = left == 1 ? 0f : framePullLeft - share;
            if (AimAt(framePullTarget))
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
