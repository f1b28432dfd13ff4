using System.Diagnostics;
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Physics.Jitter;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using JWorld = Jitter2.World;
using Logger = Corral.Engine.Logging.Logger;
using World = Corral.Engine.World;

namespace Corral.Benchmarks;

/// <summary>
/// Measures how well stacks and ropes hold at the 0.02 s step for several substep and iteration
/// settings, to choose <see cref="JitterSettings"/>. Run with
/// <c>dotnet run -c Release --project benchmarks/Corral.Benchmarks -- physics-tuning</c>.
/// </summary>
public static class PhysicsTuning
{
    private const float Step = 0.02f;

    private static readonly (int Substeps, int Solver, int Relax)[] Configs =
    [
        (1, 4, 2), (1, 6, 4), (2, 4, 2), (2, 6, 4), (2, 8, 4), (4, 4, 2), (4, 6, 4), (8, 4, 2),
    ];

    public static void Run()
    {
        // Compile everything once so that the first row's timings are not the JIT's.
        Tower(JitterSettings.Default, [1, 1]);
        Rope(JitterSettings.Default);
        Console.WriteLine("| substeps | iterations | sleep | tower of 10: top drift, sink | heavy-top tower: sink | rope: max / mean stretch | tower ms/step | rope ms/step |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (var (sub, solver, relax, sleep) in Configs.SelectMany(c => new[] { (c.Substeps, c.Solver, c.Relax, false), (c.Substeps, c.Solver, c.Relax, true) }))
        {
            var settings = JitterSettings.Default with { Substeps = sub, SolverIterations = solver, RelaxationIterations = relax, AllowSleep = sleep };
            var (drift, sink, towerMs) = Tower(settings, [1, 1, 1, 1, 1, 1, 1, 1, 1, 1]);
            var (_, heavySink, _) = Tower(settings, [1, 1, 1, 1, 10]);
            var (maxStretch, meanStretch, ropeMs) = Rope(settings);
            Console.WriteLine($"| {sub} | {solver}/{relax} | {(sleep ? "on" : "off")} | {drift:0.000} m, {sink:0.000} m | {heavySink:0.000} m | {maxStretch:0.0} % / {meanStretch:0.00} % | {towerMs:0.000} | {ropeMs:0.000} |");
        }
    }

    /// <summary>Unit cubes stacked on a floor for 10 s; how far the top moved sideways and sank.</summary>
    private static (float Drift, float Sink, double MsPerStep) Tower(JitterSettings settings, float[] masses)
    {
        var world = new World(new Logger());
        using var physics = JitterPhysics.Attach(world, settings);
        var floor = world.CreateObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        Transform top = null!;
        for (int i = 0; i < masses.Length; i++)
        {
            var box = world.CreateObject("box" + i);
            box.Transform.Position = new Vector3(0, 0.5f + i, 0);
            box.AddComponent<Rigidbody>().Mass = masses[i];
            box.AddComponent<BoxCollider>();
            top = box.Transform;
        }
        var start = top.Position;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < 500; i++)
            physics.Step(Step);
        double ms = clock.Elapsed.TotalMilliseconds / 500;
        var end = top.Position;
        return (new Vector2(end.X - start.X, end.Z - start.Z).Length(), start.Y - end.Y, ms);
    }

    /// <summary>
    /// 30 light particles (0.05 kg, 0.15 m apart) on slack distance limits, dragged over the floor by
    /// a 5 kg ball rolling at 3 m/s, which is yanked back hard halfway. Stretch is link length over
    /// rest length, over every link and step.
    /// </summary>
    private static (float Max, float Mean, double MsPerStep) Rope(JitterSettings settings)
    {
        using var w = new JWorld
        {
            SubstepCount = settings.Substeps,
            SolverIterations = (settings.SolverIterations, settings.RelaxationIterations),
            SolveMode = SolveMode.Deterministic,
        };
        w.BroadPhaseFilter = new NoRopeRope();
        const float spacing = 0.15f;
        var floor = w.CreateRigidBody();
        floor.AddShape(new BoxShape(200, 1, 200));
        floor.Position = new Vector3(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;
        var ball = w.CreateRigidBody();
        ball.AddShape(new SphereShape(0.3f));
        ball.Position = new Vector3(0, 0.3f, 0);
        ball.SetMassInertia(5f);
        ball.Velocity = new Vector3(3, 0, 0);
        ball.AngularVelocity = new Vector3(0, 0, -10);
        var links = new List<DistanceLimit>();
        var previous = ball;
        for (int i = 0; i < 30; i++)
        {
            var p = w.CreateRigidBody();
            p.AddShape(new SphereShape(0.06f));
            p.Position = new Vector3(-0.3f - i * spacing, 0.06f, 0);
            p.SetMassInertia(0.05f);
            p.AllowedMotion = MotionAxes.Linear;
            p.Tag = "rope";
            var link = w.CreateConstraint<DistanceLimit>(previous, p);
            float rest = i == 0 ? 0.3f : spacing;
            link.Initialize(previous.Position, p.Position, new LinearLimit(-(rest - 0.01f), 0f));
            links.Add(link);
            previous = p;
        }
        float max = 0f;
        double sum = 0;
        long count = 0;
        var clock = new Stopwatch();
        for (int i = 0; i < 500; i++)
        {
            if (i == 250)
                ball.ApplyImpulse(new Vector3(-25, 0, 0));
            clock.Start();
            w.Step(Step, multiThread: false);
            clock.Stop();
            for (int k = 0; k < links.Count; k++)
            {
                float rest = k == 0 ? 0.3f : spacing;
                float stretch = MathF.Max(0f, links[k].Distance / rest - 1f) * 100f;
                max = MathF.Max(max, stretch);
                sum += stretch;
                count++;
            }
        }
        return (max, (float)(sum / count), clock.Elapsed.TotalMilliseconds / 500);
    }

    private sealed class NoRopeRope : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            !(a is RigidBodyShape sa && b is RigidBodyShape sb && sa.RigidBody.Tag is "rope" && sb.RigidBody.Tag is "rope");
    }
}
