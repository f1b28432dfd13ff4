using System.Diagnostics;
using Corral.Scripting;

namespace Corral.Benchmarks;

/// <summary>
/// Headless frames of the benchmark arenas (benchmarks/levels: 200 or 1,000 balls on one board) at
/// 60 frames a second while the pointer is held and dragged round the board, so every ball rolls:
/// median and 95th-percentile milliseconds per frame, the game thread's CPU milliseconds per frame
/// (what a busy machine's other work does not inflate) and bytes per frame over 10 s, from 2 s in.
/// dotnet run -c Release --project benchmarks/Corral.Benchmarks -- crowd [200|1000] [--laps N]
/// (--laps drags N times round the board, 12 s a lap, so a sampling profile sees mostly steady play.)
/// </summary>
public static class CrowdFrames
{
    /// <summary>One lap round the board, then a hold and the release: 14 s in all.</summary>
    internal static readonly string Drag = DragLaps(1);

    /// <summary>The press, the six moves of a lap played <paramref name="laps"/> times, a hold and the release.</summary>
    internal static string DragLaps(int laps)
    {
        const string Lap = """
            { "move": { "ground": [0, 6] }, "duration": 2 },
            { "move": { "ground": [6, 0] }, "duration": 2 },
            { "move": { "ground": [0, -6] }, "duration": 2 },
            { "move": { "ground": [-6, 0] }, "duration": 2 },
            { "move": { "ground": [0, 6] }, "duration": 2 },
            { "move": { "ground": [6, 0] }, "duration": 2 },
            """;
        return """{ "actions": [ { "at": 0.1, "press": { "ground": [-6, 0] } },"""
            + string.Concat(Enumerable.Repeat(Lap, laps))
            + """{ "hold": 2 }, { "release": true } ] }""";
    }

    public static void Run(string[] args)
    {
        using var sampler = args.Contains("--types") ? new AllocationSampler() : null;
        args = args.Where(a => a != "--types").ToArray();
        int laps = 1;
        int lapsAt = Array.IndexOf(args, "--laps");
        if (lapsAt >= 0)
        {
            laps = int.Parse(args[lapsAt + 1], System.Globalization.CultureInfo.InvariantCulture);
            args = args.Where((_, i) => i != lapsAt && i != lapsAt + 1).ToArray();
        }
        var sizes = args.Length > 0 ? args.Select(a => int.Parse(a, System.Globalization.CultureInfo.InvariantCulture)).ToArray() : [200, 1000];
        string assets = Path.Combine(AppContext.BaseDirectory, "assets");
        Console.WriteLine("| balls | ms/frame median | 95th percentile | thread CPU ms/frame median | bytes/frame median | max | frames allocating | frames |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (int n in sizes)
        {
            var times = new List<double>();
            var cpu = new List<double>();
            double lastCpu = 0;
            var bytes = new List<long>();
            var clock = new Stopwatch();
            long last = 0;
            double start = -1;
            var sim = new Simulation(new SimulationOptions
            {
                LevelFile = Path.Combine(assets, "levels", "bench", $"Crowd{n}.template.json"),
                AssetsRoot = assets,
                Script = InputScript.Parse(DragLaps(laps), "crowd drag"),
                Seconds = 2 + 12 * laps,
                AfterFrame = world =>
                {
                    long now = GC.GetAllocatedBytesForCurrentThread();
                    double nowCpu = ThreadCpu.Milliseconds();
                    if (start < 0)
                        start = world.Time.GameTimeExact;
                    if (clock.IsRunning && world.Time.GameTimeExact - start > 2)
                    {
                        times.Add(clock.Elapsed.TotalMilliseconds);
                        cpu.Add(nowCpu - lastCpu);
                        bytes.Add(now - last);
                    }
                    AllocationSampler.Counting = world.Time.GameTimeExact - start > 2;
                    last = GC.GetAllocatedBytesForCurrentThread();
                    lastCpu = ThreadCpu.Milliseconds();
                    clock.Restart();
                },
            });
            sim.Run();
            AllocationSampler.Counting = false;
            foreach (var p in sim.Problems.Take(3))
                Console.WriteLine($"  {p.Level}: {p.Message}");
            sim.World?.LoadSceneNow("Empty");
            times.Sort();
            cpu.Sort();
            bytes.Sort();
            if (times.Count == 0)
            {
                Console.WriteLine($"| {n} | the arena did not play |");
                continue;
            }
            if (sampler is not null)
            {
                lock (sampler.ByType)
                {
                    foreach (var (type, count) in sampler.ByType.OrderByDescending(kv => kv.Value).Take(15))
                        Console.WriteLine($"  {count,6} {type}");
                    sampler.ByType.Clear();
                }
            }
            Console.WriteLine($"| {n} | {times[times.Count / 2]:F2} | {times[(int)(times.Count * 0.95)]:F2} | {cpu[cpu.Count / 2]:F2} | {bytes[bytes.Count / 2]} | {bytes[^1]} | {bytes.Count(b => b > 0)} | {times.Count} |");
        }
    }
}

/// <summary>CPU time of the calling thread (Linux; 0 elsewhere), so a loaded machine's waits are left out.</summary>
internal static partial class ThreadCpu
{
    private const int ClockThreadCpuTimeId = 3;

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    public static double Milliseconds()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ClockThreadCpuTimeId, out var t) != 0)
            return 0;
        return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
    }
}
