/*
 * Checks that a coroutine runner holds one managed routine at a time and what happens to a request
 * made while it is busy. Test routines write their name, step and frame number into a shared
 * journal, so the expected arrays state both the order and the timing of steps. The host advances
 * the world by hand, a quarter second a frame, and nothing moves between those calls except the
 * first step of a routine, which runs inside the start call. The last tests cover how a runner is
 * created and what a scene load does to it.
 */
using System.Collections;
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Logging;
using static Vantor.CoroutineRunner;

namespace Vantor.Tests.Core;

public class CoroutineRunnerTests
{
    private readonly HeadlessHost host = new(frameTime: 0.25);
    private readonly CoroutineRunner runner;
    private readonly List<string> journal = new();

    public CoroutineRunnerTests()
    {
        runner = CreateCoroutineRunner(host.World, false);
    }

    private long Frame => host.World.Time.FrameCount;

    /// <summary>
    /// Yields once per loop pass, so the end entry comes that many frames after the first step: two
    /// passes started at frame 0 give a0@0, a1@1 and a-end@2. With zero passes the end is written
    /// during the start call.
    /// </summary>
    private IEnumerator Steps(string name, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            journal.Add($"{name}{i}@{Frame}");
            yield return null;
        }
        journal.Add($"{name}-end@{Frame}");
    }

    [Theory]
    [InlineData(InteruptBehaviour.Ignore, new[] { "a0@0", "a1@1", "a-end@2" })]
    [InlineData(InteruptBehaviour.Replace, new[] { "a0@0", "a1@1", "b0@1", "b1@2", "b-end@3" })]
    public void A_second_request_while_one_runs_follows_the_policy(InteruptBehaviour behaviour, string[] expected)
    {
        // The policy argument has no effect here because nothing is running yet; the second
        // request below is the one under test. Under Replace, "a" has already made its frame 1
        // step, so a1@1 stands before b0@1 and a-end is missing.
        runner.StartManagedCoroutine(Steps("a", 2), InteruptBehaviour.Ignore);
        host.Frame();
        runner.StartManagedCoroutine(Steps("b", 2), behaviour);
        Assert.True(runner.IsRunning);

        host.Frames(4);

        Assert.Equal(expected, journal);
        Assert.False(runner.IsRunning);
    }

    [Fact]
    public void Once_a_routine_ends_the_next_request_starts_whatever_the_policy()
    {
        runner.StartManagedCoroutine(Steps("a", 0), InteruptBehaviour.Ignore);
        Assert.False(runner.IsRunning); // it ended inside its first step
        runner.StartManagedCoroutine(Steps("b", 1), InteruptBehaviour.Ignore);
        Assert.True(runner.IsRunning);
        runner.StopManagedCoroutine();
        Assert.False(runner.IsRunning);
        runner.StartManagedCoroutine(Steps("c", 0), InteruptBehaviour.Ignore);
        host.Frames(2);

        Assert.Equal(new[] { "a-end@0", "b0@0", "c-end@0" }, journal);
    }

    [Fact]
    public void A_routine_that_fails_no_longer_counts_as_running()
    {
        IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidOperationException("load failed");
        }
        // The exception surfaces in the next frame, where it goes to the world's log as a problem
        // instead of out of the frame call.
        runner.StartManagedCoroutine(Faulty(), InteruptBehaviour.Ignore);
        host.Frame();

        Assert.False(runner.IsRunning);
        Assert.Contains("load failed", Assert.Single(host.World.Log.Problems).Message);
        runner.StartManagedCoroutine(Steps("next", 0), InteruptBehaviour.Ignore);
        Assert.Equal(new[] { "next-end@1" }, journal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_runner_made_to_survive_scene_loads_does_and_the_other_does_not(bool dontDestroyOnLoad)
    {
        CoroutineRunner? made = null;
        host.World.Scenes.Register("Next", static _ => { });
        // The overload without a world needs one that is running, so the call is made from a
        // component's Start, which the next frame invokes.
        host.World.CreateObject("maker").AddComponent<Maker>().Make = () => made = CreateCoroutineRunner(dontDestroyOnLoad);
        host.Frame();
        Assert.NotNull(made);
        Assert.Equal(RunnerObjectName, made.ObjectName);

        host.World.LoadSceneNow("Next");

        Assert.Equal(dontDestroyOnLoad, made.IsAlive);
    }

    [Fact]
    public void Making_a_runner_outside_a_running_world_is_refused()
    {
        var error = Assert.Throws<InvalidOperationException>(() => CreateCoroutineRunner(false));
        Assert.Contains("outside a running world", error.Message);
    }

    private sealed class Maker : Behaviour
    {
        public Action? Make;

        protected override void Start() => Make?.Invoke();
    }
}
