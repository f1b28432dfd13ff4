/*
 * Checks when spike traps strike, how far their spikes rise, and how fences and switch plates
 * drive several traps. Trap builds a trap whose strikes are logged by name and game time in the
 * shared strikes list, and AssertTimes compares such times with the expected ones. Tests step a
 * fixed number of frames and then read spike heights, the Triggered flag or the log. A strike runs
 * the whole height curve, while TriggerTrapUpDown plays one half at a time, up and then down on
 * the next call.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Game.Props;
using Corral.Game.Tests.Balls;

namespace Corral.Game.Tests.Props;

/// <summary>Spike traps and spike fences on the frame clock: 0.02 s a frame.</summary>
public sealed class SpikeTrapTests : WorldStateTest, IDisposable
{
    private const float Frame = (float)BallWorld.Step;
    private const float Offset = 0.9f;
    /// <summary>
    /// Equal and opposite to Offset, so a fully raised spike stands at height 0 in its trap's
    /// space.
    /// </summary>
    private const float RestY = -0.9f;

    private readonly BallWorld w;
    /// <summary>
    /// Filled by each trap that Trap builds. Half strikes add an entry too, so an up and a down
    /// count as two.
    /// </summary>
    private readonly List<(string Trap, float Time)> strikes = new();

    public SpikeTrapTests()
    {
        w = new BallWorld();
    }

    public void Dispose() => w.Dispose();

    private float Now => (float)w.World.Time.GameTimeExact;

    /// <summary>A trap at (x, 0, 0) with three spikes in a row, 0.8 apart, resting under the floor.</summary>
    private HazardSpikeTrap Trap(string name, float x = 0f, float period = 0.5f, float duration = 0.3f, bool rightAway = false, bool manual = false, bool isStatic = false)
    {
        var go = w.World.CreateObject(name);
        go.Transform.Position = new Vector3(x, 0, 0);
        var trap = go.AddComponent<HazardSpikeTrap>();
        trap.TrapTriggerPeriod = period;
        trap.TriggerDuration = duration;
        trap.TriggerRightAway = rightAway;
        trap.ManualTrigger = manual;
        trap.StaticSpike = isStatic;
        trap.TriggerHeightOffset = Offset;
        // Spikes rise in the first quarter, stay up until three quarters and sink in the last. For
        // a 0.3 s strike they are fully up from 0.075 s to 0.225 s.
        trap.TriggerCurve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.25f, 1), new Keyframe(0.75f, 1), new Keyframe(1, 0));
        for (int i = 0; i < 3; i++)
        {
            var spike = w.World.CreateObject($"{name} spike {i}", go.Transform);
            // Places the spikes at x = -0.8, 0 and 0.8, so that a test can cover one without
            // touching its neighbours.
            spike.Transform.LocalPosition = new Vector3(-0.8f + 0.8f * i, RestY, 0);
            trap.Spikes.Add(spike);
        }
        trap.StrikeStarted += () => strikes.Add((name, Now));
        return trap;
    }

    private static float[] Heights(HazardSpikeTrap trap) => trap.Spikes.Select(s => s.Transform.LocalPosition.Y).ToArray();

    private static void AssertTimes(float[] expected, IEnumerable<float> actual)
    {
        var got = actual.ToArray();
        // Lengths are compared first because Zip stops at the shorter sequence and would hide a
        // missing or extra strike. The tolerance is half a frame, 0.01 s, so a strike one frame
        // off fails.
        Assert.True(expected.Length == got.Length && expected.Zip(got).All(p => MathF.Abs(p.First - p.Second) <= Frame * 0.5f),
            $"expected strikes at {string.Join(", ", expected)} s, got {string.Join(", ", got.Select(t => t.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)))}");
    }

    [Theory]
    [InlineData(true, new[] { 0.02f, 0.84f, 1.66f })]
    [InlineData(false, new[] { 0.50f, 1.32f })]
    public void A_trap_strikes_after_its_period_and_again_a_period_after_each_strike_ends(bool rightAway, float[] expected)
    {
        // A strike of 0.3 s ends on the 16th frame after it starts; the count starts again from there.
        Trap("trap", period: 0.5f, duration: 0.3f, rightAway: rightAway);
        // 90 frames are 1.8 s. The strike at 0.50 ends 16 frames later at 0.82, and the next
        // follows at 0.82 + 0.5 = 1.32; the one after that would come at 2.14, outside the run.
        w.Frames(90);
        AssertTimes(expected, strikes.Select(s => s.Time));
    }

    [Fact]
    public void A_strike_lifts_each_spike_from_its_own_place_and_a_heavy_object_holds_one_down()
    {
        var trap = Trap("trap", manual: true);
        // The crate covers x from -1.1 to -0.5, which takes in the first spike only.
        var heavy = w.Box("crate", new Vector3(-0.8f, 0.5f, 0), new Vector3(0.6f, 1f, 0.6f), tag: "HeavyObject");
        heavy.Layer = LayerMask.NameToLayer("HeavyInteractable");
        w.Frames(1);
        trap.TriggerTrap(null);
        w.Frames(8); // mid-strike, where the curve is 1
        Assert.Equal(new[] { RestY, RestY + Offset, RestY + Offset }, Heights(trap));
        Assert.Equal(new[] { -0.8f, 0f, 0.8f }, trap.Spikes.Select(s => s.Transform.LocalPosition.X));
        // Together with the 8 frames above this makes 0.56 s, well past the 0.3 s strike.
        w.Frames(20);
        Assert.Equal(new[] { RestY, RestY, RestY }, Heights(trap));
    }

    [Fact]
    public void Two_half_strikes_bring_the_spikes_up_and_back_down()
    {
        // Half of 0.4 s is 10 frames, so each run of 12 below lets one half finish and its
        // callback fire.
        var trap = Trap("trap", manual: true, duration: 0.4f);
        var done = new List<string>();
        w.Frames(1);
        trap.TriggerTrapUpDown(() => done.Add("up"));
        w.Frames(12);
        Assert.Equal(new[] { "up" }, done);
        Assert.True(trap.Triggered);
        Assert.All(Heights(trap), h => Assert.Equal(RestY + Offset, h, 4));
        trap.TriggerTrapUpDown(() => done.Add("down"));
        w.Frames(12);
        Assert.Equal(new[] { "up", "down" }, done);
        Assert.False(trap.Triggered);
        Assert.All(Heights(trap), h => Assert.Equal(RestY, h, 4));
    }

    [Fact]
    public void A_strike_of_no_duration_ends_in_one_frame()
    {
        var trap = Trap("trap", manual: true, duration: 0f);
        var ended = new List<float>();
        w.Frames(1);
        float start = Now;
        trap.TriggerTrap(() => ended.Add(Now));
        w.Frames(3);
        // Three frames are run but a single end time is expected, so the callback must fire once,
        // one frame after the start.
        AssertTimes(new[] { start + Frame }, ended);
        Assert.Equal(new[] { RestY, RestY, RestY }, Heights(trap)); // the curve ends at 0
    }

    [Fact]
    public void A_trap_switched_off_mid_strike_drops_its_spikes_and_counts_a_whole_period_when_back()
    {
        var trap = Trap("trap", period: 0.5f, duration: 0.3f, rightAway: true);
        w.Frames(5); // held up, a third of the way through the strike
        Assert.All(Heights(trap), h => Assert.Equal(RestY + Offset, h, 4));

        trap.Enabled = false;
        // No frame runs between switching off and these checks, so the spikes must drop at once.
        Assert.All(Heights(trap), h => Assert.Equal(RestY, h, 4));
        Assert.False(trap.IsStriking);
        w.Frames(10);
        // Forgets the strike made before switching off, leaving only those that follow the return.
        strikes.Clear();
        float back = Now;
        trap.Enabled = true;
        // 60 frames are 1.2 s: the strike 0.5 s after the return has ended by then, and the next,
        // due about 1.32 s after it, has not begun.
        w.Frames(60);

        AssertTimes(new[] { back + 0.5f }, strikes.Select(s => s.Time));
        Assert.All(Heights(trap), h => Assert.Equal(RestY, h, 4)); // and that strike rose from the floor and sank back to it
    }

    [Fact]
    public void A_static_trap_raises_its_first_spike_once_and_never_strikes()
    {
        var trap = Trap("trap", period: 0.1f, isStatic: true, rightAway: true);
        // 1.2 s is many times the 0.1 s period, so a trap that ignored its static setting would
        // have struck by now.
        w.Frames(60);
        Assert.Empty(strikes);
        Assert.Equal(new[] { RestY + Offset, RestY, RestY }, Heights(trap));
    }

    [Fact]
    public void A_fence_fires_its_traps_in_order_an_interval_apart_and_again_a_period_after_the_row()
    {
        // Manual traps do not strike on their own, so each logged strike comes from the fence.
        var traps = new[] { Trap("a", x: -2, manual: true), Trap("b", x: 0, manual: true), Trap("c", x: 2, manual: true) };
        var go = w.World.CreateObject("fence");
        var fence = go.AddComponent<HazardSpikeFenceTrap>();
        fence.TrapTriggerPeriod = 1f;
        fence.SpikesTriggerInterval = 0.2f;
        fence.HazardSpikeTraps.AddRange(traps);
        // 120 frames are 2.4 s, enough for two full rows. A third would start around 3.22 s.
        w.Frames(120);
        Assert.Equal(new[] { "a", "b", "c", "a", "b", "c" }, strikes.Select(s => s.Trap).Take(6));
        // First row on the fence's first frame, the sequence ends 0.6 s later, the next row 1 s after that.
        AssertTimes(new[] { 0.02f, 0.22f, 0.42f, 1.62f, 1.82f, 2.02f }, strikes.Select(s => s.Time));
        Assert.All(traps, t => Assert.False(t.IsStriking)); // the fence's strikes leave the traps' own timers alone
    }

    /// <summary>A switch plate far from the traps, and a ball-tagged box that the test puts on it and takes off.</summary>
    private (SpikeSwitch Switch, Collider Ball) Switch(bool startRaised, params HazardSpikeTrap[] traps)
    {
        var plate = w.Box("plate", new Vector3(0, 0.4f, 6), new Vector3(1.6f, 0.8f, 1.6f), trigger: true);
        var relay = plate.AddComponent<TriggerEvent>();
        relay.TagFilter.Add("Ball");
        var spikeSwitch = plate.AddComponent<SpikeSwitch>();
        spikeSwitch.Trigger = relay;
        spikeSwitch.StartRaised = startRaised;
        spikeSwitch.SpikeTraps.AddRange(traps);
        // The ball stays far from the plate; tests report its arrival and departure with
        // SendTrigger, so they choose the exact frame.
        var ball = w.Box("ball", new Vector3(10, 0.5f, 10), Vector3.One, tag: "Ball").GetComponent<Collider>()!;
        return (spikeSwitch, ball);
    }

    [Fact]
    public void A_plate_pressed_and_left_within_one_half_strike_plays_the_halves_in_turn_and_ends_down()
    {
        // A half of a 0.4 s strike takes 10 frames. Left after 3, the spikes still finish rising and
        // only then sink: two halves at once would both rise and leave the trap up but marked down.
        var trap = Trap("trap", manual: true, duration: 0.4f);
        var (plate, ball) = Switch(startRaised: false, trap);
        w.Frames(2);
        Assert.Empty(strikes);

        w.World.SendTrigger(plate.GameObject, ContactPhase.Begin, ball);
        w.Frames(3);
        w.World.SendTrigger(plate.GameObject, ContactPhase.End, ball);
        // 12 frames after the press the rising half is over and the sinking half has only just
        // begun. The plate is already released, yet the trap is still marked as up.
        w.Frames(9);
        Assert.False(plate.IsHeld);
        Assert.True(trap.Triggered);
        Assert.All(Heights(trap), h => Assert.Equal(RestY + Offset, h, 4));
        w.Frames(12);

        Assert.Equal(2, strikes.Count);
        // The second half must start when the first ends or one frame later, 10 to 11 frames on;
        // the small margin absorbs float rounding.
        Assert.InRange(strikes[1].Time - strikes[0].Time, 10 * Frame - 1e-4f, 11 * Frame + 1e-4f);
        Assert.False(trap.Triggered);
        Assert.All(Heights(trap), h => Assert.Equal(RestY, h, 4));
        // A further 0.6 s shows that no third half was left waiting.
        w.Frames(30);
        Assert.Equal(2, strikes.Count);
    }

    [Fact]
    public void A_switch_that_starts_raised_lifts_its_traps_at_once_and_sinks_them_while_held_until_the_holder_is_gone()
    {
        var traps = new[] { Trap("a", x: -2, manual: true, duration: 0.4f), Trap("b", x: 2, manual: true, duration: 0.4f) };
        var (plate, ball) = Switch(startRaised: true, traps);
        // Nothing has touched the plate yet; 12 frames are enough for the 10-frame rising half.
        w.Frames(12);
        Assert.All(traps, t => Assert.True(t.Triggered));
        Assert.All(traps.SelectMany(Heights), h => Assert.Equal(RestY + Offset, h, 4));

        w.World.SendTrigger(plate.GameObject, ContactPhase.Begin, ball);
        w.Frames(12);
        Assert.True(plate.IsHeld);
        Assert.All(traps.SelectMany(Heights), h => Assert.Equal(RestY, h, 4));

        // A holder that goes away (a ball that dies on the plate) sends no exit; the plate lets go all the same.
        ball.GameObject.SetActive(false);
        w.Frames(12);
        Assert.False(plate.IsHeld);
        Assert.All(traps, t => Assert.True(t.Triggered));
        Assert.All(traps.SelectMany(Heights), h => Assert.Equal(RestY + Offset, h, 4));
        // Two traps each played three halves, up, down and up again, which makes 6.
        Assert.Equal(6, strikes.Count);
    }
}
