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

    // Pull gathered by the frames, as a force for one step, spent over the next frame's physics steps.
    [NonSerialized] private Vector3 framePull;

    public float MaxSpeed => m_MaxSpeed;

    /// <summary>
    /// Pushes the body with a steering force. Given per physics step it acts in that step; given per
    /// frame it is weighted by the frame's time and spread evenly over the next frame's steps, so the
    /// pull per second is the same at any frame rate (and exactly as it always was at 60 frames a second).
    /// </summary>
    protected void Pull(Rigidbody body, Vector3 force)
    {
        var time = World?.Time;
        if (time is null || time.InFixedStep)
        {
            body.AddForce(force, ForceMode.Force);
            return;
        }
        framePull += force * (time.DeltaTime / PullFrameTime);
    }

    /// <summary>Per physics step: this step's share of the frame's pull, then the speed limit.</summary>
    private void StepMotion()
    {
        if (!m_Rigidbody.Exists())
            return;
        var time = World!.Time;
        if (framePull != Vector3.Zero)
        {
            int left = Math.Max(1, time.FrameSteps - time.FrameStepIndex);
            var share = framePull / left;
            framePull = left == 1 ? Vector3.Zero : framePull - share;
            m_Rigidbody.AddForce(share, ForceMode.Force);
        }
        if (m_MaxSpeed > 0f && !m_Rigidbody.IsKinematic)
        {
            var v = m_Rigidbody.Velocity;
            float speed = v.Length();
            if (speed > m_MaxSpeed)
                m_Rigidbody.Velocity = v * (m_MaxSpeed / speed);
        }
    }
}
