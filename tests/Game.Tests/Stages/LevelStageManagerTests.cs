/*
 * Plays small levels of one or two stages on simulated physics and checks when they are won or
 * lost, how a ball transfer moves play on to the next stage, and how a saved stage index is picked
 * up again. Each test builds goals, balls and cameras, hands them to Level as stages and then
 * advances frames. Goals and balls have to exist before Level is called, because the manager is
 * activated inside that call with its stage list already set. Balls are then moved by writing
 * their positions or killed through their state machine.
 */
using System.Numerics;
using Corral.Game.Balls;
using Corral.Game.Levels;
using Corral.Game.Stages;
using Corral.Game.Tests.Balls;

namespace Corral.Game.Tests.Stages;

/// <summary>Stages, outcomes, transfers and the saved stage, on real physics.</summary>
public sealed class LevelStageManagerTests : WorldStateTest, IDisposable
{
    private readonly BallWorld w;

    public LevelStageManagerTests() => w = new BallWorld(adopt: Adopt);

    public void Dispose() => w.Dispose();

    private static string Key => BallWorld.Data.StagePrefIndexKey;

    [Fact]
    public void Two_goal_areas_win_together_and_an_untrigger_delays_the_win()
    {
        // Only this goal gives its trigger back when a ball leaves, which is what lets the test
        // empty it again by moving ball1 away.
        var a = w.Goal(new Vector3(-4f, 0f, 0f), 1, remove: true);
        var b = w.Goal(new Vector3(4f, 0f, 0f), 1);
        var ball1 = w.Ball(-4f, 0f, controllable: false);
        var (level, _) = w.Level(new Stage(new[] { ball1, w.Ball(0f, 8f, controllable: false) }, w.StageCamera(Vector3.Zero), new[] { a, b }));
        w.Frames(3);
        Assert.True(a.IsTriggered);
        ball1.Transform.Position = new Vector3(0f, 0.5f, -8f);
        w.Frames(3);
        Assert.False(a.IsTriggered);
        w.World.Find("Controllable ball")!.Transform.Position = new Vector3(4f, 0.5f, 0f);
        w.Frames(3);
        // One of two goals is full here, and the level has to stay in play until both are
        // triggered at the same time.
        Assert.True(b.IsTriggered);
        Assert.Equal(CustomLevelController.State.Playing, level.LevelState);
        ball1.Transform.Position = new Vector3(-4f, 0.5f, 0f);
        w.Frames(3);
        Assert.Equal(CustomLevelController.State.Win, level.LevelState);
    }

    [Theory]
    [InlineData(5, 4, 2, true, false)]
    [InlineData(1, 1, 1, false, true)]
    public void Deaths_of_tracked_balls_lose_with_the_reason(int balls, int required, int deathsToLose, bool notEnough, bool single)
    {
        var goal = w.Goal(new Vector3(0f, 0f, -6f), required);
        // The balls stand at z = 3 while the goal reaches only from z = -7.5 to -4.5, so none is
        // counted and deaths alone decide the level.
        var tracked = Enumerable.Range(0, balls).Select(i => w.Ball(i * 1.5f - 3f, 3f, controllable: false)).ToList();
        var (level, manager) = w.Level(new Stage(tracked, w.StageCamera(Vector3.Zero), new[] { goal }));
        int ends = 0;
        level.LevelEnded += _ => ends++;
        w.Frames(1);
        // With five balls and four required, the first death leaves four and play goes on, while
        // the second leaves three and loses. With one ball the loop does nothing and the kill
        // below it decides.
        for (int i = 0; i < deathsToLose - 1; i++)
            tracked[i].Kill();
        Assert.Equal(CustomLevelController.State.Playing, level.LevelState);
        tracked[deathsToLose - 1].Kill();
        Assert.Equal(CustomLevelController.State.Lose, level.LevelState);
        Assert.Equal((notEnough, single), (manager.IsLoseByNotEnoughBall, manager.IsRopeConstraintDie));
        // The last tracked ball ends the level twice: once as the last, once with the reason.
        Assert.Equal(single ? 2 : 1, ends);
    }

