/*
 * Compares the cost of a physics step between the engine's layer, bare Jitter2 and, where it can
 * be found, a Godot process, and prints one table row for each sphere count. Run turns the
 * arguments into settings, then calls Ours, Raw and GodotPeer.Measure in turn within every round,
 * so that a drift in the machine's speed touches them alike. Ours and Raw build their scenes from
 * the same Walls and Spheres generators, which keeps geometry and starting velocities equal.
 * GodotPeer finds the harness, copies it to a temporary folder and reads the timing from its
 * output.
 */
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
/// microseconds per step and our ratio to raw Jitter2; and Godot 3 with Bullet on the same scene
/// (the peers' own harness, ../shared/peers/godot-spheres) in the same rounds when godot3-server is
/// installed (Debian package godot3-server). Ours steps at the profile the game ships for ball
/// boards (assets/physics/Balls.asset.json), asked for by a component as a level asks for it;
/// <c>profile=</c> names another, <c>substeps=</c>, <c>iterations=</c> and <c>auxiliary=</c> set its figures directly.
/// Ours works out sphere contacts exactly where raw Jitter2 searches them; <c>exact=0</c> searches them
/// too, which leaves the ratio to raw Jitter2 with only our layer's own cost in it.
/// dotnet run -c Release --project benchmarks/Corral.Benchmarks -- physics-peers [profile=physics/Fine.asset.json] [substeps=N] [threads=0|1|auto] [iterations=S/R] [auxiliary=0|1] [deterministic=0|1] [exact=0|1] [rounds=N] [steps=N] [sizes=50,200,1000]
/// </summary>
public static class PeerScene
{
    private const float Step = 0.02f;

