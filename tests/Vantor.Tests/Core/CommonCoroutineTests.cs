/*
 * Checks the CommonCoroutine helpers for lerps, delays, intervals and waits by the exact frame in
 * which their callbacks run. An Owner component starts the routines in a headless world with a
 * fixed frame time, and Note records each call as "value@frame". A routine runs up to its first
 * yield inside StartCoroutine, which is why some calls are noted at frame 0.
 */
using System.Collections;
using Corral.Engine;
using Corral.Engine.Hosting;

namespace Vantor.Tests.Core;

public class CommonCoroutineTests
{
    /// <summary>
    /// A quarter of a second is exact in binary, so one second is exactly four frames and the
    /// expected frame numbers do not drift.
    /// </summary>
    private readonly HeadlessHost host = new(frameTime: 0.25);
    private readonly Owner owner;
    private readonly List<string> calls = new();

    public CommonCoroutineTests()
    {
        owner = host.World.CreateObject("owner").AddComponent<Owner>();
    }

    private sealed class Owner : Behaviour;

    private long Frame => host.World.Time.FrameCount;

    private void Note(object value) => calls.Add($"{value}@{Frame}");

    [Fact]
    public void LerpFactor_passes_the_elapsed_share_each_frame_then_exactly_1()
    {
        // The lambda is needed because Note takes an object: a method group would not box the
        // float.
        owner.StartCoroutine(CommonCoroutine.LerpFactor(1f, f => Note(f)));
        host.Frames(6);
        // Frame 4 has two calls: the elapsed share, which happens to be 1 here, and the closing
        // call that always passes exactly 1.
        Assert.Equal(new[] { "0@0", "0.25@1", "0.5@2", "0.75@3", "1@4", "1@4" }, calls);
    }

    [Fact]
    public void LerpFactor_can_overshoot_before_the_final_1()
    {
        // Each frame adds 0.3 / 0.75 = 0.4, so the shares run 0, 0.4, 0.8, 1.2. The share is not
        // clamped, so callbacks must cope with values above 1 before the closing 1.
        host.FrameTime = 0.3;
        var factors = new List<float>();
        owner.StartCoroutine(CommonCoroutine.LerpFactor(0.75f, factors.Add));
        host.Frames(5);
        Assert.Equal(new[] { 0f, 0.4f, 0.8f, 1.2f, 1f }, factors.Select(f => MathF.Round(f, 5)));
    }

    [Fact]
    public void LerpFactor_at_60_frames_a_second_grows_by_a_sixtieth()
    {
        host.FrameTime = 1.0 / 60.0;
        var factors = new List<float>();
        owner.StartCoroutine(CommonCoroutine.LerpFactor(1f, factors.Add));
        host.Frames(70);

        Assert.Equal(0f, factors[0]);
        Assert.Equal(1f, factors[^1]);
        Assert.True(factors[^2] >= 1f - 1e-6f);
        // One call at the start, sixty for the frames and the closing one make 62; rounding of the
        // summed frame times may shift that by one.
        Assert.InRange(factors.Count, 61, 63);
        // Leaves out the last step, since the closing 1 follows in the same frame and is not a
        // sixtieth further on.
        for (int i = 1; i < factors.Count - 1; i++)
            Assert.Equal(1f / 60f, factors[i] - factors[i - 1], 1e-5f);
    }

    [Fact]
    public void LerpFactor_follows_game_time()
    {
        // Half speed gives 0.125 game seconds a frame, a quarter of the 0.5 s duration, hence the
        // same shares as a one-second lerp at full speed.
        host.World.Time.TimeScale = 0.5f;
        owner.StartCoroutine(CommonCoroutine.LerpFactor(0.5f, f => Note(f)));
        host.Frames(5);
        Assert.Equal(new[] { "0@0", "0.25@1", "0.5@2", "0.75@3", "1@4", "1@4" }, calls);
    }

    [Fact]
    public void LerpAnimation_shapes_each_factor_with_the_curve()
    {
        // The curve runs from 1 to 3, so a factor of 0.25 becomes 1.5. The second routine uses the
        // overload that takes a function, where 0.25 becomes 0.0625. In frame 4 the first routine
        // makes both of its last calls before the second one runs.
        var curve = AnimationCurve.Linear(0f, 1f, 1f, 3f);
        owner.StartCoroutine(CommonCoroutine.LerpAnimation(1f, curve, f => Note(f)));
        owner.StartCoroutine(CommonCoroutine.LerpAnimation(1f, f => f * f, f => Note($"sq{f}")));
        host.Frames(5);
        Assert.Equal(new[] { "1@0", "sq0@0", "1.5@1", "sq0.0625@1", "2@2", "sq0.25@2", "2.5@3", "sq0.5625@3", "3@4", "3@4", "sq1@4", "sq1@4" }, calls);
    }

    [Fact]
    public void A_zero_delay_calls_back_on_the_next_frame_not_during_the_start()
    {
        owner.StartCoroutine(CommonCoroutine.Delay(0f, false, () => Note("f")));
        Assert.Empty(calls);
        host.Frames(3);
        Assert.Equal(new[] { "f@1" }, calls);
    }

