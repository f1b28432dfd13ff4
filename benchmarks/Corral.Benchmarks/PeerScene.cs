using System.Diagnostics;
using System.Numerics;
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
/// The peers' physics scene (N spheres of radius 0.5 dropped on a 2 m grid into a walled box with
/// random horizontal velocities; 50 warm-up steps, then timed steps of 0.02 s) through our physics
/// layer and through Jitter2 alone, at the same settings, interleaved round by round; medians of
/// microseconds per step and our ratio to raw Jitter2. Godot's figures come from its own harness.
/// dotnet run -c Release --project benchmarks/Corral.Benchmarks -- physics-peers [substeps=N] [threads=0|1|auto] [iterations=S/R] [deterministic=0|1] [rounds=N]
/// </summary>
public static class PeerScene
{
    private const float Step = 0.02f;

    public static void Run(string[] args)
    {
        var settings = JitterSettings.Default;
        int rounds = 5, steps = 300;
        foreach (var a in args)
        {
            var kv = a.Split('=');
            if (kv[0] == "substeps")
                settings = settings with { Substeps = int.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture) };
            if (kv[0] == "threads")
                settings = settings with { ThreadingThreshold = kv[1] switch { "0" => int.MaxValue, "1" => 0, _ => settings.ThreadingThreshold } };
            if (kv[0] == "iterations")
                settings = settings with { SolverIterations = Int(kv[1].Split('/')[0]), RelaxationIterations = Int(kv[1].Split('/')[1]) };
            if (kv[0] == "deterministic")
                settings = settings with { Deterministic = kv[1] == "1" };
            if (kv[0] == "rounds")
                rounds = int.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture);
            if (kv[0] == "steps")
                steps = int.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture);
        }
        Console.WriteLine($"settings: {settings.Substeps} substeps, iterations {settings.SolverIterations}/{settings.RelaxationIterations}, " +
                          $"{(settings.Deterministic ? "deterministic" : "regular")}, threads from {settings.ThreadingThreshold} bodies, sleep {(settings.AllowSleep ? "on" : "off")}");
        Console.WriteLine("| spheres | ours µs/step | raw Jitter2 µs/step | ours / raw | ours CPU µs/step | bytes/step (ours) |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (int n in new[] { 50, 200, 1000 })
        {
            var ours = new List<double>();
            var raw = new List<double>();
            var cpu = new List<double>();
            long bytes = 0;
            for (int r = 0; r < rounds; r++)
            {
                var (us, cpuUs, b) = Ours(n, settings, steps);
                ours.Add(us);
                cpu.Add(cpuUs);
                bytes = b;
                raw.Add(Raw(n, settings, steps));
            }
            double mo = Median(ours), mr = Median(raw);
            Console.WriteLine($"| {n} | {mo:F0} | {mr:F0} | {mo / mr:F2} | {Median(cpu):F0} | {bytes} |");
        }
    }

    private static int Int(string text) => int.Parse(text, System.Globalization.CultureInfo.InvariantCulture);

    private static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }

    private static IEnumerable<(Vector3 Size, Vector3 Position)> Walls(int side)
    {
        yield return (new Vector3(2 * side, 1, 2 * side), new Vector3(0, -0.5f, 0));
        yield return (new Vector3(1, 4, 2 * side + 2), new Vector3(side + 0.5f, 1, 0));
        yield return (new Vector3(1, 4, 2 * side + 2), new Vector3(-side - 0.5f, 1, 0));
        yield return (new Vector3(2 * side + 2, 4, 1), new Vector3(0, 1, side + 0.5f));
        yield return (new Vector3(2 * side + 2, 4, 1), new Vector3(0, 1, -side - 0.5f));
    }

    private static IEnumerable<(Vector3 Position, Vector3 Velocity)> Spheres(int n)
    {
        int side = (int)Math.Ceiling(Math.Sqrt(n));
        var rng = new Random(1);
        for (int i = 0; i < n; i++)
        {
            var p = new Vector3((i % side) * 2 - side + 1, 1 + (i / (side * side)) * 1.2f, ((i / side) % side) * 2 - side + 1);
            var v = new Vector3((float)rng.NextDouble() - 0.5f, 0, (float)rng.NextDouble() - 0.5f) * 4;
            yield return (p, v);
        }
    }

    /// <summary>Wall time and process CPU time per step, and bytes allocated per step on this thread.</summary>
    private static (double Us, double CpuUs, long Bytes) Ours(int n, JitterSettings settings, int steps)
    {
        var world = new World(new Logger());
        using var physics = JitterPhysics.Attach(world, settings with { AllowSleep = false });
        int side = (int)Math.Ceiling(Math.Sqrt(n));
        foreach (var (size, pos) in Walls(side))
        {
            var wall = world.CreateObject("wall");
            wall.Transform.Position = pos;
            wall.AddComponent<BoxCollider>().Size = size;
        }
        var bodies = new List<Rigidbody>();
        foreach (var (pos, _) in Spheres(n))
        {
            var ball = world.CreateObject("ball");
            ball.Transform.Position = pos;
            bodies.Add(ball.AddComponent<Rigidbody>());
            ball.AddComponent<SphereCollider>().Radius = 0.5f;
        }
        physics.Step(Step); // builds the bodies
        int k = 0;
        foreach (var (_, v) in Spheres(n))
            bodies[k++].Velocity = v;
        for (int i = 0; i < 50; i++)
            physics.Step(Step);
        var proc = Process.GetCurrentProcess();
        var cpu0 = proc.TotalProcessorTime;
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++)
            physics.Step(Step);
        sw.Stop();
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - b0) / steps;
        proc.Refresh();
        var cpu = (proc.TotalProcessorTime - cpu0).TotalMicroseconds / steps;
        return (sw.Elapsed.TotalMicroseconds / steps, cpu, bytes);
    }

    private static double Raw(int n, JitterSettings settings, int steps)
    {
        using var w = new JWorld
        {
            SubstepCount = settings.Substeps,
            SolverIterations = (settings.SolverIterations, settings.RelaxationIterations),
            SolveMode = settings.Deterministic ? SolveMode.Deterministic : SolveMode.Regular,
        };
        int side = (int)Math.Ceiling(Math.Sqrt(n));
        foreach (var (size, pos) in Walls(side))
        {
            var b = w.CreateRigidBody();
            b.AddShape(new BoxShape(size.X, size.Y, size.Z));
            b.Position = pos;
            b.MotionType = MotionType.Static;
        }
        foreach (var (pos, v) in Spheres(n))
        {
            var b = w.CreateRigidBody();
            b.AddShape(new SphereShape(0.5f));
            b.Position = pos;
            b.Velocity = v;
            b.DeactivationTime = TimeSpan.MaxValue;
        }
        bool threads = n + 5 >= settings.ThreadingThreshold;
        for (int i = 0; i < 50; i++)
            w.Step(Step, threads);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++)
            w.Step(Step, threads);
        return sw.Elapsed.TotalMicroseconds / steps;
    }
}