    public static void Run(string[] args)
    {
        var settings = JitterSettings.Default;
        string profilePath = "physics/Balls.asset.json";
        // Null means the argument was not given, so the profile's own figure stands; a given value
        // replaces that figure alone.
        int? substeps = null;
        (int, int)? iterations = null;
        bool? auxiliary = null;
        int rounds = 5, steps = 300;
        int[] sizes = [50, 200, 1000];
        foreach (var a in args)
        {
            // An argument without '=' that is none of the keys below, such as the command word,
            // matches nothing and is passed over. When a key comes twice, the last one wins.
            var kv = a.Split('=');
            if (kv[0] == "profile")
                profilePath = kv[1];
            if (kv[0] == "substeps")
                substeps = Int(kv[1]);
            // Threading is steered through the body count at which it starts: 0 sets a threshold
            // no scene reaches, 1 sets one that every scene reaches, and other values keep the
            // default.
            if (kv[0] == "threads")
                settings = settings with { ThreadingThreshold = kv[1] switch { "0" => int.MaxValue, "1" => 0, _ => settings.ThreadingThreshold } };
            if (kv[0] == "iterations")
                iterations = (Int(kv[1].Split('/')[0]), Int(kv[1].Split('/')[1]));
            if (kv[0] == "auxiliary")
                auxiliary = kv[1] == "1";
            if (kv[0] == "deterministic")
                settings = settings with { Deterministic = kv[1] == "1" };
            if (kv[0] == "exact")
                settings = settings with { ExactContacts = kv[1] == "1" };
            if (kv[0] == "rounds")
                rounds = Int(kv[1]);
            if (kv[0] == "steps")
                steps = Int(kv[1]);
            if (kv[0] == "sizes")
                sizes = kv[1].Split(',').Select(Int).ToArray();
        }
        var shipped = new AssetDatabase(AssetPaths.LocateOrThrow(), log: new Logger()).LoadAsset<PhysicsProfile>(profilePath);
        var profile = new PhysicsProfile(substeps ?? shipped.Substeps, iterations?.Item1 ?? shipped.SolverIterations, iterations?.Item2 ?? shipped.RelaxationIterations, auxiliary ?? shipped.AuxiliaryContacts)
        {
            Name = substeps is null && iterations is null && auxiliary is null ? profilePath : profilePath + ", changed",
        };
        // Raw has no component to take a profile from, so the profile's figures are written into
        // its settings here. Ours gets the plain settings and the profile separately, and checks
        // that the substeps arrived.
        var stepped = settings with
        {
            Substeps = profile.Substeps,
            SolverIterations = profile.SolverIterations,
            RelaxationIterations = profile.RelaxationIterations,
            AuxiliaryContacts = profile.AuxiliaryContacts,
        };
        Console.WriteLine($"settings: {profile}, {(settings.Deterministic ? "deterministic" : "regular")}, threads from {settings.ThreadingThreshold} bodies, "
            + $"{(settings.ExactContacts ? "exact sphere contacts (raw Jitter2 searches them)" : "every contact searched, as raw Jitter2 does")}, sleep off (as the peers' scene asks)");
        var godot = GodotPeer.Find();
        Console.WriteLine(godot is null
            ? "Godot: not measured (needs godot3-server on the path and ../shared/peers/godot-spheres beside the checkout)"
            : $"Godot: {godot.Executable} on a copy of {godot.Source}");
        Console.WriteLine("| spheres | ours µs/step | raw Jitter2 µs/step | ours / raw | Godot 3 + Bullet µs/step | ours / Godot | ours, first round | ours CPU µs/step | bytes/step (ours) |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        foreach (int n in sizes)
        {
            var ours = new List<double>();
            var raw = new List<double>();
            var cpu = new List<double>();
            var peer = new List<double>();
            long bytes = 0;
            for (int r = 0; r < rounds; r++)
            {
                var (us, cpuUs, b) = Ours(n, settings, profile, steps);
                ours.Add(us);
                cpu.Add(cpuUs);
                // Overwritten each round, so the table shows the allocation of the last round, not
                // a median.
                bytes = b;
                raw.Add(Raw(n, stepped, steps));
                // No value comes back when Godot was not found or its run gave no figure; that
                // round is then left out of Godot's median.
                if (godot?.Measure(n, steps) is { } g)
                    peer.Add(g);
            }
            // Must be read before Median, which sorts the list in place; afterwards index 0 would
            // hold the fastest round, not the first.
            double first = ours[0];
            double mo = Median(ours), mr = Median(raw);
            // The fallback fills two cells, time and ratio, so the row keeps its nine columns.
            string gd = peer.Count > 0 ? $"{Median(peer):F0} | {mo / Median(peer):F2}" : "- | -";
            Console.WriteLine($"| {n} | {mo:F0} | {mr:F0} | {mo / mr:F2} | {gd} | {first:F0} | {Median(cpu):F0} | {bytes} |");
        }
    }

    private static int Int(string text) => int.Parse(text, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Sorts the caller's list and takes the element at Count / 2: the middle one of 5 is index 2,
    /// and for 4 it is the upper of the two middle values. The list must not be empty.
    /// </summary>
    private static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }

    /// <summary>
    /// Floor first, then four walls, around an inside of 2 * side by 2 * side metres. The floor's
    /// top is at y = 0, and each wall is 1 m thick with its centre half a metre outside the edge,
    /// so its inner face lies exactly at side. For 50 spheres side is 8 and the box is 16 m square.
    /// </summary>
    private static IEnumerable<(Vector3 Size, Vector3 Position)> Walls(int side)
    {
        yield return (new Vector3(2 * side, 1, 2 * side), new Vector3(0, -0.5f, 0));
        yield return (new Vector3(1, 4, 2 * side + 2), new Vector3(side + 0.5f, 1, 0));
        yield return (new Vector3(1, 4, 2 * side + 2), new Vector3(-side - 0.5f, 1, 0));
        yield return (new Vector3(2 * side + 2, 4, 1), new Vector3(0, 1, side + 0.5f));
        yield return (new Vector3(2 * side + 2, 4, 1), new Vector3(0, 1, -side - 0.5f));
    }

    /// <summary>
    /// The random generator is created inside the iterator with a fixed seed, so each enumeration
    /// yields the same positions and velocities. Ours depends on this, as it enumerates once for
    /// positions and again for velocities, and so does the comparison with Raw.
    /// </summary>
    private static IEnumerable<(Vector3 Position, Vector3 Velocity)> Spheres(int n)
    {
        int side = (int)Math.Ceiling(Math.Sqrt(n));
        var rng = new Random(1);
        for (int i = 0; i < n; i++)
        {
            // With n = 50 and side = 8, x runs from 0 - 8 + 1 = -7 to 14 - 8 + 1 = 7, which leaves
            // half a metre between the outer spheres and the walls. Since side * side is at least
            // n, the layer term is 0 and the spheres all start at y = 1.
            var p = new Vector3((i % side) * 2 - side + 1, 1 + (i / (side * side)) * 1.2f, ((i / side) % side) * 2 - side + 1);
            // Each horizontal component lies within 2 m/s either way: a number from 0 to 1, less
            // 0.5, times 4.
            var v = new Vector3((float)rng.NextDouble() - 0.5f, 0, (float)rng.NextDouble() - 0.5f) * 4;
            yield return (p, v);
        }
    }

    /// <summary>Wall time and process CPU time per step, and bytes allocated per step on this thread.</summary>
    private static (double Us, double CpuUs, long Bytes) Ours(int n, JitterSettings settings, PhysicsProfile profile, int steps)
    {
        var world = new World(new Logger());
        using var physics = JitterPhysics.Attach(world, settings with { AllowSleep = false });
        world.CreateObject("arena").AddComponent<PhysicsQuality>().Profile = profile;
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
        // Stops the run if the component's profile did not reach the Jitter world; otherwise the
        // row would be labelled with settings that were not the ones measured.
        if (physics.JitterWorld.SubstepCount != profile.Substeps)
            throw new InvalidOperationException($"the arena steps at {physics.JitterWorld.SubstepCount} substeps, not the profile's {profile.Substeps}");
        int k = 0;
        // Velocities are set only after the step that builds the bodies. The second enumeration
        // comes in the same order as the first, so k pairs each velocity with its own ball.
        foreach (var (_, v) in Spheres(n))
            bodies[k++].Velocity = v;
        for (int i = 0; i < 50; i++)
            physics.Step(Step);
        // Processor time is summed over all threads of the process, so it can exceed the wall time
        // when the step is spread over workers.
        var proc = Process.GetCurrentProcess();
        var cpu0 = proc.TotalProcessorTime;
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++)
            physics.Step(Step);
        sw.Stop();
        // Whole-number division drops the fraction: 299 bytes over 300 steps show as 0.
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - b0) / steps;
        // Discards what the Process object may have cached, so the second reading of processor
        // time is a fresh one.
        proc.Refresh();
        var cpu = (proc.TotalProcessorTime - cpu0).TotalMicroseconds / steps;
        return (sw.Elapsed.TotalMicroseconds / steps, cpu, bytes);
    }

    /// <summary>
    /// Builds the same scene directly in Jitter2 and returns wall microseconds per step. It takes
    /// substeps, iterations, solve mode, auxiliary contacts and the threading threshold from the
    /// settings; ExactContacts is not read here, as that choice concerns only the engine's layer.
    /// </summary>
    private static double Raw(int n, JitterSettings settings, int steps)
    {
        using var w = new JWorld
        {
            SubstepCount = settings.Substeps,
            SolverIterations = (settings.SolverIterations, settings.RelaxationIterations),
            SolveMode = settings.Deterministic ? SolveMode.Deterministic : SolveMode.Regular,
            EnableAuxiliaryContactPoints = settings.AuxiliaryContacts,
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
            // Keeps the spheres from ever falling asleep, to match AllowSleep = false in Ours;
            // sleeping bodies would make these steps cheaper.
            b.DeactivationTime = TimeSpan.MaxValue;
        }
        // The 5 stands for the floor and the four walls, which are bodies too. A threshold of 0
        // gives true for any n, and int.MaxValue gives false.
        bool threads = n + 5 >= settings.ThreadingThreshold;
        for (int i = 0; i < 50; i++)
            w.Step(Step, threads);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++)
            w.Step(Step, threads);
        return sw.Elapsed.TotalMicroseconds / steps;
    }
}

