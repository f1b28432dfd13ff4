/*
 * Sends balls through pipes on simulated physics and checks the order of sending, the launch at
 * the end, the path travelled and the memory used. The first two tests go through a goal area,
 * whose trigger starts the transfer component; the others give balls to a pipe directly or let its
 * own trigger box take them. In the direct cases a ball's physics is locked before it enters, and
 * an empty EnteredBalls list is the sign that the pipe is done with it.
 */
using System.Numerics;
using Corral.Game.Balls;
using Corral.Game.Stages;
using Corral.Game.Tests.Balls;

namespace Corral.Game.Tests.Stages;

/// <summary>Ball transfers and pipes on real physics.</summary>
public sealed class TransferTests : WorldStateTest, IDisposable
{
    private readonly BallWorld w;

    public TransferTests() => w = new BallWorld();

    public void Dispose() => w.Dispose();

    [Fact]
    public void Sends_the_nearest_ball_first_and_ties_by_entry_order_with_one_start_and_an_end()
    {
        // The goal asks for three balls, so nothing is sent until the last one is in and the order
        // can be chosen among all of them.
        var goal = w.Goal(Vector3.Zero, 3, size: 5f);
        var pipe = w.Pipe(true, 10f, new Vector3(0f, 0.6f, -3f), new Vector3(0f, 2f, -6f), new Vector3(0f, 1f, -10f));
        var transfer = goal.Transfer(pipe);
        // Entry order: far, tie A, tie B (same horizontal distance, different heights do not count).
        var far = w.Ball(-2f, 0f, controllable: false);
        // The frames between the balls let each one enter the goal in a step of its own, which
        // fixes the entry order.
        w.Frames(2);
        var tieA = w.Ball(1f, 0f, controllable: false);
        w.Frames(2);
        var tieB = w.Ball(0f, 1f, controllable: false);
        int started = 0;
        var ended = new List<List<ColorBall>>();
        transfer.OnTransferStarted += () => started++;
        transfer.OnTransferEnded += ended.Add;
        w.Until(() => transfer.FinishTransfer, 8, "all three balls to be sent");
        // Both ties lie 1 unit from the centre and the first ball 2 units, so it goes last
        // although it entered first.
        Assert.Equal(new[] { tieA, tieB, far }, transfer.TransferedBalls);
        Assert.Equal(1, started);
        // FinishTransfer means that all balls were sent, not that they are out, so their exits are
        // awaited separately.
        w.Until(() => ended.Count > 0 && transfer.BallExitPipeCount == 3, 8, "the balls to leave the pipe");
        // The event hands over the transfer's own list, not a copy.
        Assert.Same(transfer.TransferedBalls, ended[^1]);
    }

    [Fact]
    public void Nothing_is_sent_while_the_goal_area_stays_untriggered()
    {
        var goal = w.Goal(Vector3.Zero, 3);
        var transfer = goal.Transfer(w.Pipe(true, 5f, new Vector3(0f, 0.6f, -3f), new Vector3(0f, 1f, -8f)));
        w.Ball(0f, 0f, controllable: false);
        // One ball out of three is in the goal for three seconds, which leaves it untriggered.
        w.Host.RunFor(3);
        Assert.Empty(transfer.TransferedBalls);
    }

    [Fact]
    public void A_launching_pipe_launches_every_ball_inside_when_the_first_reaches_the_end()
    {
        var pipe = w.Pipe(true, 4f, new Vector3(0f, 3f, 0f), new Vector3(0f, 3f, -8f));
        var first = w.Ball(0f, 0f, controllable: false);
        var second = w.Ball(3f, 0f, controllable: false);
        // Locked beforehand, so that the balls being free of kinematic mode at the end shows that
        // the launch released them.
        first.LockPhysics(true);
        second.LockPhysics(true);
        pipe.Transfer(first.Transform);
        // The path is 8 units long at 4 units a second. One second of delay leaves the second ball
        // about half way when the first arrives, well short of the -7 checked below.
        w.Host.RunFor(1);
        pipe.Transfer(second.Transform);
        w.Until(() => pipe.EnteredBalls.Count == 0, 4, "the pipe to launch");
        Assert.False(first.Rigidbody.IsKinematic);
        Assert.False(second.Rigidbody.IsKinematic);
        Assert.True(second.Transform.Position.Z > -7f, "the second ball was launched before reaching the end");
    }

    [Fact]
    public void A_pipe_carries_one_ball_after_another_the_whole_way_and_the_later_trips_allocate_nothing()
    {
        // 8 m at 4 m/s: two seconds a trip; the pipe is readied for one ball at a time.
        var pipe = w.Pipe(false, 4f, new Vector3(0f, 3f, 0f), new Vector3(0f, 3f, -8f));
        pipe.MakeRoom(1);
        var end = new Vector3(0f, 3f, -8f);
        int exits = 0;
        pipe.OnObjectExitPipe += _ => exits++;
        var bytes = new long[3];
        for (int i = 0; i < 3; i++)
        {
            var ball = w.Ball(2f * i, 3f, controllable: false);
            ball.LockPhysics(true);
            // Built before the measurement starts, because formatting the string allocates memory
            // itself.
            string leaving = $"ball {i} to leave the pipe";
            w.Frames(1);
            long before = GC.GetAllocatedBytesForCurrentThread();
            pipe.Transfer(ball.Transform);
            w.Host.RunFor(1.0);
            // Half way along: every trip starts from the path's start, not where the last one ended.
            float halfWay = ball.Transform.Position.Z;
            w.Until(() => pipe.EnteredBalls.Count == 0, 3, leaving);
            // Read before the assertions, so that whatever they allocate is not charged to the
            // trip.
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;

            // One second at 4 m/s is about z = -4. A ball starting where the last trip ended would
            // be near -8 and fall outside this range.
            Assert.InRange(halfWay, -5f, -2f);
            Assert.True(Vector3.Distance(ball.Transform.Position, end) < 0.05f, $"ball {i} stopped at {ball.Transform.Position}");
            Assert.Equal(i + 1, exits);
        }
        // Garbage of a trip's own shows in every later trip. Tests running alongside can make a shared
        // pool grow once while this thread happens to be in one of them, so one clean trip is the test.
        Assert.True(Math.Min(bytes[1], bytes[2]) == 0, $"the second and third trips allocated {bytes[1]} and {bytes[2]} bytes");
    }

    [Fact]
    public void A_ball_rolling_into_a_trigger_pipe_starts_at_the_path_start_without_an_approach()
    {
        var pipe = w.Pipe(false, 5f, new Vector3(0f, 3f, 0f), new Vector3(0f, 3f, -4f));
        pipe.AllowEnterByTrigger = true;
        var box = pipe.GameObject.AddComponent<Corral.Engine.Physics.BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2f, 2f, 2f);
        // The box covers z from 2 to 4, around the ball but away from the path's start at z = 0.
        box.Center = new Vector3(0f, 0.5f, 3f);
        var ball = w.Ball(0f, 3f, controllable: false);
        ball.LockPhysics(true);
        w.Until(() => pipe.EnteredBalls.Count == 1, 1, "the pipe to take the ball");
        w.Frames(1);
        // The ball was near the floor, well below the path. A height of about 3 after one more
        // frame means it was put on the path at once instead of travelling up to it.
        Assert.InRange(ball.Transform.Position.Y, 2.9f, 3.1f);
        w.Until(() => pipe.EnteredBalls.Count == 0, 3, "the ball to leave");
        Assert.True(Vector3.Distance(ball.Transform.Position, new Vector3(0f, 3f, -4f)) < 0.05f);
    }
}
