/*
 * Times one frame of a world under steady coroutine load and records what it allocates. Setup
 * fills the world with idle loops and one Churn, then hands it to a headless host; each Frame call
 * advances that same world, so Churn.Update supplies the turnover and state carries over between
 * calls.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Logging;
using Corral.Engine.Routines;

namespace Corral.Benchmarks;

/// <summary>
/// One frame of a world whose routines come and go: 1,000 long-running routines, and each frame 50
/// short ones that end (half of them awaited by another) and 20 objects with a routine destroyed and
/// made again.
/// </summary>
[MemoryDiagnoser]
public class RoutineBenchmarks
{
    private HeadlessHost host = null!;
    private Churn churn = null!;

    [GlobalSetup]
    public void Setup()
    {
        var world = new World(new Logger());
        for (int i = 0; i < 1000; i++)
            world.CreateObject("loop" + i).AddComponent<Looper>();
        churn = world.CreateObject("churn").AddComponent<Churn>();
        host = new HeadlessHost(world, 1.0 / 60.0);
        // Two simulated seconds at 60 frames a second, so the loops have started and Churn is
        // already destroying as much as it makes before timing begins.
        host.Frames(120);
    }

    [Benchmark]
    public void Frame() => host.Frame();

    private sealed class Looper : Behaviour
    {
        protected override void Start() => StartCoroutine(Loop());

        private static IEnumerator Loop()
        {
            while (true)
                yield return null;
        }
    }

    private sealed class Churn : Behaviour
    {
        private readonly List<GameObject> doomed = new();

        protected override void Update()
        {
            for (int i = 0; i < 25; i++)
            {
                var shortOne = StartCoroutine(OneFrame());
                // Waits on the routine just started, so each pass adds two routines: 25 passes
                // make 50.
                StartCoroutine(Await(shortOne));
            }
            // These objects come from the previous Update; on the first one the list is empty.
            foreach (var go in doomed)
                World!.Destroy(go);
            doomed.Clear();
            for (int i = 0; i < 20; i++)
            {
                var go = World!.CreateObject("doomed");
                go.AddComponent<Looper>();
                doomed.Add(go);
            }
        }

        private static IEnumerator OneFrame()
        {
            yield return null;
        }

        private static IEnumerator Await(Coroutine other)
        {
            yield return other;
        }
    }
}
