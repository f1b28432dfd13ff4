using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corral.Engine;
using Logger = Corral.Engine.Logging.Logger;
using Corral.Engine.Physics;
using Corral.Physics.Jitter;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JWorld = Jitter2.World;
using World = Corral.Engine.World;

namespace Corral.Benchmarks;

/// <summary>
/// One physics step of spheres resting on a floor: through the engine's physics layer (sync,
/// Jitter step, write-back to transforms, contact bookkeeping) against Jitter2 alone with the same
/// settings. The ratio column is ours over Jitter2's.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const float Step = 0.02f;

    private JitterPhysics physics = null!;
    private JWorld bare = null!;
    private bool bareThreads;

    [Params(50, 200, 1000)]
    public int Spheres { get; set; }

    /// <summary>With sleep off every body is solved every step; with it on, resting bodies cost little.</summary>
    [Params(false, true)]
    public bool Sleep { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var settings = JitterSettings.Default with { AllowSleep = Sleep };

        var world = new World(new Logger());
        physics = JitterPhysics.Attach(world, settings);
        var floor = world.CreateObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        foreach (var p in Grid(Spheres))
        {
            var ball = world.CreateObject("ball");
            ball.Transform.Position = p;
            ball.AddComponent<Rigidbody>();
            ball.AddComponent<SphereCollider>().Radius = 0.5f;
        }

        bare = new JWorld
        {
            SubstepCount = settings.Substeps,
            SolverIterations = (settings.SolverIterations, settings.RelaxationIterations),
            SolveMode = settings.Deterministic ? SolveMode.Deterministic : SolveMode.Regular,
            AllowDeactivation = settings.AllowSleep,
        };
        var ground = bare.CreateRigidBody();
        ground.AddShape(new BoxShape(200, 1, 200));
        ground.Position = new Vector3(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;
        foreach (var p in Grid(Spheres))
        {
            var body = bare.CreateRigidBody();
            body.AddShape(new SphereShape(0.5f));
            body.Position = p;
            body.SetMassInertia(1f);
            body.Friction = Collider.DefaultFriction;
        }
        bareThreads = Spheres + 1 >= settings.ThreadingThreshold;

        // Past landing and list growth, into the steady state the step is measured in.
        for (int i = 0; i < 150; i++)
        {
            physics.Step(Step);
            bare.Step(Step, bareThreads);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        physics.Dispose();
        bare.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Jitter2Alone() => bare.Step(Step, bareThreads);

    [Benchmark]
    public void ThroughEngine() => physics.Step(Step);

    private static IEnumerable<Vector3> Grid(int count)
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
            yield return new Vector3((i % side - side / 2) * 1.5f, 0.5f, (i / side - side / 2) * 1.5f);
    }
}
