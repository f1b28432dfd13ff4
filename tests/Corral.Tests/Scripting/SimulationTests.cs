/*
 * Plays levels headlessly through Simulation and checks the outcome, the JSON report and the
 * refusals. A test builds SimulationOptions from a level number and an input script, calls Run,
 * and only then parses Report, which describes the finished run. Tests that need altered data edit
 * a temporary copy from CopyAssets and pass it as AssetsRoot. The class belongs to the GlobalState
 * collection, so xUnit does not run it in parallel with that collection's other tests, which
 * matters because one test swaps the process-wide logger.
 */
using System.Text.Json.Nodes;
using Corral.Engine;
using Corral.Scripting;

namespace Corral.Tests.Scripting;

[Collection(GlobalState.Name)]
public sealed class SimulationTests
{
    /// <summary>
    /// The number here is the one in the file name, so 2 gives "Level_02" plus the solution
    /// extension. The options want a position in the level list instead, which is why callers pair
    /// this with ShippedLevels.Numbered.
    /// </summary>
    private static string Solution(int level) =>
        Path.Combine(AssetPaths.LocateOrThrow(), "levels", $"Level_{level:00}{LevelChecker.SolutionExtension}");

    [Fact]
    public void A_solution_wins_and_the_report_says_so()
    {
        var sim = new Simulation(new SimulationOptions { Level = ShippedLevels.Numbered(2), Script = InputScript.Load(Solution(2)) });
        Assert.Equal(SimulationOutcome.Win, sim.Run());
        var report = JsonNode.Parse(sim.Report())!;
        Assert.Equal("win", (string?)report["outcome"]);
        Assert.Equal("GameEnded", (string?)report["state"]);
        // The stored progress is a zero-based index while levels count from 1. Playing level 2
        // therefore starts from 0 (level 1 achieved) and a win stores 1.
        Assert.Equal((0, 1), ((int)report["PLAYER_ACHIEVED_LEVEL"]!["before"]!, (int)report["PLAYER_ACHIEVED_LEVEL"]!["after"]!));
        Assert.Equal(new[] { "LevelStarted 2", "LevelCompleted 2" },
            report["publisher"]!.AsArray().Select(n => $"{n!["event"]} {n["level"]}"));
        Assert.All(report["goalAreas"]!.AsArray(), g => Assert.True((bool)g!["triggered"]!));
        Assert.NotEmpty(report["balls"]!.AsArray());
    }

    [Fact]
    public void A_simulation_logs_to_its_own_log_and_leaves_the_process_log_alone()
    {
        var before = Corral.Engine.Logging.Logger.Shared;
        var process = new Corral.Engine.Logging.Logger(new Corral.Engine.Logging.MemorySink());
        // Logger.Shared is static state, so the finally block must put the earlier logger back
        // even when an assertion throws; otherwise later tests would log into this test's memory
        // sink.
        Corral.Engine.Logging.Logger.Shared = process;
        try
        {
            var sim = new Simulation(new SimulationOptions { Level = ShippedLevels.Numbered(2), Script = InputScript.Load(Solution(2)), Seconds = 0.5 });
            sim.Run();
            Corral.Engine.Logging.Logger? inside = null;
            // The scene callback is the probe: it runs while the world loads the scene, so it sees
            // whichever logger Shared answers with there. Reading Shared directly from the test
            // would only show the outside view.
            sim.World!.Scenes.Register("Probe", w => inside = Corral.Engine.Logging.Logger.Shared);
            sim.World.LoadSceneNow("Probe");

            // Inside the simulation's world its own log answers; outside, the process's log is still the one set.
            Assert.Same(sim.World.Log, inside);
            Assert.NotSame(process, inside);
            Assert.Same(process, Corral.Engine.Logging.Logger.Shared);
        }
        finally
        {
            Corral.Engine.Logging.Logger.Shared = before;
        }
    }

