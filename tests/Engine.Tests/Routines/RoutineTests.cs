/*
 * Checks when coroutines take their steps and what ends them, by writing each step with its frame
 * number to a list and comparing the whole list. StartCoroutine runs the first step at once, and
 * the host's frames then advance the routine until it ends or is stopped. RoutineTests starts its
 * routines from outside a frame, mostly through Steps, while the two classes after it start them
 * from Update and from Awake, where the moment of starting matters.
 */
using System.Collections;
using Corral.Engine.Hosting;
using Corral.Engine.Routines;

namespace Corral.Engine.Tests.Routines;

public class RoutineTests
{
    private sealed class Host : Behaviour;

    /// <summary>
    /// With frames fixed at 0.1 seconds, every wait becomes a known number of frames.
    /// </summary>
    private readonly HeadlessHost host = new(frameTime: 0.1);
    private readonly Host owner;
    private readonly List<string> log = new();

    public RoutineTests()
    {
        owner = host.World.CreateObject("owner").AddComponent<Host>();
    }

    /// <summary>Frame number (1-based) at which each step ran.</summary>
    private string Frame => host.World.Time.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Logs a step before each wait and an end after the last, so count 1 gives step0 and then end
    /// once the wait is over. As an iterator it runs nothing until it is first advanced, so an
    /// empty log proves that a routine never began. The same wait object is yielded each time.
    /// </summary>
    private IEnumerator Steps(object? wait, int count = 2)
    {
        for (int i = 0; i < count; i++)
        {
            log.Add($"step{i}@{Frame}");
            yield return wait;
        }
        log.Add($"end@{Frame}");
    }

    [Fact]
    public void First_step_runs_at_start_then_once_per_frame()
    {
        owner.StartCoroutine(Steps(null));
        host.Frames(3);
        // The first entry has frame 0 because it was written inside StartCoroutine, before any
        // frame had run.
        Assert.Equal(new[] { "step0@0", "step1@1", "end@2" }, log);
    }

    [Theory]
    [InlineData(1f, 0.3f, "end@3")] // 0.1 s frames: 0.3 s of game time after three frames
    [InlineData(2f, 0.3f, "end@2")] // twice as fast: 0.4 s after two frames
    [InlineData(0f, 0.3f, null)]    // time stands still: never
    [InlineData(1f, 0f, "end@1")]   // a zero wait still yields one frame
    public void Game_second_waits_follow_the_time_scale(float scale, float seconds, string? expectedEnd)
    {
        host.World.Time.TimeScale = scale;
        owner.StartCoroutine(Steps(new WaitForSeconds(seconds), count: 1));
        host.Frames(10);
        if (expectedEnd is null)
            Assert.Equal(new[] { "step0@0" }, log);
        else
            Assert.Equal(new[] { "step0@0", expectedEnd }, log);
    }

    [Fact]
    public void Real_second_waits_ignore_the_time_scale()
    {
        host.World.Time.TimeScale = 0f;
        owner.StartCoroutine(Steps(new WaitForSecondsRealtime(0.25f), count: 1));
        host.Frames(5);
        // After two frames 0.2 seconds have passed, which is too little for 0.25, so the wait ends
        // on the third.
        Assert.Equal(new[] { "step0@0", "end@3" }, log);
    }

    [Fact]
    public void Wait_until_tests_once_per_frame()
    {
        int tests = 0;
        bool open = false;
        owner.StartCoroutine(Steps(new WaitUntil(() => { tests++; return open; }), count: 1));
        host.Frames(2);
        open = true;
        host.Frames(2);
        Assert.Equal(new[] { "step0@0", "end@3" }, log);
        // The condition is tested in frames 1, 2 and 3. Starting the routine does not test it, and
        // neither does frame 4, when the routine has ended.
        Assert.Equal(3, tests);
    }

    [Fact]
    public void Nested_routines_run_inside_their_parent_and_the_parent_resumes_when_they_end()
    {
        IEnumerator Parent()
        {
            log.Add($"parent@{Frame}");
            // Yielding an enumerator runs its first step in the same frame, and the parent goes on
            // in the very frame in which the nested one ends.
            yield return Steps(null, count: 1);
            log.Add($"parent-again@{Frame}");
            // This starts in frame 1, so 0.2 seconds are over in frame 3, and the parent waiting
            // on the handle resumes in that frame too.
            var other = owner.StartCoroutine(Steps(new WaitForSeconds(0.2f), count: 1));
            yield return other;
            log.Add($"parent-done@{Frame}");
        }
        owner.StartCoroutine(Parent());
        host.Frames(5);
        Assert.Equal(new[] { "parent@0", "step0@0", "end@1", "parent-again@1", "step0@1", "end@3", "parent-done@3" }, log);
    }

    public static TheoryData<string> Stops => new() { "handle", "stop all", "disable", "destroy", "destroy object", "destroy parent", "deactivate", "deactivate parent" };

