/*
 * Checks the bookkeeping of goal areas and ball transfers at awkward moments: balls crossing the
 * edge, a goal filling again, and balls dying inside a goal or a pipe. The first three tests keep
 * the balls away from the goal and send trigger contacts by hand, so the order of entries and
 * exits is exact and the allocated bytes can be measured around them. The last two let balls stand
 * in the goal and run frames, because there the exit has to come from the ball being removed.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Game.Balls;
using Corral.Game.Stages;
using Corral.Game.Tests.Balls;

namespace Corral.Game.Tests.Stages;

/// <summary>Goal areas and transfers when a ball inside them dies and goes away.</summary>
public sealed class GoalEdgeTests : WorldStateTest, IDisposable
{
    private readonly BallWorld w;

    public GoalEdgeTests() => w = new BallWorld();

    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData(2)]
    [InlineData(100)] // a crowd's goal
    public void A_ball_rolling_in_and_out_at_the_edge_writes_its_count_without_new_text(int amount)
    {
        var goal = w.Goal(Vector3.Zero, amount: amount, remove: true);
        var text = goal.CountText();
        var ball = w.Ball(8f, 8f).GetComponent<Collider>()!;
        w.Frames(1);
        // One entry and one exit leave the goal as it was, so the pair can be repeated without the
        // count drifting.
        void InAndOut()
        {
            w.World.SendTrigger(goal.GameObject, ContactPhase.Begin, ball);
            w.World.SendTrigger(goal.GameObject, ContactPhase.End, ball);
        }
        InAndOut(); // the first time makes the texts
        // Counts allocations of this thread only. Lookups and setup are done before this point,
        // and the difference is taken before the assertions, whose message strings would allocate
        // too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
            InAndOut();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // One more entry after the measurement shows that the text still follows the count and was
        // not simply left unwritten.
        w.World.SendTrigger(goal.GameObject, ContactPhase.Begin, ball);
        Assert.Equal($"1/{amount}", text.text);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void The_first_balls_rolling_into_a_fresh_goal_and_out_again_allocate_nothing()
    {
        // An amount no other test uses, so its count texts are not made already.
        var goal = w.Goal(Vector3.Zero, amount: 37, remove: true);
        var text = goal.CountText();
        var balls = new[] { w.Ball(8f, 8f), w.Ball(-8f, 8f), w.Ball(8f, -8f) };
        var colliders = Array.ConvertAll(balls, b => b.GetComponent<Collider>()!);
        // Runs before the measurement, so whatever the goal prepares when it is made or on its
        // first frame is not charged to the entries.
        w.Frames(1);

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var c in colliders)
            w.World.SendTrigger(goal.GameObject, ContactPhase.Begin, c);
        w.World.SendTrigger(goal.GameObject, ContactPhase.End, colliders[0]);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // Three entries and one exit leave two balls, still in the order they came in.
        Assert.Equal(new[] { balls[1], balls[2] }, goal.CollectedBalls);
        Assert.Equal("2/37", text.text);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_goal_filling_tells_its_balls_once_and_they_stop_listening_without_allocating()
    {
        var goal = w.Goal(Vector3.Zero, amount: 2, remove: true);
        var balls = new[] { w.Ball(8f, 8f), w.Ball(-8f, 8f), w.Ball(8f, -8f) };
        var colliders = Array.ConvertAll(balls, b => b.GetComponent<Collider>()!);
        int heard = 0;
        // A plain handler next to the balls' own: it stays subscribed and shows that the goal goes
        // on raising the event after the balls have stopped listening.
        Action<int, bool> count = (_, _) => heard++;
        goal.OnWinCheckerTriggered += count;
        foreach (var b in balls)
            b.SubscribeToWinChecker(goal);
        // Another goal filled first: what the process makes once (comparers, types) is not the goal's.
        var first = w.Goal(new Vector3(20f, 0f, 0f), amount: 2, remove: true);
        var firstBalls = new[] { w.Ball(28f, 8f), w.Ball(12f, 8f) };
        foreach (var b in firstBalls)
            b.SubscribeToWinChecker(first);
        w.Frames(1);
        foreach (var b in firstBalls)
            w.World.SendTrigger(first.GameObject, ContactPhase.Begin, b.GetComponent<Collider>()!);
        Assert.True(first.IsTriggered);
        foreach (var b in balls)
            b.Controllable = false; // a goal that does not lock gives control back to the balls it tells

        long before = GC.GetAllocatedBytesForCurrentThread();
        // The second entry fills the goal. The third ball never enters but is subscribed, so it
        // gets control back as well.
        w.World.SendTrigger(goal.GameObject, ContactPhase.Begin, colliders[0]);
        w.World.SendTrigger(goal.GameObject, ContactPhase.Begin, colliders[1]);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(goal.IsTriggered);
        Assert.Equal(1, heard);
        Assert.All(balls, b => Assert.True(b.Controllable));
        Assert.Equal(0, bytes);

        // Filled again: only the handler still listening hears it, until it is taken off too.
        foreach (var b in balls)
            b.Controllable = false;
        // Dropping to one ball lets the goal trigger again, and the third ball fills it a second
        // time. Control staying false proves that the balls took themselves off the event at the
        // first filling.
        w.World.SendTrigger(goal.GameObject, ContactPhase.End, colliders[0]);
        w.World.SendTrigger(goal.GameObject, ContactPhase.Begin, colliders[2]);
        Assert.Equal(2, heard);
        Assert.All(balls, b => Assert.False(b.Controllable));
        // With the last handler gone, the goal is emptied by one and filled once more, and the
        // count of 2 must not move.
        goal.OnWinCheckerTriggered -= count;
        w.World.SendTrigger(goal.GameObject, ContactPhase.End, colliders[2]);
        w.World.SendTrigger(goal.GameObject, ContactPhase.Begin, colliders[0]);
        Assert.Equal(2, heard);
    }

    [Fact]
    public void A_ball_that_dies_inside_stays_listed_until_it_goes_away_then_leaves()
    {
        var goal = w.Goal(Vector3.Zero, amount: 2, remove: true);
        var text = goal.CountText();
        var exits = new List<ColorBall>();
        goal.OnBallExit += exits.Add;
        var ball = w.Ball(-0.6f, 0f);
        var other = w.Ball(0.6f, 0f);
        // The balls stand within the goal, so the physics reports their entries and no trigger is
        // sent by hand.
        w.Frames(3);
        Assert.True(goal.IsTriggered);
        ball.Kill();
        w.Frames(2);
        // Death alone does not take a ball out of the goal: it is still listed two frames later,
        // while its object exists.
        Assert.Contains(ball, goal.CollectedBalls);
        // The dead ball removes itself after its self-destruct delay (0.2 s); its leave comes with it.
        w.Frames(20);
        Assert.False(ball.Exists());
        Assert.Equal(new[] { other }, goal.CollectedBalls);
        Assert.Equal("1/2", text.text);
        // One ball of two is no longer enough, so the goal must fall back to untriggered, and the
        // leave must be reported a single time.
        Assert.False(goal.IsTriggered);
        Assert.Single(exits);
    }

    [Fact]
    public void A_ball_that_goes_away_in_the_pipe_counts_as_left_so_the_transfer_still_ends()
    {
        var goal = w.Goal(Vector3.Zero, 2, size: 4f);
        var pipe = w.Pipe(true, 3f, new Vector3(0f, 0.6f, -2.5f), new Vector3(0f, 1f, -10f));
        var transfer = goal.Transfer(pipe);
        // This ball stands nearer to the pipe's mouth at z = -2.5 than the second one does, and it
        // is expected to be sent first.
        var first = w.Ball(0f, -1f, controllable: false);
        var second = w.Ball(0f, 1f, controllable: false);
        var ended = new List<List<ColorBall>>();
        transfer.OnTransferEnded += ended.Add;
        w.Until(() => transfer.TransferedBalls.Count == 1, 4, "the first ball to be sent");
        Assert.Same(first, transfer.TransferedBalls[0]);
        first.Kill();
        w.Until(() => !first.Exists(), 1, "the dead ball to go away on its trip");
        // The second ball has not finished its trip, so losing the first must not end the transfer
        // early.
        Assert.Empty(ended);
        w.Until(() => ended.Count > 0, 8, "the transfer to end");
        Assert.Equal(new[] { first, second }, transfer.TransferedBalls);
        // The dead ball is counted as having left the pipe. Without that the count would stop at 1
        // of 2 and the transfer would wait for a ball that no longer exists.
        Assert.Equal(2, transfer.BallExitPipeCount);
        Assert.Empty(pipe.EnteredBalls);
    }
}