    [Fact]
    public void Balls_driven_into_a_hazard_lose_the_level()
    {
        // A copy of the assets where the first level has a hazard block on the board to the right.
        var root = CopyAssets();
        var level = Path.Combine(root, "levels", "Level_01.template.json");
        // Templates are read leniently, with comments skipped and trailing commas allowed, because
        // JsonNode.Parse rejects both by default. Writing the node back yields plain JSON without
        // them.
        var template = JsonNode.Parse(File.ReadAllText(level), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        // Centred on x = 3 with a width of 2, the box covers x from 2 to 4 and z from -1 to 1 in
        // its parent's frame. The script below holds its press at ground (3, 0), the middle of
        // that area, so the balls are drawn into it.
        template["children"]!.AsArray().Add(JsonNode.Parse("""
            {
              "name": "Spikes", "tag": "Hazard", "layer": "Hazard",
              "transform": { "position": [3, 0.5, 0] },
              "components": [ { "type": "BoxCollider", "size": [2, 1, 2] } ]
            }
            """));
        File.WriteAllText(level, template.ToJsonString());
        var script = InputScript.Parse("""{"actions": [{"at": 0, "press": {"ground": [3, 0]}}, {"hold": 6}, {"release": true}]}""");

        var sim = new Simulation(new SimulationOptions { Level = ShippedLevels.Numbered(1), Script = script, Seconds = 10, AssetsRoot = root });
        Assert.Equal(SimulationOutcome.Lose, sim.Run());
        var report = JsonNode.Parse(sim.Report())!;
        Assert.Equal(new[] { "LevelStarted 1", "LevelFailed 1" },
            report["publisher"]!.AsArray().Select(n => $"{n!["event"]} {n["level"]}"));
        Assert.True((bool)report["stages"]!["loseByNotEnoughBall"]!);
        // A loss leaves progress where it stood: -1 means that no level has been achieved yet, and
        // a win here would have stored 0.
        Assert.Equal(-1, (int)report["PLAYER_ACHIEVED_LEVEL"]!["after"]!);
    }

    [Fact]
    public void A_recorded_play_replays_to_the_same_win()
    {
        var dir = Directory.CreateTempSubdirectory("corral-rec-").FullName;
        var recordPattern = Path.Combine(dir, "take.json");
        var played = new Simulation(new SimulationOptions { Level = ShippedLevels.Numbered(3), Script = InputScript.Load(Solution(3)), RecordTo = recordPattern });
        Assert.Equal(SimulationOutcome.Win, played.Run());
        // The path given as RecordTo is only a pattern; the recorder works out the real file from
        // it and the level number. Asking PathFor keeps the test in step with that naming.
        var recorded = InputRecorder.PathFor(recordPattern, ShippedLevels.Numbered(3));
        Assert.True(File.Exists(recorded), "the recorder wrote no script");

        var replay = new Simulation(new SimulationOptions { Level = ShippedLevels.Numbered(3), Script = InputScript.Load(recorded) });
        Assert.Equal(SimulationOutcome.Win, replay.Run());
    }

    /// <summary>
    /// Each row holds the file to damage, the text to find in it, the replacement, and a fragment
    /// the error must contain. The fragments include line numbers, and for the second row a column,
    /// so moving lines in those assets means updating the rows.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenData => new()
    {
        // A bad value in a template that every level uses: the chain leads down to the file and place.
        { "templates/ControllableBall.template.json", "\"mass\": 1", "\"mass\": \"heavy\"", "templates/ControllableBall.template.json:8:" },
        // A level file without its template is refused when it is read, not when the level starts.
        { "levels/Level_01.asset.json", "\"levelPrefab\": { \"asset\": \"levels/Level_01.template.json\" },", "", "levels/Level_01.asset.json:1:1: (top): CustomPrefabBaseLevelAsset.OnLoaded failed" },
    };

    [Theory]
    [MemberData(nameof(BrokenData))]
    public void Broken_data_is_refused_before_play_naming_its_file(string file, string replace, string with, string message)
    {
        var root = CopyAssets();
        var path = Path.Combine(root, file);
        var text = File.ReadAllText(path);
        // Replace does nothing when the text is absent. This check makes a reworded asset fail
        // here, rather than later as a missing exception.
        Assert.Contains(replace, text);
        File.WriteAllText(path, text.Replace(replace, with));

        var sim = new Simulation(new SimulationOptions { Level = 1, AssetsRoot = root });
        var ex = Assert.Throws<SimulationException>(() => sim.Run());
        Assert.Contains(message, ex.Message);
        // The level checker must refuse the same damaged folder, so a designer learns of the
        // mistake without playing.
        Assert.Throws<SimulationException>(() => LevelChecker.Run(root));
    }

    [Fact]
    public void A_store_that_does_not_keep_the_level_to_play_is_refused_rather_than_playing_another()
    {
        var store = new ReadOnlyStore();
        // Seeded through Inner because the wrapper's own SetInt drops the value. Progress 2 stands
        // for level 3 achieved, whereas playing level 1 needs -1, so the simulation has to write
        // and that write does not stick.
        store.Inner.SetInt(Vantor.StateGameController.PlayerAchievedLevelKey, 2);

        var sim = new Simulation(new SimulationOptions { Level = 1, Store = store, Seconds = 0.5 });

        Assert.Contains("cannot be written", Assert.Throws<SimulationException>(() => sim.Run()).Message);
    }

    /// <summary>
    /// Reads pass through to Inner while writes and deletes return normally without effect. Nothing
    /// is thrown, so a caller can notice the lost write only by reading the value back.
    /// </summary>
    private sealed class ReadOnlyStore : Corral.Engine.Prefs.IPreferenceStore
    {
        public Corral.Engine.Prefs.MemoryPreferenceStore Inner { get; } = new();

        public bool HasKey(string key) => Inner.HasKey(key);

        public int GetInt(string key, int defaultValue = 0) => Inner.GetInt(key, defaultValue);

        public float GetFloat(string key, float defaultValue = 0f) => Inner.GetFloat(key, defaultValue);

        public string GetString(string key, string defaultValue = "") => Inner.GetString(key, defaultValue);

        public void SetInt(string key, int value)
        {
        }

        public void SetFloat(string key, float value)
        {
        }

        public void SetString(string key, string value)
        {
        }

        public void DeleteKey(string key)
        {
        }
    }

    [Fact]
    public void A_script_can_use_the_settings_and_pause_panels_and_the_report_lists_the_preferences_it_changed()
    {
        // Actions without "at" follow on from the one before: the last press lands at 3.5 s, is
        // held for 4 s and then released. The pause lasts from 2.0 to 3.0 s on the script's clock,
        // which keeps running meanwhile; otherwise the tap on ResumeButton would never come due.
        var script = InputScript.Parse("""
            {"actions": [
              {"at": 0.5, "tap": {"element": "SettingsButton"}},
              {"at": 1.0, "tap": {"element": "MusicSwitch"}},
              {"at": 1.5, "tap": {"element": "SettingsDoneButton"}},
              {"at": 2.0, "tap": {"element": "PauseButton"}},
              {"at": 3.0, "tap": {"element": "ResumeButton"}},
              {"at": 3.5, "press": {"ground": [0, -2]}}, {"hold": 4}, {"release": true}
            ]}
            """);
        var sim = new Simulation(new SimulationOptions { Level = ShippedLevels.Numbered(1), Script = script, Seconds = 15 });
        Assert.Equal(SimulationOutcome.Win, sim.Run());
        var report = JsonNode.Parse(sim.Report())!;
        // The music preference had no value before, so its "before" is null and prints as nothing,
        // which explains the two spaces in the expected text.
        Assert.Equal(new[] { "AudioPreference__BGM_ON  -> 0", "PLAYER_ACHIEVED_LEVEL -1 -> 0" },
            report["preferences"]!.AsArray().Select(p => $"{p!["key"]} {p["before"]?.ToJsonString()} -> {p["after"]?.ToJsonString()}"));
        // Won about 1.1 s after the press at 3.5 s on the script's clock, of which a second went by in the pause.
        Assert.InRange((double)report["seconds"]!, 3.4, 3.8);
        Assert.Empty(report["problems"]!.AsArray());
    }

    /// <summary>
    /// Copies the whole asset tree into a fresh temporary folder, so a test can damage files
    /// without touching the assets other tests read. Relative paths are kept because assets refer
    /// to each other by them, as in "levels/Level_01.template.json".
    /// </summary>
    private static string CopyAssets()
    {
        var source = AssetPaths.LocateOrThrow();
        var target = Directory.CreateTempSubdirectory("corral-assets-").FullName;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return target;
    }
}
