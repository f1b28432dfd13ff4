/*
 * Guards ball movement against two dangers: a pull that depends on the frame rate, and balls fast
 * enough to jump a thin wall between physics steps. The motion test measures the gain in speed at
 * several frame times against 60 frames per second. The tunnelling tests run at one 0.02 s step
 * per frame and judge by position: the wall's near face is at x = 0, so a ball whose centre stays
 * below that has been stopped. Each run builds and disposes its own BallWorld.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Game.Balls;

namespace Corral.Game.Tests.Balls;

/// <summary>How hard the finger pulls at different frame rates, and how fast a ball may go.</summary>
public sealed class BallMotionTests : WorldStateTest
{
    /// <summary>Speed gained along x between 1 s and 2 s of holding the pointer far ahead of a ball.</summary>
    private static float SpeedGainedInSecondSecond(double frameTime)
    {
        using var w = new BallWorld(frameTime: frameTime);
        // Lifts the camera from its usual height of 14 to 60, which brings points 25 m out along x
        // closer to the middle of the view.
        w.Camera.Transform.Position = new Vector3(0f, 60f, 1f);
        w.Camera.Transform.LookAt(Vector3.Zero);
        var ball = w.Ball(-25f);
        // Frames in one second: 30 for 1/30, and just 3 for 1/3, where a single frame spans more
        // than sixteen physics steps.
        int perSecond = (int)Math.Round(1.0 / frameTime);
        w.Press(new Vector3(25f, 0f, 0f));
        w.Frames(perSecond);
        // Taking the speed at 1 s as the baseline leaves the start of the pull out of the
        // measurement.
        float atOne = ball.Rigidbody.Velocity.X;
        w.Frames(perSecond);
        return ball.Rigidbody.Velocity.X - atOne;
    }

    [Theory]
    [InlineData(1.0 / 30)]
    [InlineData(1.0 / 144)]
    [InlineData(1.0 / 240)]
    [InlineData(1.0 / 3)]
    public void The_pull_per_second_is_the_same_at_every_frame_rate(double frameTime)
    {
        float reference = SpeedGainedInSecondSecond(1.0 / 60);
        float gained = SpeedGainedInSecondSecond(frameTime);
        // Without this check two balls that barely move could still give a ratio near 1, or a
        // division by zero.
        Assert.True(reference > 5f, $"the reference ball gained only {reference} m/s");
        // Leaves 10 percent either way, since frames and 0.02 s physics steps do not line up at
        // these rates.
        Assert.InRange(gained / reference, 0.9f, 1.1f);
    }
}

/// <summary>Fast balls against a 0.4 m wall (its near face at x = 0): neither a long run nor a squeeze gets one through.</summary>
public sealed class BallTunnellingTests : WorldStateTest
{
    private static void Wall(BallWorld w) => w.Box("Wall", new Vector3(0.2f, 2f, 0f), new Vector3(0.4f, 4f, 20f));

    /// <summary>
    /// Writes 0 to the private speed limit, which switches it off. The field is found by name, so
    /// renaming m_MaxSpeed makes this throw at run time rather than fail to compile.
    /// </summary>
    private static void Uncap(ColorBall ball) =>
        typeof(ColorBall).GetField("m_MaxSpeed", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(ball, 0f);

    [Fact]
    public void A_ball_pulled_down_a_long_run_tops_out_at_its_speed_limit_and_stops_at_the_wall()
    {
        using var w = new BallWorld();
        // The usual floor is only 60 m long; this one reaches from -600 to 600 with its top also
        // at y = 0, and it is on the Ground layer like the floor.
        w.Box("Run", new Vector3(0f, -0.5f, 0f), new Vector3(1200f, 1f, 20f)).Layer = LayerMask.NameToLayer("Ground");
        Wall(w);
        var ball = w.Ball(-500f);
        float top = 0f;
        // Stops after 2000 steps (40 s), or early once the ball is past the wall's far face at
        // 0.4, which the assertion below then reports.
        for (int i = 0; i < 2000 && ball.Transform.Position.X < 0.4f; i++)
        {
            // The force is applied anew before each step. The target lies beyond the wall, so the
            // ball keeps being pulled against it after it arrives.
            ball.AddForceMoveToPoint(new Vector3(100f, 0f, 0f), 14f);
            w.Frames(1);
            // Keeps the peak, because the wall takes the speed away before the run ends.
            top = MathF.Max(top, ball.Rigidbody.Velocity.Length());
        }
        Assert.True(ball.Transform.Position.X < 0f, $"the ball went through the wall (x = {ball.Transform.Position.X})");
        // Uncapped, this run ends at about 110 m/s.
        Assert.InRange(top, ball.MaxSpeed - 1f, ball.MaxSpeed + 0.5f);
    }

    // Speeds and start offsets at which a discrete ball went through the wall.
    [Theory]
    [InlineData(60f, 0.2f)]
    [InlineData(80f, 0f)]
    [InlineData(120f, 1.2f)]
    public void A_ball_faster_than_the_limit_is_still_stopped_by_a_thin_wall(float speed, float offset)
    {
        using var w = new BallWorld();
        Wall(w);
        var ball = w.Ball(-20f + offset);
        Uncap(ball);
        w.Frames(2);
        // At 60 m/s the ball covers 1.2 m per step, three times the wall's thickness; at 120 m/s
        // it is 2.4 m. The offset shifts where the steps fall relative to the wall.
        ball.Rigidbody.Velocity = new Vector3(speed, 0f, 0f);
        w.Frames(50);
        Assert.True(ball.Transform.Position.X < 0f, $"the ball went through the wall (x = {ball.Transform.Position.X})");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ball_squeezed_against_the_wall_by_two_others_stays_in_front(bool capped)
    {
        using var w = new BallWorld();
        Wall(w);
        // Resting balls have their centre 0.5 m above the floor, so this one starts out touching
        // the wall.
        var squeezed = w.Ball(-0.5f);
        var left = w.Ball(-2f, 0.55f);
        var right = w.Ball(-2f, -0.55f);
        if (!capped)
        {
            foreach (var b in new[] { squeezed, left, right })
                Uncap(b);
        }
        w.Frames(2);
        // The two close in from behind while converging: over the 1.5 m to the squeezed ball they
        // need 0.025 s, in which z shrinks by 0.45 m, from 0.55 to about 0.1.
        left.Rigidbody.Velocity = new Vector3(60f, 0f, -18f);
        right.Rigidbody.Velocity = new Vector3(60f, 0f, 18f);
        w.Frames(50);
        Assert.All(new[] { squeezed, left, right }, b => Assert.True(b.Transform.Position.X < 0f, $"{b.Name} went through the wall (x = {b.Transform.Position.X})"));
    }
}
