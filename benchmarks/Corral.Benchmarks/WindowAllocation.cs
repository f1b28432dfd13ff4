/*
 * Measures what the game thread allocates per frame in a real window, for one level or for the
 * whole list. Given a level number, Run plays it in this process and prints one summary line.
 * Without one, RunEveryLevel starts this program again for each level and builds its table by
 * parsing that line, so the printed text and the pattern that reads it must change together.
 */
using Corral.Engine.Logging;
using Corral.Engine.Prefs;
using Corral.Window.Raylib;
using Vantor;

namespace Corral.Benchmarks;

/// <summary>
/// Managed bytes per frame of the real window (drawing, canvas, sound, input) while a level of the
/// list plays untouched, from frame 300 to 900 (past the curtain and the first-use set-up). Needs
/// a display: xvfb-run -a dotnet run -c Release --project benchmarks/Corral.Benchmarks -- window-alloc [LEVEL] [--types]
/// Without a level it measures every level of the list, each in a process of its own (one window a
/// process), and prints a table.
/// </summary>
public static class WindowAllocation
{
    public static int Run(string[] args)
    {
        var numbers = args.Where(a => a != "--types").ToArray();
        if (numbers.Length == 0)
            return RunEveryLevel(args.Contains("--types"));
        int level = int.Parse(numbers[0], System.Globalization.CultureInfo.InvariantCulture);
        using var sampler = args.Contains("--types") ? new AllocationSampler() : null;
        var log = new Logger(new MemorySink());
        var prefs = new MemoryPreferenceStore();
        // Levels on the command line count from 1, and the stored value lies two below: level 1
        // stores -1, level 5 stores 3.
        prefs.SetInt(StateGameController.PlayerAchievedLevelKey, level - 2);
        var world = Boot.CreateWorld(log, prefs) ?? throw new InvalidOperationException("the assets cannot be opened");
        using var analytics = LocalServices.Start(world, null, log);
        var samples = new List<long>();
        long last = 0;
        var host = new WindowHost(world, new WindowOptions
        {
            AfterFrame = frame =>
            {
                // Read before anything else here, so the difference covers the work since the
                // previous callback ended.
                long now = GC.GetAllocatedBytesForCurrentThread();
                if (frame > 300)
                    samples.Add(now - last);
                AllocationSampler.Counting = frame > 300;
                // Read again last, so that growing the sample list is not charged to the next
                // frame. Frame 301 is the first recorded, measured from the reading taken at the
                // end of frame 300.
                last = GC.GetAllocatedBytesForCurrentThread();
                return frame < 900;
            },
        });
        int code = host.Run(w => w.LoadSceneNow(Boot.StartupScene));
        AllocationSampler.Counting = false;
        // A window that closes before frame 301 leaves no samples; even with exit code 0 that is
        // reported as 1.
        if (code != 0 || samples.Count == 0)
        {
            Console.WriteLine($"the window did not run (exit code {code})");
            return code == 0 ? 1 : code;
        }
        // Sorting puts the maximum last and the median at Count / 2, the upper of the two middle
        // values when the count is even: index 300 of 600.
        samples.Sort();
        Console.WriteLine($"level {level}: {samples.Count} frames, bytes/frame median {samples[samples.Count / 2]}, mean {samples.Average():F0}, max {samples[^1]}, frames allocating {samples.Count(s => s > 0)}");
        if (sampler is not null)
        {
            lock (sampler.ByType)
            {
                foreach (var (type, n) in sampler.ByType.OrderByDescending(kv => kv.Value).Take(20))
                    Console.WriteLine($"{n,6} {type}");
            }
        }
        return 0;
    }

    private static int RunEveryLevel(bool types)
    {
        int count = LevelCount();
        Console.WriteLine("| level | frames | bytes/frame median | mean | max | frames allocating |");
        Console.WriteLine("|---|---|---|---|---|---|");
        int failures = 0;
        for (int level = 1; level <= count; level++)
        {
            var start = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
            // Under the dotnet host the process path is dotnet itself, which needs the assembly as
            // its first argument; the program's own executable takes the arguments directly.
            if (!Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals("Corral.Benchmarks", StringComparison.Ordinal))
                start.ArgumentList.Add(typeof(WindowAllocation).Assembly.Location);
            start.ArgumentList.Add("window-alloc");
            start.ArgumentList.Add(level.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (types)
                start.ArgumentList.Add("--types");
            using var child = System.Diagnostics.Process.Start(start)!;
            // Error output is discarded, but it must still be read: a full pipe would block the
            // child.
            child.ErrorDataReceived += (_, _) => { };
            child.BeginErrorReadLine();
            var lines = new List<string>();
            // Reads to the end of the output before waiting for exit, since a child blocked on a
            // full pipe would never finish.
            while (child.StandardOutput.ReadLine() is { } line)
                lines.Add(line);
            child.WaitForExit();
            var result = lines.FirstOrDefault(l => l.StartsWith($"level {level}:", StringComparison.Ordinal));
            var m = result is null ? null : System.Text.RegularExpressions.Regex.Match(result, @": (\d+) frames, bytes/frame median (\d+), mean (\d+), max (\d+), frames allocating (\d+)");
            // Covers both a missing summary line and one that does not match; the remaining levels
            // still run, and the final exit code becomes 1.
            if (m is not { Success: true })
            {
                failures++;
                Console.WriteLine($"| {level} | the window did not run (exit code {child.ExitCode}) | | | | |");
                continue;
            }
            Console.WriteLine($"| {level} | {m.Groups[1]} | {m.Groups[2]} | {m.Groups[3]} | {m.Groups[4]} | {m.Groups[5]} |");
            // Type rows are told apart by the leading spaces that padding the count to six columns
            // gives.
            foreach (var line in lines.Where(l => l != result && l.Length > 0 && char.IsWhiteSpace(l[0])))
                Console.WriteLine(line);
        }
        return failures == 0 ? 0 : 1;
    }

    private static int LevelCount()
    {
        var log = new Logger(new MemorySink());
        var world = Boot.CreateWorld(log, new MemoryPreferenceStore()) ?? throw new InvalidOperationException("the assets cannot be opened");
        world.LoadSceneNow(Boot.MainScene);
        // A missing controller or level list counts as 0, which leaves a table with only its
        // header.
        int count = world.FindFirstObjectOfType<StateGameController>()?.LevelStorage?.LevelAssets.Count ?? 0;
        world.LoadSceneNow("Empty");
        return count;
    }
}
