using Corral.Engine;
using Corral.Engine.Logging;
using Corral.Engine.Prefs;
using Vantor;

namespace Corral.Scripting;

/// <summary>The verdict on one level of the list.</summary>
public sealed record LevelCheck(int Level, string Path, bool Won, string Detail, double Seconds = 0);

/// <summary>
/// Checks that every level of the level list loads and is still won by its solution script
/// (LevelName.solution.json beside the level's file), so a change to physics or a template that
/// breaks a level is caught before a player meets it.
/// </summary>
public static class LevelChecker
{
    public const string SolutionExtension = ".solution.json";

    /// <param name="accept">Check only the levels whose paths it accepts (all when null).</param>
    /// <param name="only">Check only this level (counted from 1), when given.</param>
    /// <param name="jobs">Levels checked at once, each on a thread in a world of its own; the verdicts are those of one job, in level order.</param>
    public static List<LevelCheck> Run(string? assetsRoot = null, double frameTime = 1.0 / 60.0, double seconds = 120, Func<string, bool>? accept = null, int? only = null, int jobs = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(jobs, 1);
        var (levels, db) = ListLevels(assetsRoot);
        if (only is { } one && (one < 1 || one > levels.Count))
            throw new SimulationException($"there is no level {one}: the level list has {levels.Count} level{(levels.Count == 1 ? "" : "s")} (1 to {levels.Count}).");
        var chosen = Enumerable.Range(0, levels.Count)
            .Where(i => (only is not { } wanted || i + 1 == wanted) && (accept is null || accept(levels[i])))
            .ToList();
        var results = new LevelCheck[chosen.Count];
        Parallel.For(0, chosen.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, k =>
            results[k] = Check(chosen[k], levels[chosen[k]], db, frameTime, seconds));
        return [.. results];
    }

    /// <summary>The files of the level list, in play order.</summary>
    public static IReadOnlyList<string> Levels(string? assetsRoot = null) => ListLevels(assetsRoot).Levels;

    private static LevelCheck Check(int i, string path, AssetDatabase db, double frameTime, double seconds)
    {
        string solution = SolutionPath(path);
        if (!db.Exists(solution))
            return new LevelCheck(i + 1, path, false, $"no solution script ({solution})");
        InputScript script;
        try
        {
            script = InputScript.Load(db.FullPath(solution));
        }
        catch (ScriptException ex)
        {
            return new LevelCheck(i + 1, path, false, ex.Message);
        }
        var sim = new Simulation(new SimulationOptions
        {
            Level = i + 1,
            Script = script,
            FrameTime = frameTime,
            Seconds = seconds,
            AssetsRoot = db.Root,
        });
        var outcome = sim.Run();
        var errors = sim.Problems.Where(p => p.Level == LogLevel.Error).Select(p => p.Message).ToList();
        string detail = outcome switch
        {
            SimulationOutcome.Win => $"won in {Simulation.Format(sim.World!.Time.GameTimeExact)} s",
            SimulationOutcome.Lose => "lost",
            _ => $"not ended after {Simulation.Format(seconds)} s",
        };
        if (errors.Count > 0)
            detail += "; errors: " + string.Join(" | ", errors.Take(3));
        return new LevelCheck(i + 1, path, outcome == SimulationOutcome.Win && errors.Count == 0, detail, sim.World?.Time.GameTimeExact ?? 0);
    }

    /// <summary>"levels/Level_01.asset.json" gives "levels/Level_01.solution.json".</summary>
    public static string SolutionPath(string levelPath)
    {
        string name = levelPath;
        foreach (var ext in new[] { ".asset.json", ".template.json", ".json" })
        {
            if (name.EndsWith(ext, StringComparison.Ordinal))
            {
                name = name[..^ext.Length];
                break;
            }
        }
        return name + SolutionExtension;
    }

    /// <summary>The files of the level list in play order. Loading them checks every level file.</summary>
    private static (List<string> Levels, AssetDatabase Db) ListLevels(string? assetsRoot)
    {
        var log = new Logger(new MemorySink());
        var world = Boot.CreateWorld(log, new MemoryPreferenceStore(), assetsRoot)
            ?? throw new SimulationException("cannot open the assets: " + string.Join("; ", log.Problems.Select(p => p.Message)));
        if (!world.LoadSceneNow(Boot.MainScene))
            throw new SimulationException($"the scene '{Boot.MainScene}' cannot be loaded: " + string.Join("; ", log.Problems.Select(p => p.Message)));
        var storage = world.FindFirstObjectOfType<StateGameController>()?.LevelStorage
            ?? throw new SimulationException($"the scene '{Boot.MainScene}' has no game state controller with a level list.");
        var db = world.Assets!;
        var paths = new List<string>();
        foreach (var level in storage.LevelAssets)
            paths.Add(db.PathOf(level) ?? throw new SimulationException($"a level of the list ({level.Name}) was not loaded from a file."));
        return (paths, db);
    }
}