/// <summary>The peers' Godot harness, run as a separate process on a private copy of its project.</summary>
internal sealed class GodotPeer
{
    private readonly string project;

    private GodotPeer(string executable, string source, string project)
    {
        Executable = executable;
        Source = source;
        this.project = project;
    }

    public string Executable { get; }

    public string Source { get; }

    /// <summary>
    /// Returns null unless both the executable is on the path and the harness folder exists; Run
    /// then prints dashes in place of Godot's figures.
    /// </summary>
    public static GodotPeer? Find()
    {
        string? exe = Environment.GetEnvironmentVariable("PATH")?.Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "godot3-server"))
            .FirstOrDefault(File.Exists);
        string? source = PeerFolder();
        if (exe is null || source is null)
            return null;
        // The shared folder is read-only and Godot writes beside its project.
        string copy = Path.Combine(Path.GetTempPath(), "corral-godot-spheres-" + Environment.ProcessId);
        Directory.CreateDirectory(copy);
        foreach (var f in Directory.GetFiles(source))
            File.Copy(f, Path.Combine(copy, Path.GetFileName(f)), overwrite: true);
        return new GodotPeer(exe, source, copy);
    }

    /// <summary>
    /// Climbs from the working directory to the first folder that holds the solution file, then
    /// looks beside that folder for the harness. The search ends at that folder: without
    /// project.godot there the answer is null, with no look further up.
    /// </summary>
    private static string? PeerFolder()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Corral.slnx")))
                continue;
            string peers = Path.GetFullPath(Path.Combine(dir.FullName, "..", "shared", "peers", "godot-spheres"));
            return File.Exists(Path.Combine(peers, "project.godot")) ? peers : null;
        }
        return null;
    }

    /// <summary>Microseconds per 0.02 s step as the harness prints them; none when it did not run.</summary>
    public double? Measure(int n, int steps)
    {
        var psi = new ProcessStartInfo(Executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // 50 frames a second is the same 0.02 s step the other two take. Adding arguments one by
        // one leaves the quoting to the runtime, so a space in the temporary path does no harm.
        foreach (var a in new[] { "--path", project, "--fixed-fps", "50", "--", $"n={n}", $"steps={steps}" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        if (p is null)
            return null;
        // Errors are drained in the background while the output is read to its end; a child
        // blocked on a full error pipe would never close its output, and both sides would wait for
        // ever.
        var errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000))
        {
            p.Kill();
            return null;
        }
        _ = errors.Result;
        const string key = "us_per_step=";
        int i = output.IndexOf(key, StringComparison.Ordinal);
        if (i < 0)
            return null;
        // Takes digits and points up to the first other character, so "us_per_step=123.4 n=50"
        // gives 123.4. If nothing follows the key, the parse fails and the result is null.
        string number = new(output[(i + key.Length)..].TakeWhile(ch => char.IsDigit(ch) || ch == '.').ToArray());
        return double.TryParse(number, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double us) ? us : null;
    }
}