    [Theory]
    [MemberData(nameof(Stops))]
    public void Stopping_ends_the_routine_at_once(string how)
    {
        var parent = host.World.CreateObject("parent");
        // The parent is needed for the cases that destroy or deactivate it, which must reach a
        // routine on an object below it.
        owner.Transform.SetParent(parent.Transform);
        // Five steps are more than the frames up to the stop can use, so the routine is still
        // running when it is stopped.
        var co = owner.StartCoroutine(Steps(null, count: 5));
        host.Frame();
        switch (how)
        {
            case "handle": owner.StopCoroutine(co); break;
            case "stop all": owner.StopAllCoroutines(); break;
            case "disable": owner.Enabled = false; break;
            case "destroy": host.World.Destroy(owner); break;
            case "destroy object": host.World.Destroy(owner.GameObject); break;
            case "destroy parent": host.World.Destroy(parent); break;
            case "deactivate": owner.GameObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
        }
        host.Frames(3);
        Assert.True(co.IsDone);
        // A destroy is deferred to the end of the frame, but the routine ends at once like every other stop.
        Assert.Equal(new[] { "step0@0", "step1@1" }, log);
        Assert.Equal(0, host.World.Routines.RunningCount);
    }

    [Fact]
    public void An_exception_ends_only_its_own_routine_and_is_logged_with_the_object_name()
    {
        IEnumerator Faulty()
        {
            // The first wait moves the exception out of StartCoroutine and into a frame, where the
            // other routines are being advanced as well.
            yield return null;
            throw new InvalidOperationException("bad step");
        }
        var faulty = owner.StartCoroutine(Faulty());
        // Started after the faulty routine, this one must still get its step in the frame in which
        // the other throws.
        var healthy = owner.StartCoroutine(Steps(null, count: 3));
        host.Frames(4);
        Assert.True(faulty.IsDone);
        Assert.Contains("end@3", log);
        var error = Assert.Single(host.World.Log.Problems);
        Assert.Contains("'owner'", error.Message);
        Assert.Contains("bad step", error.Message);
        Assert.True(healthy.IsDone);
    }

    [Fact]
    public void A_routine_waiting_on_a_handle_resumes_in_the_frame_the_other_ends_whichever_started_first()
    {
        // The handle is fetched through a function because late is still null when the first
        // waiter starts. The wait before it puts the call off until frame 1, when late has been
        // assigned.
        IEnumerator Waiter(Func<Coroutine> other, string name)
        {
            yield return null;
            yield return other();
            log.Add($"{name}@{Frame}");
        }
        Coroutine? late = null, early = null;
        // The waiter comes before the routine it waits on in the running order, then after it.
        owner.StartCoroutine(Waiter(() => late!, "before"));
        late = owner.StartCoroutine(Steps(new WaitForSeconds(0.2f), count: 1));
        early = owner.StartCoroutine(Steps(new WaitForSeconds(0.2f), count: 1));
        owner.StartCoroutine(Waiter(() => early, "after"));
        host.Frames(4);
        // Although the first waiter stands ahead of late in the running order, its line comes
        // straight after late's end in frame 2, before early has ended.
        Assert.Equal(new[] { "step0@0", "step0@0", "end@2", "before@2", "end@2", "after@2" }, log);
    }

    [Fact]
    public void An_ended_handle_runs_a_routine_again_as_a_new_one_would()
    {
        var first = owner.StartCoroutine(Steps(null, count: 1));
        host.Frames(2);
        Assert.True(first.IsDone);
        log.Clear();

        // The last argument offers an ended handle for reuse. It is taken here because the routine
        // has ended, the scheduler has let it go, nothing waits on it and the owner is the same.
        var again = owner.StartCoroutine(Steps(new WaitForSeconds(0.2f), count: 1), first);
        Assert.Same(first, again);
        Assert.False(again.IsDone);
        host.Frames(3);
        // The new run starts at once in frame 2, and its 0.2 seconds are over in frame 4.
        Assert.Equal(new[] { "step0@2", "end@4" }, log);
        Assert.True(again.IsDone);
        Assert.Equal(0, host.World.Routines.RunningCount);
    }

