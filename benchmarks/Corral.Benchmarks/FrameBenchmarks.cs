/*
 * Times one frame of a headless world in which each object carries three small behaviours, one for
 * each of Update, FixedUpdate and LateUpdate. Setup builds the world and runs it for a while, and
 * the benchmark then steps the same host one frame at a time, so state carries over between calls.
 */
using BenchmarkDotNet.Attributes;
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Logging;

namespace Corral.Benchmarks;

/// <summary>One frame of a world with 1,000 objects of three ticking components each.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost host = null!;

    [Params(1000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var world = new World(new Logger());
        for (int i = 0; i < Objects; i++)
        {
            var go = world.CreateObject("o" + i);
            go.AddComponent<Spinner>();
            go.AddComponent<Drifter>();
            go.AddComponent<Follower>();
        }
        host = new HeadlessHost(world, 1.0 / 60.0);
        // At 60 frames a second this is two seconds of play.
        host.Frames(120); // past the first-frame hooks and list growth
    }

    [Benchmark]
    public void Frame() => host.Frame();

    private sealed class Spinner : Behaviour
    {
        protected override void Update() => Transform.Rotate(new System.Numerics.Vector3(0, 90f * Time.DeltaTime, 0));
    }

    private sealed class Drifter : Behaviour
    {
        private float phase;

        protected override void FixedUpdate()
        {
            phase += Time.DeltaTime;
            Transform.LocalPosition = new System.Numerics.Vector3(MathF.Sin(phase), 0, MathF.Cos(phase));
        }
    }

    /// <summary>
    /// Reads the position in LateUpdate, after Spinner's Update has run for the frame.
    /// </summary>
    private sealed class Follower : Behaviour
    {
        public System.Numerics.Vector3 seen;

        protected override void LateUpdate() => seen = Transform.Position;
    }
}
