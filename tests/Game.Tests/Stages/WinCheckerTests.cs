/*
 * Puts balls into goal areas and checks how they are counted, when the goal triggers and which
 * events it raises. A ball enters or leaves by being created or moved, and a few frames must then
 * run so that physics can report the overlap before anything is checked. The last test sets the
 * trigger state by hand and needs no balls.
 */
using System.Numerics;
using Corral.Game.Balls;
using Corral.Game.Stages;
using Corral.Game.Tests.Balls;

namespace Corral.Game.Tests.Stages;

/// <summary>Goal areas counting real balls that roll or are placed into their triggers.</summary>
public sealed class WinCheckerTests : WorldStateTest, IDisposable
{
    private readonly BallWorld w;

    public WinCheckerTests() => w = new BallWorld();

    public void Dispose() => w.Dispose();

    [Fact]
    public void Counts_balls_of_its_colour_up_to_the_amount_and_triggers_once_full()
    {
        var goal = w.Goal(new Vector3(0f, 0f, 0f), amount: 3, size: 4f);
        var text = goal.CountText();
        var entered = new List<ColorBall>();
        var triggers = new List<(int, bool)>();
        goal.OnBallEntered += entered.Add;
        goal.OnWinCheckerTriggered += (c, l) => triggers.Add((c, l));
        w.Frames(1);
        Assert.Equal("0/3", text.text);

        // This ball lies inside the area but has colour 1 while the goal wants 0, so it is neither
        // counted nor reported as entered.
        var other = w.Ball(0f, 0f, color: 1);
        var balls = new[] { w.Ball(-1f, -1f), w.Ball(1f, -1f), w.Ball(-1f, 1f) };
        w.Frames(3);
        Assert.Equal("3/3", text.text);
        Assert.Equal(balls, goal.CollectedBalls);
        Assert.True(goal.IsTriggered);
        Assert.Equal(new[] { (0, false) }, triggers);
        Assert.DoesNotContain(other, entered);

        // A matching ball beyond the amount still raises OnBallEntered, but it is not collected
        // and the text stays at 3/3.
        var fourth = w.Ball(1f, 1f);
        w.Frames(3);
        Assert.Equal("3/3", text.text);
        Assert.Contains(fourth, entered);
        Assert.DoesNotContain(fourth, goal.CollectedBalls);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_ball_leaving_untriggers_only_with_remove_on_exit(bool remove, bool stillTriggered)
    {
        var goal = w.Goal(Vector3.Zero, amount: 1, remove: remove);
        var changes = new List<bool>();
        goal.ChangedTriggerState += changes.Add;
        var ball = w.Ball(0f, 0f);
        w.Frames(3);
        ball.Transform.Position = new Vector3(6f, 0.5f, 0f);
        w.Frames(3);
        // The ball leaves the collected list in both cases. The flag decides only whether the goal
        // also gives up its triggered state.
        Assert.Empty(goal.CollectedBalls);
        Assert.Equal(stillTriggered, goal.IsTriggered);
        Assert.Equal(remove ? new[] { true, false } : new[] { true }, changes);
    }

    [Fact]
    public void Stay_to_trigger_takes_back_time_for_a_shortfall_instead_of_restarting()
    {
        // 0.5 s full, 0.2 s short, then 0.4 s more: 0.5 - 0.2 + 0.4 = 0.7.
        var goal = w.Goal(Vector3.Zero, amount: 1, stay: true);
        var ball = w.Ball(0f, 0f, controllable: false);
        w.Frames(1); // the overlap begins in this frame's step
        Assert.Single(goal.CollectedBalls);
        w.Host.RunFor(0.5);
        ball.Transform.Position = new Vector3(6f, 0.5f, 0f);
        w.Host.RunFor(0.2);
        Assert.Empty(goal.CollectedBalls);
        ball.Transform.Position = new Vector3(0f, 0.5f, 0f);
        w.Host.RunFor(0.36);
        // The time so far is 0.5 - 0.2 + 0.36 = 0.66, and 0.08 more makes 0.74, so the limit is
        // crossed in between. A timer restarted on the ball's return would stand at only 0.44 by
        // then and fail the last check.
        Assert.False(goal.IsTriggered);
        w.Host.RunFor(0.08);
        Assert.True(goal.IsTriggered);
    }

    [Fact]
    public void Setting_the_trigger_state_to_its_value_raises_nothing()
    {
        var goal = w.Goal(Vector3.Zero, amount: 1);
        var changes = new List<bool>();
        goal.ChangedTriggerState += changes.Add;
        // The goal starts untriggered, so this sets the value it already has; of the three
        // assignments only the next one is a change.
        goal.IsTriggered = false;
        goal.IsTriggered = true;
        goal.IsTriggered = true;
        Assert.Equal(new[] { true }, changes);
    }
}
