/*
 * Plays levels headless and prints a table of the managed bytes each frame allocates. Run gets the
 * levels and their scripts from LevelList, has Measure play each chosen level once with its script
 * and once without, and lets Row sum up the samples. Measure reads the thread's allocation counter
 * in a callback after each frame. With --types, an AllocationSampler also listens to runtime
 * events and tallies type names; the static Counting switch, set by Measure, limits it to the
 * measured stretch of play.
 */
using Corral.Engine;
using Corral.Scripting;
using Vantor;

namespace Corral.Benchmarks;

/// <summary>
/// Managed bytes allocated per frame while each shipped level is played headless by its solution
/// script, after the first 2 s of the level (past list growth and first-use set-up), and while it is
/// left to itself for 12 s (hazards, characters and props running with nobody playing; it also
/// covers levels whose solution wins within 2 s).
/// dotnet run -c Release --project benchmarks/Corral.Benchmarks -- frame-alloc [LEVEL...]
/// </summary>
public static class FrameAllocation
{
    public static void Run(string[] levels)
    {
        // The flag is taken out of the arguments below, since left in it would count as a level
        // name and, given alone, filter out all levels.
        using var sampler = levels.Contains("--types") ? new AllocationSampler() : null;
        levels = levels.Where(l => l != "--types").ToArray();
        var checks = LevelList();
        Console.WriteLine("| level | solved: frames measured | bytes/frame median | max | frames allocating | left to itself: frames | bytes/frame median | max | frames allocating |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        for (int i = 0; i < checks.Count; i++)
        {
            // A level may be chosen by name or by its number counted from one: "3" picks index 2.
            // With no arguments all levels run.
            if (levels.Length > 0 && !levels.Contains(checks[i].Name) && !levels.Contains((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)))
                continue;
            var (solved, _) = Measure(i + 1, checks[i].Script);
            var (untouched, _) = Measure(i + 1, null, seconds: 12);
            Console.WriteLine($"| {i + 1} {checks[i].Name} | {Row(solved)} | {Row(untouched)} |");
        }
        if (sampler is not null)
        {
            // Runtime events may arrive on another thread, so the tally is read under the same
            // lock that guards its updates.
            lock (sampler.ByType)
            {
                foreach (var (type, n) in sampler.ByType.OrderByDescending(kv => kv.Value).Take(40))
                    Console.WriteLine($"{n,6} {type}");
            }
        }
    }

    /// <summary>
    /// Gives four table cells: count, median, maximum and number of frames that allocated. An empty
    /// list still yields four, so the columns stay aligned. Sorting is done in place and the median
    /// is the upper middle: 0, 0, 40, 120 gives 4, 40, 120 and 2.
    /// </summary>
    private static string Row(List<long> samples)
    {
        if (samples.Count == 0)
            return "0 | | |";
        samples.Sort();
        return $"{samples.Count} | {samples[samples.Count / 2]} | {samples[^1]} | {samples.Count(s => s > 0)}";
    }

    /// <summary>Bytes each frame allocated on the game thread, from 2 s into the level to its end.</summary>
    public static (List<long> Samples, SimulationOutcome Outcome) Measure(int level, InputScript? script, double seconds = 60, string? levelFile = null)
    {
        var samples = new List<long>();
        // Minus one marks "no reading yet" here and in start, so the first frame only sets the
        // baselines.
        long last = -1;
        double start = -1;
        var sim = new Simulation(new SimulationOptions
        {
            Level = level,
            Script = script,
            Seconds = seconds,
            LevelFile = levelFile,
            AfterFrame = world =>
            {
                // The counter is read first on entry and again as the last step, so what this
                // callback allocates itself, such as growth of the sample list, falls between two
                // readings and is not charged to a frame.
                long now = GC.GetAllocatedBytesForCurrentThread();
                if (start < 0)
                    start = world.Time.GameTimeExact;
                if (last >= 0 && world.Time.GameTimeExact - start > 2)
                    samples.Add(now - last);
                AllocationSampler.Counting = world.Time.GameTimeExact - start > 2;
                last = GC.GetAllocatedBytesForCurrentThread();
            },
        });
        var outcome = sim.Run();
        // Turned off at once, so that unloading this level and setting up the next are not
        // sampled.
        AllocationSampler.Counting = false;
        sim.World?.LoadSceneNow("Empty");
        return (samples, outcome);
    }

    /// <summary>
    /// Boots a world just to read the level storage, with log and preferences in memory so the run
    /// leaves the player's store alone. Run passes list index plus one as the level number, so
    /// storage order must be kept.
    /// </summary>
    private static List<(string Name, InputScript? Script)> LevelList()
    {
        var list = new List<(string, InputScript?)>();
        var log = new Corral.Engine.Logging.Logger(new Corral.Engine.Logging.MemorySink());
        var world = Boot.CreateWorld(log, new Corral.Engine.Prefs.MemoryPreferenceStore(), null)!;
        world.LoadSceneNow(Boot.MainScene);
        var storage = world.FindFirstObjectOfType<StateGameController>()!.LevelStorage!;
        var db = world.Assets!;
        foreach (var level in storage.LevelAssets)
        {
            string path = db.PathOf(level)!;
            string solution = LevelChecker.SolutionPath(path);
            // A level without a solution file gets a null script, so its "solved" run is played
            // with no input.
            list.Add((Path.GetFileName(path).Replace(".asset.json", ""), db.Exists(solution) ? InputScript.Load(db.FullPath(solution)) : null));
        }
        world.LoadSceneNow("Empty");
        return list;
    }
}

/// <summary>Counts the runtime's allocation samples (one about every 100 KB) by type name.</summary>
public sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    public readonly Dictionary<string, int> ByType = new();

    /// <summary>
    /// Static so that Measure can switch it without holding the sampler, and volatile because the
    /// thread delivering events may not be the one that sets it.
    /// </summary>
    private static volatile bool counting;

    public static bool Counting
    {
        get => counting;
        set => counting = value;
    }

    /// <summary>
    /// Called for each event source; only the runtime's own is enabled. Allocation ticks are sent
    /// at Verbose level, so a lower level would leave the tally empty.
    /// </summary>
    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(eventSource, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs eventData)
    {
        // Matches by prefix because the runtime adds a version to the event name, as in
        // GCAllocationTick_V4.
        if (!counting || eventData.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || eventData.PayloadNames is null)
            return;
        // The field is looked up by name, so its position in the payload may differ between event
        // versions.
        int i = eventData.PayloadNames.IndexOf("TypeName");
        if (i < 0)
            return;
        string type = eventData.Payload![i]?.ToString() ?? "?";
        lock (ByType)
            ByType[type] = ByType.GetValueOrDefault(type) + 1;
    }
}
