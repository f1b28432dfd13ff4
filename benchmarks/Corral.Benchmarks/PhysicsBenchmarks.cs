using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Physics.Jitter;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JWorld = Jitter2.World;
using Logger = Corral.Engine.Logging.Logger;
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

/// <summary>
/// One physics step of a ball tied to a post by a 30-particle rope (the rope levels' kit: particles,
/// links, tethers, contact reports), against the same ball with no rope. The ball is pulled round the
/// post, so the rope is taut and touching the floor in every measured step.
/// </summary>
[MemoryDiagnoser]
public class RopeStepBenchmarks
{
    private const float Step = 0.02f;

    private JitterPhysics physics = null!;
    private Rigidbody ball = null!;
    private Rope? rope;
    private int steps;

    [Params(0, 1, 4)]
    public int Ropes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (physics, ball, rope) = Scene(Ropes);
        for (int i = 0; i < 100; i++)
            Pull();
    }

    [GlobalCleanup]
    public void Cleanup() => physics.Dispose();

    [Benchmark]
    public void StepWithRopes() => Pull();

    private void Pull()
    {
        float a = steps++ * 0.02f;
        ball.AddForce(new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 12f, ForceMode.Force);
        physics.Step(Step);
    }

    /// <summary>A floor, a ball, and that many ropes from posts to the ball (the first one's post at the origin).</summary>
    internal static (JitterPhysics Physics, Rigidbody Ball, Rope? First) Scene(int ropes)
    {
        var world = new World(new Logger());
        var physics = JitterPhysics.Attach(world);
        physics.IgnoreLayerCollision(17, 17);
        var floor = world.CreateObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        var ballObject = world.CreateObject("ball");
        ballObject.Transform.Position = new Vector3(5.1f, 0.5f, 0);
        var ball = ballObject.AddComponent<Rigidbody>();
        ballObject.AddComponent<SphereCollider>().Radius = 0.5f;
        Rope? first = null;
        for (int r = 0; r < ropes; r++)
        {
            var go = world.CreateObject("rope");
            go.Layer = 17;
            go.SetActive(false);
            go.AddComponent<RopeSolver>();
            var rope = go.AddComponent<Rope>();
            float angle = r * 0.3f;
            rope.startPoint = new Vector3(4.5f, 0.5f, 0);
            rope.endPoint = new Vector3(4.5f - 4.35f * MathF.Cos(angle), 0.5f, 4.35f * MathF.Sin(angle));
            rope.particleMass = 0.015f;
            go.AddComponent<RopeAttachment>().target = ballObject;
            go.AddComponent<RopeAttachment>().end = RopeEnd.Last;
            go.SetActive(true);
            first ??= rope;
        }
        return (physics, ball, first);
    }

    /// <summary>
    /// How far the rope stretches over 20 s of being pulled round its post, with a hard yank at 6 s:
    /// the longest and the mean stretch of the particle chain, and the ball's worst overshoot of the
    /// rope's reach. dotnet run -c Release --project benchmarks/Corral.Benchmarks -- rope-stretch
    /// </summary>
    public static void MeasureStretch()
    {
        var (physics, ball, rope) = Scene(1);
        var post = rope!.Transform.TransformPoint(rope.endPoint);
        double sum = 0;
        float worst = 0f, reach = 0f;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        const int total = 1000;
        for (int i = 0; i < total; i++)
        {
            float a = i * 0.02f;
            ball.AddForce(new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 12f, ForceMode.Force);
            if (i == 300)
                ball.AddForce(new Vector3(25f, 0f, 0f), ForceMode.Impulse);
            physics.Step(Step);
            float arc = 0f;
            for (int p = 0; p + 1 < rope.ParticleCount; p++)
                arc += Vector3.Distance(rope.GetParticlePosition(p), rope.GetParticlePosition(p + 1));
            float stretch = arc / rope.RestLength - 1f;
            worst = MathF.Max(worst, stretch);
            sum += Math.Max(0f, stretch);
            reach = MathF.Max(reach, Vector3.Distance(ball.Position, post) - (rope.RestLength + 0.6f));
        }
        Console.WriteLine($"rope of {rope.ParticleCount} particles, {total} steps: max stretch {worst:P2}, mean {sum / total:P3}, ball beyond reach {reach * 100:F1} cm, {clock.Elapsed.TotalMilliseconds / total:F3} ms/step");
        physics.Dispose();
    }
}
