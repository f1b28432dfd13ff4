/*
 * Tests the ball's state machine against real physics. A table puts a ball into a state, applies
 * one stimulus and checks the state after a number of frames; separate tests follow timers, chains
 * of balls and the order of overlap events. The usual path is to place balls, run a few frames so
 * that they settle in Idle, force a state through colorBallFSM, add an object or press the
 * pointer, and run on. One frame is one 0.02 s step, so frame counts double as durations.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Game.Balls;

namespace Corral.Game.Tests.Balls;

/// <summary>The seven states of a ball, driven by real contacts, overlaps and input, one physics step per frame.</summary>
public sealed class ColorBallStateTests : WorldStateTest, IDisposable
{
    private readonly BallWorld w;

    /// <summary>
    /// xUnit constructs the class for each test case and calls Dispose after it, so no case
    /// inherits balls or pointer state from another.
    /// </summary>
    public ColorBallStateTests()
    {
        w = new BallWorld();
    }

    public void Dispose() => w.Dispose();

    /// <summary>Something that happens to a ball resting at the origin.</summary>
    public enum Stimulus
    {
        Nothing,
        Press,
        GoalArea,
        DeadNeighbour,
        HazardContact,
        HazardTrigger,
        HeavyObject,
        SupportingNeighbour,
        Interactable,
    }

    /// <summary>
    /// Columns: starting state, stimulus, frames to run, expected state. Pairs of rows bracket a
    /// timer: an undisturbed Active ball is still Active after 20 frames (0.4 s) and Idle after 27
    /// (0.54 s); Excited holds at 8 frames and is over at 12. Other rows state what must not
    /// happen: an Idle ball ignores a heavy object, an Excited one is not scared, and a Dead one
    /// stays dead.
    /// </summary>
    public static TheoryData<EmojiState, Stimulus, int, EmojiState> Transitions => new()
    {
        { EmojiState.Idle, Stimulus.Press, 1, EmojiState.Active },
        { EmojiState.Idle, Stimulus.GoalArea, 2, EmojiState.Excited },
        { EmojiState.Active, Stimulus.GoalArea, 2, EmojiState.Excited },
        { EmojiState.Pushing, Stimulus.GoalArea, 2, EmojiState.Excited },
        { EmojiState.Scared, Stimulus.GoalArea, 2, EmojiState.Excited },
        { EmojiState.Supporting, Stimulus.GoalArea, 3, EmojiState.Excited },
        { EmojiState.Idle, Stimulus.DeadNeighbour, 4, EmojiState.Scared },
        { EmojiState.Active, Stimulus.DeadNeighbour, 4, EmojiState.Scared },
        { EmojiState.Pushing, Stimulus.DeadNeighbour, 4, EmojiState.Scared },
        { EmojiState.Supporting, Stimulus.DeadNeighbour, 4, EmojiState.Scared },
        { EmojiState.Excited, Stimulus.DeadNeighbour, 4, EmojiState.Excited },
        { EmojiState.Idle, Stimulus.HazardContact, 2, EmojiState.Dead },
        { EmojiState.Active, Stimulus.HazardContact, 2, EmojiState.Dead },
        { EmojiState.Excited, Stimulus.HazardContact, 2, EmojiState.Dead },
        { EmojiState.Pushing, Stimulus.HazardContact, 2, EmojiState.Dead },
        { EmojiState.Supporting, Stimulus.HazardContact, 2, EmojiState.Dead },
        { EmojiState.Scared, Stimulus.HazardContact, 2, EmojiState.Dead },
        { EmojiState.Idle, Stimulus.HazardTrigger, 2, EmojiState.Dead },
        { EmojiState.Active, Stimulus.HazardTrigger, 2, EmojiState.Dead },
        { EmojiState.Excited, Stimulus.HazardTrigger, 2, EmojiState.Dead },
        { EmojiState.Pushing, Stimulus.HazardTrigger, 2, EmojiState.Dead },
        { EmojiState.Supporting, Stimulus.HazardTrigger, 2, EmojiState.Dead },
        { EmojiState.Scared, Stimulus.HazardTrigger, 2, EmojiState.Dead },
        { EmojiState.Active, Stimulus.HeavyObject, 3, EmojiState.Pushing },
        { EmojiState.Idle, Stimulus.HeavyObject, 3, EmojiState.Idle },
        { EmojiState.Active, Stimulus.SupportingNeighbour, 3, EmojiState.Supporting },
        { EmojiState.Supporting, Stimulus.Interactable, 3, EmojiState.Pushing },
        { EmojiState.Active, Stimulus.Nothing, 20, EmojiState.Active },
        { EmojiState.Active, Stimulus.Nothing, 27, EmojiState.Idle },
        { EmojiState.Excited, Stimulus.Nothing, 8, EmojiState.Excited },
        { EmojiState.Excited, Stimulus.Nothing, 12, EmojiState.Idle },
        { EmojiState.Excited, Stimulus.Press, 12, EmojiState.Active },
        { EmojiState.Scared, Stimulus.Nothing, 12, EmojiState.Idle },
        { EmojiState.Scared, Stimulus.Press, 12, EmojiState.Active },
        { EmojiState.Pushing, Stimulus.Nothing, 14, EmojiState.Idle },
        { EmojiState.Pushing, Stimulus.Press, 14, EmojiState.Active },
        { EmojiState.Supporting, Stimulus.Nothing, 14, EmojiState.Idle },
        { EmojiState.Supporting, Stimulus.Press, 14, EmojiState.Active },
        { EmojiState.Dead, Stimulus.GoalArea, 2, EmojiState.Dead },
        { EmojiState.Dead, Stimulus.Press, 2, EmojiState.Dead },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Transition_table(EmojiState from, Stimulus stimulus, int frames, EmojiState expected)
    {
        var ball = w.Ball(0f);
        // Balls are 1 m across. At 1.3 m the dead neighbour leaves a gap of 0.3 m, so it can act
        // only through its fear trigger; at 1.0 m the supporting one touches the ball. It is made
        // before the settling frames, so both balls start from rest.
        ColorBall? neighbour = stimulus is Stimulus.DeadNeighbour or Stimulus.SupportingNeighbour
            ? w.Ball(stimulus == Stimulus.DeadNeighbour ? 1.3f : 1.0f, controllable: false, name: "Neighbour")
            : null;
        w.Frames(3);
        Assert.Equal(EmojiState.Idle, ball.State());
        if (from == EmojiState.Dead)
            ball.colorBallFSM!.SetCurrentState(EmojiState.Dead); // before the pointer, which would leave Idle first
        else if (from != EmojiState.Idle)
            ball.colorBallFSM!.SetCurrentState(from);

        // A 1 m box centred here begins at x = 0.48, which is 2 cm inside the ball's surface at
        // 0.5. That gives a contact without the ball having to move.
        var side = new Vector3(0.98f, 0.5f, 0f);
        switch (stimulus)
        {
            case Stimulus.Press:
                // Pulls along z, away from the x axis on which the side objects and the neighbour
                // are placed.
                w.Press(new Vector3(0f, 0f, 8f));
                break;
            case Stimulus.GoalArea:
                w.Box("Goal", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f), "WinChecker", trigger: true);
                break;
            case Stimulus.DeadNeighbour:
                // Kills the neighbour with an explosion of zero force, so that it dies without
                // being thrown out of place.
                neighbour!.AddExplosionForce(0f, neighbour.Transform.Position, 0f);
                break;
            case Stimulus.HazardContact:
                w.Box("Saw", side, Vector3.One, "Hazard");
                break;
            case Stimulus.HazardTrigger:
                w.Box("Spikes", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f), "Hazard", trigger: true);
                break;
            case Stimulus.HeavyObject:
                w.Box("Crate", side, Vector3.One, "HeavyObject");
                break;
            case Stimulus.SupportingNeighbour:
                neighbour!.colorBallFSM!.SetCurrentState(EmojiState.Supporting);
                // Pulls the ball along +x into the neighbour at x = 1, which keeps the two in
                // contact.
                w.Press(new Vector3(10f, 0f, 0f));
                break;
            case Stimulus.Interactable:
                w.Box("Lever", side, Vector3.One, "Interactable");
                break;
        }
        w.Frames(frames);

        Assert.Equal(expected, ball.State());
    }

    /// <summary>
    /// Speed and timer work together here: after the release the ball may leave Active only once it
    /// has spent the delay below 1.5.
    /// </summary>
    [Fact]
    public void A_released_ball_rolling_at_1_5_or_faster_stays_active_until_slow_for_the_delay()
    {
        var ball = w.Ball(0f);
        ball.Rigidbody.Drag = 0.8f; // so it slows down on the flat floor within the test
        w.Frames(2);
        // The target is 20 m away, so the ball is still accelerating when it reaches 3.
        w.Press(new Vector3(0f, 0f, 20f));
        w.Host.RunUntil(() => ball.Rigidbody.Velocity.Length() >= 3f, 500, "the ball rolling at 3");
        w.Release();

        float slow = 0f;
        int fastFramesAfterRelease = 0;
        // Adds up the time spent below 1.5 until the state changes. Frames at or above that speed
        // are only counted.
        while (ball.State() == EmojiState.Active)
        {
            w.Frames(1);
            if (ball.Rigidbody.Velocity.Length() >= 1.5f)
                fastFramesAfterRelease++;
            else
                slow += (float)BallWorld.Step;
            // Ends the loop with a message should the ball never leave Active; 2000 frames are 40
            // s of world time.
            Assert.True(w.World.Time.FrameCount < 2000, "the ball never came to rest");
        }
        Assert.Equal(EmojiState.Idle, ball.State());
        // Shows that the ball really rolled on at speed after the release, without which the
        // timing below would prove little.
        Assert.True(fastFramesAfterRelease > 10, $"only {fastFramesAfterRelease} frames at speed after the release");
        // The lower slack covers float error in the sum, the upper one a step of delay.
        Assert.InRange(slow, ball.TimeActivateDelay - 0.001f, ball.TimeActivateDelay + 0.03f);

        // Each visit to Active counts from zero again.
        w.Press(new Vector3(0f, 0f, 20f));
        w.Frames(1);
        w.Release();
        // Stopping the ball by hand starts the slow time at once. Had the time of the first visit
        // been kept, Idle would come too early and miss the lower bound.
        ball.Rigidbody.Velocity = Vector3.Zero;
        int frames = w.Host.RunUntil(() => ball.State() == EmojiState.Idle, 100, "idle again");
        Assert.InRange(frames * BallWorld.Step, ball.TimeActivateDelay - 0.001, ball.TimeActivateDelay + 0.05);
    }

    /// <summary>
    /// The chain lies on x and touches throughout: the crate's face is at 2.5, the pusher at 2, the
    /// row at 1, 0 and -1. Support has to pass from ball to ball, as only the pusher touches the
    /// crate.
    /// </summary>
    [Fact]
    public void Three_balls_in_a_row_behind_a_pusher_keep_supporting()
    {
        w.Box("Crate", new Vector3(3f, 0.5f, 0f), Vector3.One, "HeavyObject", mass: 4f);
        var pusher = w.Ball(2f, name: "Pusher");
        var row = new[] { w.Ball(1f, name: "First"), w.Ball(0f, name: "Second"), w.Ball(-1f, name: "Third") };
        w.Frames(2);
        w.Press(new Vector3(12f, 0f, 0f));
        // Gives the push time to travel down the row before the strict checks begin.
        w.Frames(30);

        int pushing = 0;
        for (int i = 0; i < 100; i++)
        {
            w.Frames(1);
            // Any contact that ends sends the pusher to Active for a step; the row behind it holds on.
            pushing += pusher.State() == EmojiState.Pushing ? 1 : 0;
            Assert.All(row, b => Assert.Equal(EmojiState.Supporting, b.State()));
        }
        // Allows up to 10 of the 100 steps for the brief drops to Active.
        Assert.True(pushing >= 90, $"pushing in only {pushing} of 100 steps");
        var counts = row.Select(b => ((ColorBallFSMState_Supporting)b.GetBallsCurrentState()!).SupportingTimeCount).ToArray();
        // 100 steps are 2 s, while the table has an undisturbed supporting ball back in Idle
        // within 14 frames. A count still below the limit shows that contact keeps the time from
        // running out.
        Assert.All(counts, c => Assert.True(c < row[0].TimeSupportingMax, $"supporting time {c}"));

        // Once the press ends and the row comes apart, supporting ends after its time.
        w.Release();
        // One second is enough for supporting to end (14 frames in the table) and for an Active
        // delay after it (27 frames), 0.82 s together.
        w.Host.RunFor(1.0);
        Assert.All(row, b => Assert.Equal(EmojiState.Idle, b.State()));
    }

    [Fact]
    public void A_supporting_ball_becomes_excited_one_physics_step_after_entering_a_goal_area()
    {
        var ball = w.Ball(0f, controllable: false);
        // An independent record of the physics callbacks, so the state change can be pinned to a
        // particular one.
        var log = ball.GameObject.AddComponent<OverlapLog>();
        w.Frames(2);
        ball.colorBallFSM!.SetCurrentState(EmojiState.Supporting);
        w.Box("Goal", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f), "WinChecker", trigger: true);

        w.Frames(1);
        Assert.Equal(new[] { "Enter Goal" }, log.Calls);
        // The enter event alone leaves the ball supporting; the change comes with the first stay
        // event one step later. That is why the table gives this pair 3 frames where the other
        // states get 2.
        Assert.Equal(EmojiState.Supporting, ball.State());
        w.Frames(1);
        Assert.Equal(new[] { "Enter Goal", "Stay Goal" }, log.Calls);
        Assert.Equal(EmojiState.Excited, ball.State());
    }

    [Fact]
    public void A_dead_balls_fear_trigger_scares_a_live_one_which_recovers_after_time_excited_once_it_is_released()
    {
        var live = w.Ball(0f, name: "Live");
        // Near enough for its fear trigger to reach the live ball, but 0.3 m short of touching it.
        // The saw overlaps only the far side of this ball, by 2 cm, so the live one meets no
        // hazard.
        var dead = w.Ball(1.3f, name: "Doomed");
        w.Box("Saw", new Vector3(2.28f, 0.5f, 0f), Vector3.One, "Hazard");
        w.Frames(3);
        Assert.Equal(EmojiState.Dead, dead.State());
        Assert.True(dead.FearTrigger!.Enabled);

        w.Host.RunUntil(() => live.State() == EmojiState.Scared, 10, "the live ball scared");
        // Keeps the object itself, because its IsAlive is polled after the ball has been released.
        var deadObject = dead.GameObject;
        w.Host.RunUntil(() => !deadObject.IsAlive, 30, "the dead ball released");
        // The fear lasts as long as the dead ball is there, so the recovery time starts only now.
        Assert.Equal(EmojiState.Scared, live.State());

        int frames = w.Host.RunUntil(() => live.State() != EmojiState.Scared, 50, "the live ball recovering");
        Assert.Equal(EmojiState.Idle, live.State());
        // Measured from the release. Scared uses the same duration as Excited, TimeExcited.
        Assert.InRange(frames * BallWorld.Step, live.TimeExcited - 0.001, live.TimeExcited + 0.05);
    }

    [Fact]
    public void Timers_stand_still_while_the_ball_is_not_controllable_but_contacts_still_count()
    {
        var ball = w.Ball(0f);
        w.Frames(2);
        ball.colorBallFSM!.SetCurrentState(EmojiState.Active);
        // Cleared after entering Active, so the idle timer would be running if control did not
        // matter. The 2 s that follow are far beyond the 27 frames a controllable ball needs.
        ball.Controllable = false;
        w.Host.RunFor(2.0);
        Assert.Equal(EmojiState.Active, ball.State());

        w.Box("Goal", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f), "WinChecker", trigger: true);
        w.Frames(2);
        Assert.Equal(EmojiState.Excited, ball.State());
    }

    /// <summary>
    /// Meets both ways to die at once, by contact and by trigger, for 10 frames, where the table
    /// has an ordinary ball dead after 2. Invincible is set by the template, not by the test.
    /// </summary>
    [Fact]
    public void An_invincible_ball_survives_hazards()
    {
        var ball = w.Ball(0f, uncontrollableTemplate: true);
        w.Box("Saw", new Vector3(0.98f, 0.5f, 0f), Vector3.One, "Hazard");
        w.Box("Spikes", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f), "Hazard", trigger: true);
        w.Frames(10);
        Assert.True(ball.Invincible);
        Assert.Equal(EmojiState.Idle, ball.State());
    }

    [Fact]
    public void A_pushing_ball_whose_heavy_object_slides_away_stops_pushing_at_once()
    {
        var ball = w.Ball(0f);
        var crate = w.Box("Crate", new Vector3(0.98f, 0.5f, 0f), Vector3.One, "HeavyObject");
        w.Frames(2);
        // The push has to start from Active, since an Idle ball ignores a heavy object.
        ball.colorBallFSM!.SetCurrentState(EmojiState.Active);
        w.Host.RunUntil(() => ball.State() == EmojiState.Pushing, 10, "pushing");
        crate.Transform.Position = new Vector3(5f, 0.5f, 0f);
        // Two frames are far fewer than the 14 the table gives a pushing ball left alone, so it is
        // the lost contact that ends the state, not the timer.
        w.Frames(2);
        Assert.Equal(EmojiState.Idle, ball.State());
    }
}

/// <summary>Writes the overlap hooks of its object as "Enter other".</summary>
internal sealed class OverlapLog : Behaviour
{
    /// <summary>
    /// Entries stay in the order of the callbacks, and tests compare the whole list, so a missing,
    /// repeated or early event fails them.
    /// </summary>
    public List<string> Calls = new();

    protected override void OnTriggerEnter(Engine.Physics.Collider other) => Calls.Add("Enter " + other.ObjectName);

    protected override void OnTriggerStay(Engine.Physics.Collider other) => Calls.Add("Stay " + other.ObjectName);

    protected override void OnTriggerExit(Engine.Physics.Collider other) => Calls.Add("Exit " + other.ObjectName);
}