    [Theory]
    [InlineData(false, 1f, "f@2")]
    [InlineData(false, 0f, null)]   // game time stands still
    [InlineData(true, 0f, "f@2")]   // real time does not
    [InlineData(false, 2f, "f@1")]
    public void A_delay_waits_game_or_real_seconds(bool realtime, float timeScale, string? expected)
    {
        // At scale 1 the 0.5 s take two frames, at scale 2 one frame, and at scale 0 only the
        // real-time delay ever ends.
        host.World.Time.TimeScale = timeScale;
        owner.StartCoroutine(CommonCoroutine.Delay(0.5f, realtime, () => Note("f")));
        host.Frames(12);
        Assert.Equal(expected is null ? Array.Empty<string>() : new[] { expected }, calls);
    }

    [Fact]
    public void An_interval_with_its_stop_already_true_calls_back_once_and_ends_at_once()
    {
        // The callback comes before the stop condition is tested, so even a condition that is true
        // from the start lets call 0 through.
        var routine = owner.StartCoroutine(CommonCoroutine.Interval(1f, false, () => true, i => Note(i)));
        Assert.True(routine.IsDone);
        Assert.Equal(new[] { "0@0" }, calls);
    }

    [Fact]
    public void An_interval_stopped_during_its_third_wait_still_finishes_that_wait()
    {
        bool stop = false;
        var routine = owner.StartCoroutine(CommonCoroutine.Interval(1f, false, () => stop, i => Note(i)));
        // Calls fall on frames 0, 4 and 8, and the next is due at 12. The condition is not looked
        // at during a wait, so call 3 still comes and the routine ends after it.
        host.Frames(10); // 2.5 s: inside the third wait
        stop = true;
        host.Frames(10);

        Assert.Equal(new[] { "0@0", "1@4", "2@8", "3@12" }, calls);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void An_interval_in_real_time_ignores_the_time_scale()
    {
        host.World.Time.TimeScale = 0f;
        int count = 0;
        // Half a real second is two frames. The third callback raises the count to 3, and the test
        // of the condition right after it ends the routine at frame 4.
        owner.StartCoroutine(CommonCoroutine.Interval(0.5f, true, () => count == 3, i => { count++; Note(i); }));
        host.Frames(8);
        Assert.Equal(new[] { "0@0", "1@2", "2@4" }, calls);
    }

    [Fact]
    public void Wait_calls_back_in_the_frame_the_awaited_routine_ends()
    {
        IEnumerator TwoFrames()
        {
            yield return null;
            yield return null;
            Note("inner-end");
        }
        owner.StartCoroutine(CommonCoroutine.Wait(TwoFrames(), () => Note("f")));
        host.Frames(4);
        Assert.Equal(new[] { "inner-end@2", "f@2" }, calls);
    }

    [Fact]
    public void WaitUntil_tests_once_per_frame_and_the_callback_is_optional()
    {
        int tests = 0;
        // The predicate is true already, but it is first tested in the next frame, so the routine
        // is not done straight after its start.
        var silent = owner.StartCoroutine(CommonCoroutine.WaitUntil(() => { tests++; return true; }));
        Assert.False(silent.IsDone);
        host.Frame();
        Assert.True(silent.IsDone);
        Assert.Equal(1, tests);

        bool open = false;
        owner.StartCoroutine(CommonCoroutine.WaitUntil(() => open, () => Note("f")));
        // The counter stood at 1, so these two frames end at 3 and the opened predicate is first
        // seen in frame 4.
        host.Frames(2);
        open = true;
        host.Frames(2);
        Assert.Equal(new[] { "f@4" }, calls);
    }

    [Fact]
    public void Stopping_a_routine_drops_its_pending_callbacks()
    {
        var delay = owner.StartCoroutine(CommonCoroutine.Delay(0.5f, false, () => Note("delay")));
        owner.StartCoroutine(CommonCoroutine.LerpFactor(1f, f => Note(f)));
        // One frame is 0.25 s, so the delay is still pending when it is stopped; it would have
        // been due in frame 2.
        host.Frame();
        owner.StopCoroutine(delay);
        // Disabling the owner also ends its lerp, which was not stopped by hand, so nothing is
        // noted after frame 1.
        owner.Enabled = false;
        host.Frames(8);
        Assert.Equal(new[] { "0@0", "0.25@1" }, calls);
    }

    /// <summary>
    /// Each row pairs the expected parameter name with a call that breaks one argument rule. Zero
    /// is refused as a duration just like a negative value.
    /// </summary>
    public static TheoryData<string, Func<IEnumerator>> BadArguments => new()
    {
        { "duration", () => CommonCoroutine.LerpFactor(0f, _ => { }) },
        { "duration", () => CommonCoroutine.LerpAnimation(-1f, f => f, _ => { }) },
        { "callback", () => CommonCoroutine.LerpFactor(1f, null!) },
        { "callback", () => CommonCoroutine.Delay(1f, false, null!) },
        { "callback", () => CommonCoroutine.Interval(1f, false, () => true, null!) },
        { "stopCondition", () => CommonCoroutine.Interval(1f, false, null!, _ => { }) },
        { "callback", () => CommonCoroutine.Wait(CommonCoroutine.WaitUntil(() => true), null!) },
        { "predicate", () => CommonCoroutine.WaitUntil(null!) },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_arguments_are_refused_when_the_routine_is_built(string parameter, Func<IEnumerator> build)
    {
        // The routine is built but never stepped. The body of an iterator method runs only on the
        // first step, so the arguments have to be checked outside it for the error to appear here.
        // ThrowsAny also accepts the types derived from ArgumentException.
        var error = Assert.ThrowsAny<ArgumentException>(build);
        Assert.Equal(parameter, error.ParamName);
    }
}
