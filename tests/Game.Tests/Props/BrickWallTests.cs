/*
 * Checks the authored brick wall in three conditions: untouched, just broken and due for removal.
 * Bricks are kinematic while the wall stands, so it stops a ball without shifting; Break frees
 * them and pushes them away from a point, by impulse or by continuous force. Breaking also starts
 * the countdown to the wall's removal, which a later Break must leave alone. The tests run frames
 * of 0.02 s and read the bricks' positions and velocities directly.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Game.Props;
using Corral.Game.Tests.Balls;

namespace Corral.Game.Tests.Props;

/// <summary>The authored brick wall on real physics: standing, broken by impulse or by force, and cleared away.</summary>
public sealed class BrickWallTests : WorldStateTest, IDisposable
{
    // Built after the base constructor has reset the scene singletons, so its input manager counts.
    private readonly BallWorld w;

    public BrickWallTests()
    {
        w = new BallWorld();
    }

    public void Dispose() => w.Dispose();

    private BrickWall Wall(Vector3 at)
    {
        var go = w.World.Instantiate(w.Assets.LoadTemplate("props/BrickWall.template.json"), at, Quaternion.Identity);
        return go.GetComponent<BrickWall>()!;
    }

    [Fact]
    public void A_standing_wall_stops_a_ball_and_does_not_move()
    {
        var wall = Wall(new Vector3(0, 0, 0));
        // ToArray takes the positions now; a lazy query would read them again after the run and
        // compare the bricks with themselves.
        var poses = wall.Bricks.Select(b => b.Position).ToArray();
        var ball = w.Ball(0f, 3f);
        ball.Rigidbody.Velocity = new Vector3(0, 0, -6);
        // 60 frames are 1.2 s, in which an unhindered ball at 6 units a second would travel about
        // 7 units, from z = 3 to far behind the wall.
        w.Frames(60);

        Assert.True(ball.Transform.Position.Z > 0.7f, $"the ball passed the wall: z = {ball.Transform.Position.Z}");
        Assert.All(wall.Bricks.Zip(poses), p => Assert.True(Vector3.Distance(p.First.Position, p.Second) < 1e-4f, $"{p.First.ObjectName} moved"));
        Assert.All(wall.Bricks, b => Assert.True(b.IsKinematic));
    }

    [Fact]
    public void An_impulse_throws_the_bricks_where_the_same_continuous_force_barely_stirs_them()
    {
        // The two walls stand 12 units apart and get the same push from the same relative point,
        // so only the force mode differs.
        var byImpulse = Wall(new Vector3(-6, 0, 0));
        var byForce = Wall(new Vector3(6, 0, 0));
        w.Frames(2);
        byImpulse.Break(6f, new Vector3(-6, 0.5f, 1f), 4f, ForceMode.Impulse);
        byForce.Break(6f, new Vector3(6, 0.5f, 1f), 4f, ForceMode.Force);
        w.Frames(1);

        float Speed(BrickWall wall) => wall.Bricks.Max(b => b.Velocity.Length());
        // Away from the blast (which stood in front, +z) and a little up.
        Assert.All(byImpulse.Bricks, b => Assert.True(b.Velocity.Z < 0f && !b.IsKinematic, $"{b.ObjectName}: {b.Velocity}"));
        Assert.InRange(Speed(byImpulse), 3f, 12f);
        // After one 0.02 s step a continuous force has given about 0.02 of the impulse's speed;
        // the range leaves room around that.
        Assert.InRange(Speed(byForce) / Speed(byImpulse), 0.005f, 0.1f);

        w.Frames(50);
        Assert.True(byImpulse.Bricks.Average(b => b.Position.Z) < -1.5f, "the bricks of the impulse wall were not thrown");
        Assert.True(byForce.Bricks.Average(b => MathF.Abs(b.Position.Z)) < 0.5f, "the bricks of the force wall flew");
    }

    [Fact]
    public void A_broken_wall_is_gone_after_its_delay_and_a_second_break_does_not_extend_it()
    {
        var wall = Wall(Vector3.Zero);
        var go = wall.GameObject;
        // The bricks are copied while the wall exists, so they can still be checked once it is
        // gone.
        var bricks = wall.Bricks.ToArray();
        wall.Break(4f, new Vector3(0, 0.5f, 1f), 3f, ForceMode.Impulse);
        w.Host.RunFor(1.0);
        wall.Break(4f, new Vector3(0, 0.5f, 1f), 3f, ForceMode.Impulse);

        // Stops 0.05 s before the first delay ends, and the next run ends 0.05 s after it. Had the
        // second break restarted the countdown, the wall would last a full second longer.
        w.Host.RunFor(wall.DestroyAfter - 1.0 - 0.05);
        Assert.True(go.IsAlive, "the wall went early");
        w.Host.RunFor(0.1);
        Assert.False(go.IsAlive, "the wall outlived its first delay");
        Assert.All(bricks, b => Assert.False(b.IsAlive));
        // Runs past the moment a countdown from the second break would have ended, so one acting
        // on the destroyed wall would have logged its warning by now.
        w.Host.RunFor(1.5);
        Assert.DoesNotContain(w.Sink.Entries, e => e.Level >= Engine.Logging.LogLevel.Warning);
    }
}