    /// <summary>
    /// Four handles are offered and each must be refused: one still running, one stopped but not
    /// yet let go, one that another routine waited on, and one that belongs to another behaviour.
    /// </summary>
    [Fact]
    public void A_handle_something_can_still_see_is_not_taken_again()
    {
        var other = host.World.CreateObject("other").AddComponent<Host>();
        var running = owner.StartCoroutine(Steps(null, count: 5));
        Assert.NotSame(running, owner.StartCoroutine(Steps(null), running));

        var stopped = owner.StartCoroutine(Steps(null, count: 5));
        stopped.Stop(); // ended, but the scheduler lets it go only on its next pass
        Assert.NotSame(stopped, owner.StartCoroutine(Steps(null), stopped));

        var awaited = owner.StartCoroutine(Steps(null, count: 5));
        IEnumerator Waiter()
        {
            yield return awaited;
            log.Add($"waiter@{Frame}");
        }
        owner.StartCoroutine(Waiter());
        awaited.Stop();
        host.Frames(2);
        Assert.NotSame(awaited, owner.StartCoroutine(Steps(null), awaited)); // the waiter may still be reading it
        Assert.Contains("waiter@1", log);

        var ended = owner.StartCoroutine(Steps(null, count: 1));
        host.Frames(2);
        Assert.NotSame(ended, other.StartCoroutine(Steps(null), ended));
    }

    [Fact]
    public void Starting_a_routine_on_a_behaviour_being_destroyed_does_nothing()
    {
        host.World.Destroy(owner.GameObject);
        var co = owner.StartCoroutine(Steps(null));
        // Destroying is deferred, but a start after it already gets a handle that is done, and the
        // log names the object.
        Assert.True(co.IsDone);
        Assert.Empty(log);
        Assert.Contains(host.World.Log.Problems, p => p.Message.Contains("'owner'") && p.Message.Contains("destroyed"));
    }

    [Fact]
    public void A_routine_on_an_inactive_behaviour_never_runs()
    {
        owner.Enabled = false;
        var co = owner.StartCoroutine(Steps(null));
        host.Frames(2);
        Assert.True(co.IsDone);
        // Even the first step, which otherwise runs inside StartCoroutine, must not run.
        Assert.Empty(log);
    }
}

public class RoutineStartedInsideAFrameTests
{
    /// <summary>
    /// Starts the given routine from inside a frame, in its Update.
    /// </summary>
    private sealed class Starter : Behaviour
    {
        public readonly List<string> Seen = new();
        public Func<IEnumerator>? Routine;

        protected override void Update()
        {
            if (Routine is { } r)
            {
                // Cleared before the start, since Update runs every frame and would otherwise
                // start another routine each time.
                Routine = null;
                StartCoroutine(r());
            }
        }
    }

    [Fact]
    public void A_routine_started_in_a_hook_resumes_on_the_next_frame()
    {
        var host = new HeadlessHost();
        var s = host.World.CreateObject("s").AddComponent<Starter>();
        IEnumerator Routine()
        {
            s.Seen.Add($"first@{host.World.Time.FrameCount}");
            yield return null;
            s.Seen.Add($"second@{host.World.Time.FrameCount}");
            // The condition is true from the beginning, yet the wait still costs one frame, so the
            // third step falls in frame 3 and not in frame 2.
            yield return new WaitUntil(() => true);
            s.Seen.Add($"third@{host.World.Time.FrameCount}");
        }
        s.Routine = Routine;
        host.Frames(4);
        Assert.Equal(new[] { "first@1", "second@2", "third@3" }, s.Seen);
    }
}

public class RoutineStartedInACreationHookTests
{
    /// <summary>
    /// Starts an endless routine in Awake and then, if told to, switches itself or its object off
    /// within the same call.
    /// </summary>
    private sealed class Eager : Behaviour
    {
        public readonly List<string> Seen = new();
        public bool DisableSelf;
        public bool DeactivateObject;

        protected override void Awake()
        {
            // The first step runs right here, before either switch is looked at, which is why all
            // three cases log step0@0.
            StartCoroutine(Run());
            if (DisableSelf)
                Enabled = false;
            if (DeactivateObject)
                GameObject.SetActive(false);
        }

        private IEnumerator Run()
        {
            // The loop has no end, so the routine can only be finished by being stopped.
            for (int i = 0; ; i++)
            {
                Seen.Add($"step{i}@{World!.Time.FrameCount}");
                yield return null;
            }
        }
    }

    [Theory]
    [InlineData("stays enabled", "step0@0 step1@1 step2@2")]
    [InlineData("disables itself", "step0@0")]
    [InlineData("deactivates its object", "step0@0")]
    public void A_routine_started_in_the_creation_hook_runs_while_the_behaviour_is_enabled_after_it(string how, string expected)
    {
        var host = new HeadlessHost();
        var go = new GameObject("eager");
        var eager = go.AddComponent<Eager>();
        // The switches are set while the object is outside the world, because Awake runs when
        // World.Add takes it in.
        eager.DisableSelf = how == "disables itself";
        eager.DeactivateObject = how == "deactivates its object";
        host.World.Add(go);
        host.Frames(2);
        Assert.Equal(expected, string.Join(' ', eager.Seen));
        // A routine left behind by a disabled behaviour would still be counted here, even if it no
        // longer logged anything.
        Assert.Equal(how == "stays enabled" ? 1 : 0, host.World.Routines.RunningCount);
        Assert.Empty(host.World.Log.Problems);
    }
}