    /// <summary>Two stages: one ball, a goal area with a pipe over to the second stage's goal area.</summary>
    private (CustomLevelController Level, LevelStageManager Manager, ColorBall Ball, ColorBall Later, WinCheckerBallTransfer Transfer, Stage[] Stages) TwoStages(bool carryBall = true)
    {
        var g1 = w.Goal(new Vector3(0f, 0f, 0f), 1);
        // Two balls are required: the one carried through the pipe and the one already waiting in
        // the second stage.
        var g2 = w.Goal(new Vector3(0f, 0f, -16f), 2);
        var pipe = w.Pipe(true, 8f, new Vector3(0f, 0.6f, -2f), new Vector3(0f, 2.5f, -6f), new Vector3(0f, 1f, -11f));
        var transfer = g1.Transfer(pipe);
        // At x = 5 the ball lies outside the first goal, which reaches 1.5 to each side, so no
        // transfer begins without carryBall.
        var ball = w.Ball(carryBall ? 0f : 5f, 0f, controllable: false);
        var later = w.Waiting(3f, -14f);
        var stages = new[]
        {
            new Stage(new[] { ball }, w.StageCamera(Vector3.Zero), new[] { g1 }, transfer),
            new Stage(new[] { later }, w.StageCamera(new Vector3(0f, 0f, -14f)), new[] { g2 }),
        };
        var (level, manager) = w.Level(stages);
        return (level, manager, ball, later, transfer, stages);
    }

    [Fact]
    public void A_transfer_switches_stage_at_its_start_activates_at_its_end_and_the_second_stage_wins()
    {
        var (level, manager, ball, later, transfer, stages) = TwoStages();
        var changes = new List<(Stage?, Stage)>();
        // This handler is added after Level has returned and still sees the first change, so the
        // manager enters its first stage in the first frame and not on creation.
        manager.OnStageChange += (a, b) => changes.Add((a, b));
        w.Frames(1);
        Assert.Equal(((Stage?)null, stages[0]), Assert.Single(changes));
        w.Until(() => manager.StageIndex == 1, 3, "the transfer to start");
        Assert.Equal((stages[0], stages[1]), changes[1]);
        // The camera of the stage being left drops to 0 and the new one rises to 99; both were
        // created with 10.
        Assert.Equal((0, 99), (stages[0].StageCameraTarget!.Priority, stages[1].StageCameraTarget!.Priority));
        // The new index is already stored at the start of the transfer, while the ball is still on
        // its way.
        Assert.Equal(1, Store.GetInt(Key, -1));
        Assert.False(later.Controllable);
        Assert.True(ball.Rigidbody.IsKinematic);
        w.Until(() => later.Controllable, 5, "the transfer to end");
        Assert.True(ball.Controllable);
        Assert.False(ball.Rigidbody.IsKinematic);
        Assert.Equal(new[] { ball }, transfer.TransferedBalls);

        w.Press(new Vector3(0f, 0f, -16f));
        w.Until(() => level.LevelState != CustomLevelController.State.Playing, 8, "the level to end");
        Assert.Equal(CustomLevelController.State.Win, level.LevelState);
        Assert.Equal(2, manager.WinCheckerFinishCount);
        // A win removes the saved stage, so the key must be gone and not merely reset.
        Assert.False(Store.HasKey(Key));
    }

    [Fact]
    public void Deaths_of_balls_that_start_in_a_later_stage_never_lose()
    {
        var (level, _, _, later, _, _) = TwoStages(carryBall: false);
        w.Frames(1);
        // This ball belongs to the second stage while the first is being played, so its death must
        // not count against the level.
        later.Kill();
        w.Frames(2);
        Assert.Equal(CustomLevelController.State.Playing, level.LevelState);
    }

    [Fact]
    public void A_level_loaded_again_in_stage_two_counts_stage_one_and_rebuilds_its_balls_at_the_end_pipe()
    {
        // Stored before the level is built, so that the manager finds it when it picks its first
        // stage.
        Store.SetInt(Key, 1);
        var (_, manager, ball, later, transfer, stages) = TwoStages();
        w.Frames(1);
        Assert.Equal((1, 1), (manager.StageIndex, manager.WinCheckerFinishCount));
        Assert.Same(stages[1], manager.CurrentStage);
        // What remains without the second stage's own ball is the replacement for the first
        // stage's ball: a new object, not the one placed by TwoStages.
        var rebuilt = manager.ControllableBalls.Except(new[] { later }).ToList();
        var rebuiltBall = Assert.Single(rebuilt);
        Assert.NotSame(ball, rebuiltBall);
        Assert.True(rebuiltBall.Controllable && later.Controllable);
        var end = transfer.PipeEnd!.GetEndPathPosition();
        var p = rebuiltBall.Transform.Position;
        // Only the horizontal place is compared, within 3 units of the pipe's end, so the ball's
        // height plays no part.
        Assert.InRange(p.X, end.X - 3f, end.X + 3f);
        Assert.InRange(p.Z, end.Z - 3f, end.Z + 3f);
        Assert.Equal(2, manager.OriginalBallsAmount);
    }
}
