/*
 * Exercises the tools a level designer works with: live reloading, the asset watcher, simulating a
 * loose level file, traces and their plots, frame schedules, and the command line's error
 * messages. Reload tests go through Rig, which keeps one world running over a copied asset folder
 * while Edit changes the template and steps frames. Simulation tests run in process and read the
 * report or trace afterwards. Command-line tests go through Exe and look at the exit code and
 * error text.
 */
using System.Text.Json.Nodes;
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Logging;
using Corral.Engine.Prefs;
using Corral.Game.Stages;
using Corral.Scripting;
using Corral.Tools;
using Vantor;

namespace Corral.Tests.Tools;

public sealed class DesignerToolsTests
{
    /// <summary>
    /// The copy goes into an "assets" folder inside the temporary one, not straight into it. That
    /// leaves the parent free for output such as trial.jsonl and trial.png, which then lies outside
    /// the asset tree.
    /// </summary>
    private static string CopyAssets()
    {
        var source = AssetPaths.LocateOrThrow();
        var target = Path.Combine(Directory.CreateTempSubdirectory("corral-tools-").FullName, "assets");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return target;
    }

    private static string Solution(int level) =>
        Path.Combine(AssetPaths.LocateOrThrow(), "levels", $"Level_{level:00}{LevelChecker.SolutionExtension}");

    /// <summary>The first level of a copied asset folder, playing in a headless host with a reloader.</summary>
    private sealed class Rig
    {
        /// <summary>
        /// The order matters: the world must exist before the reloader and the host can be built on
        /// it, and the main scene must be loaded before frames are stepped. The five frames, about
        /// 0.08 s of play, let the level start before a test looks at it. Sink is ready for the
        /// first line because property initialisers run before the constructor body.
        /// </summary>
        public Rig(string root)
        {
            Root = root;
            World = Boot.CreateWorld(new Logger(Sink), new MemoryPreferenceStore(), root)!;
            Reloader = LevelReloader.Create(World);
            World.LoadSceneNow(Boot.MainScene);
            Host = new HeadlessHost(World, 1.0 / 60.0);
            Host.Frames(5);
        }

        public string Root { get; }

        public MemorySink Sink { get; } = new();

        public World World { get; }

        public LevelReloader Reloader { get; }

        public HeadlessHost Host { get; }

        public string Template => Path.Combine(Root, "levels", "Level_01.template.json");

        /// <summary>
        /// Looked up on each access, as is Level, because a reload replaces the level's objects. A
        /// kept reference would go on pointing at the old level, which the reload test uses on
        /// purpose to check what was destroyed.
        /// </summary>
        public ColorBallWinChecker Goal => World.FindFirstObjectOfType<ColorBallWinChecker>()!;

        public LevelController Level => World.FindFirstObjectOfType<StateGameController>()!.CurrentSession!.LevelController;

        /// <summary>
        /// The change receives the file's current text, so successive edits build on one another,
        /// broken ones included. The reload is requested directly instead of waiting for a file
        /// watcher, and the frames stepped afterwards give the world time to carry it out.
        /// </summary>
        public void Edit(Func<string, string> change)
        {
            File.WriteAllText(Template, change(File.ReadAllText(Template)));
            Reloader.RequestReload();
            Host.Frames(3);
        }
    }

    [Fact]
    public void A_changed_level_file_reloads_a_broken_edit_keeps_the_last_good_level_and_a_fix_brings_it_back()
    {
        var rig = new Rig(CopyAssets());
        Assert.Equal(3, rig.Goal.RequiredBallAmount);
        var first = rig.Level;

        rig.Edit(t => t.Replace("\"requiredBallAmount\": 3", "\"requiredBallAmount\": 2"));
        Assert.Equal((1, null), (rig.Reloader.Reloads, rig.Reloader.Error));
        Assert.False(first.IsAlive);
        Assert.Equal(2, rig.Goal.RequiredBallAmount);

        var good = rig.Level;
        // The bare word tw is not valid JSON, so parsing fails. The reload count stays at 1 and
        // the error names the file, while the level loaded by the previous edit stays alive with
        // its goal of 2.
        rig.Edit(t => t.Replace("\"requiredBallAmount\": 2", "\"requiredBallAmount\": tw"));
        Assert.Equal(1, rig.Reloader.Reloads);
        Assert.Contains("levels/Level_01.template.json:", rig.Reloader.Error);
        Assert.True(good.IsAlive, "the last good level must keep running");
        Assert.Equal(2, rig.Goal.RequiredBallAmount);

        rig.Edit(t => t.Replace("\"requiredBallAmount\": tw", "\"requiredBallAmount\": 1"));
        Assert.Contains("\"requiredBallAmount\": 1", File.ReadAllText(rig.Template));
        // On failure this prints the whole log, which shows why the corrected file was still
        // refused.
        Assert.True(rig.Reloader.Error is null, string.Join("\n", rig.Sink.Entries.Select(e => e.Message)));
        Assert.True(rig.Reloader.Error is null, rig.Reloader.Error);
        // Two reloads after three edits: the broken attempt is not counted.
        Assert.Equal(2, rig.Reloader.Reloads);
        Assert.Equal(1, rig.Goal.RequiredBallAmount);
    }

    [Fact]
    public void The_watcher_reports_a_write_under_the_assets_folder()
    {
        var root = CopyAssets();
        using var seen = new ManualResetEventSlim();
        // The callback may run on another thread, so the test waits on an event rather than
        // checking a flag. Being declared after the event, the watcher is disposed before it.
        using var watcher = new AssetWatcher(root, path => { if (path.EndsWith("Level_02.template.json", StringComparison.Ordinal)) seen.Set(); });
        File.AppendAllText(Path.Combine(root, "levels", "Level_02.template.json"), "\n");
        Assert.True(seen.Wait(TimeSpan.FromSeconds(10)), "no change reported within 10 s");
    }

    [Fact]
    public void A_level_file_outside_the_list_is_simulated_and_traced_and_the_trace_plots()
    {
        var root = CopyAssets();
        var file = Path.Combine(root, "levels", "Trial.template.json");
        File.Copy(Path.Combine(root, "levels", "Level_02.template.json"), file);
        var tracePath = Path.Combine(Path.GetDirectoryName(root)!, "trial.jsonl");
        // The writer must be disposed before the trace is read back, so that its lines are all in
        // the file; hence the block rather than a using for the whole method.
        using (var trace = TraceWriter.Create(tracePath))
        {
            var sim = new Simulation(new SimulationOptions { LevelFile = file, Script = InputScript.Load(Solution(2)), Trace = trace });
            Assert.Equal(SimulationOutcome.Win, sim.Run());
            var report = JsonNode.Parse(sim.Report())!;
            Assert.Equal(file, (string?)report["levelFile"]);
            // A file outside the list has no list position, and the report shows the same progress
            // as for level 1: from -1 to 0 on a win.
            Assert.Equal((-1, 0), ((int)report["PLAYER_ACHIEVED_LEVEL"]!["before"]!, (int)report["PLAYER_ACHIEVED_LEVEL"]!["after"]!));
        }
        var lines = File.ReadAllLines(tracePath);
        // The first trace line describes the fixed scene, with its outline and goals. The last
        // line is a moment of play, carrying the time, the balls and the state of the goal areas.
        var outline = JsonNode.Parse(lines[0])!;
        Assert.Contains(outline["outline"]!.AsArray(), b => ((string?)b!["name"])!.StartsWith("Floor", StringComparison.Ordinal));
        Assert.NotEmpty(outline["goals"]!.AsArray());
        var last = JsonNode.Parse(lines[^1])!;
        Assert.True((double)last["time"]! > 1);
        Assert.All(last["goalAreas"]!.AsArray(), g => Assert.True((bool)g!["triggered"]!));
        Assert.Equal(3, last["balls"]![0]!["velocity"]!.AsArray().Count);

        var png = Path.Combine(Path.GetDirectoryName(root)!, "trial.png");
        TracePlot.Plot(tracePath, png, [new Color(1, 0, 0)]);
        var picture = PngFile.Read(png);
        Assert.InRange(Math.Max(picture.Width, picture.Height), 800, 900);
    }

    [Fact]
    public void After_the_end_a_tap_on_next_plays_on_and_the_report_lists_every_level_and_the_hud()
    {
        var script = InputScript.Parse("""
            { "actions": [
              { "at": 0.0, "press": { "ground": [0, -2] } }, { "hold": 1.5 }, { "release": true },
              { "at": 3.5, "tap": { "element": "Next" } },
              { "at": 4.0, "press": { "ground": [0, -2] } }, { "hold": 3 }, { "release": true } ] }
            """);
        // The press wins the first level and the one after it in the list (the second colour level).
        int first = ShippedLevels.Numbered(1);
        // AfterEnd keeps the simulation going after a level ends; without that time the tap on
        // Next at 3.5 s could not lead into a second level.
        var sim = new Simulation(new SimulationOptions { Level = first, Script = script, AfterEnd = 4, Seconds = 20 });
        Assert.Equal(SimulationOutcome.Win, sim.Run());
        Assert.Equal(new[] { (first, first - 1, SimulationOutcome.Win), (first + 1, first, SimulationOutcome.Win) }, sim.Played.Select(p => (p.Level, p.ListIndex, p.Outcome)));
        // The tap on Next comes at 3.5 s, so the second level must begin within the following 0.2
        // s, ahead of the script's second press at 4.0 s.
        Assert.True(sim.Played[1].Started > 3.5 && sim.Played[1].Started < 3.7, $"level 2 started at {sim.Played[1].Started}");
        // Progress is zero-based: winning level first + 1 stores its list index, which equals
        // first.
        Assert.Equal(first, sim.AchievedAfter);
        var report = JsonNode.Parse(sim.Report())!;
        Assert.Empty(report["problems"]!.AsArray());
        Assert.Equal(2, report["levels"]!.AsArray().Count);
        Assert.Contains("Game Over", report["hud"]!["panels"]!.AsArray().Select(p => (string?)p));
        Assert.Contains(report["hud"]!["texts"]!.AsArray(), t => (string?)t!["text"] == "NEXT");
    }

    [Fact]
    public void A_stall_in_the_frame_schedule_is_one_long_frame_and_the_level_is_still_won()
    {
        var steady = new Simulation(new SimulationOptions { Level = ShippedLevels.Numbered(1), Script = InputScript.Load(Solution(1)) });
        steady.Run();
        // "0.5=1" means that once game time reaches 0.5 s, a single frame lasting 1 s is given;
        // after that the usual frame time returns.
        var stalled = new Simulation(new SimulationOptions { Level = ShippedLevels.Numbered(1), Script = InputScript.Load(Solution(1)), FrameTimes = FrameSchedule.Parse("0.5=1") });
        Assert.Equal(SimulationOutcome.Win, stalled.Run());
        // The long frame stands for many steady ones.
        Assert.True(stalled.Frames < steady.Frames, $"{stalled.Frames} frames with the stall, {steady.Frames} without");
    }

    /// <summary>
    /// The rows break one rule each: an entry needs "=", the frame time must be above zero, a
    /// repeat count must be at least 1, times may not go backwards, and a lone comma holds no
    /// entries.
    /// </summary>
    [Theory]
    [InlineData("3", "starts with a game time")]
    [InlineData("3=0", "the frame time after =")]
    [InlineData("3=1x0", "the count after x")]
    [InlineData("4=1,3=1", "in order of game time")]
    [InlineData(",", "wants entries")]
    public void Bad_frame_schedules_say_what_is_wrong(string text, string message) =>
        Assert.Contains(message, Assert.Throws<UsageException>(() => FrameSchedule.Parse(text)).Message);

    [Fact]
    public void A_schedule_gives_its_frames_once_their_time_comes()
    {
        var schedule = FrameSchedule.Parse("1=0.5,1=1/30x2");
        // Next consumes entries, so the calls must run in this order. At 0.9 nothing is due and
        // the default 0.1 comes back; 1.0 takes the 0.5 frame; 1.5 and 1.6 take the two frames of
        // 1/30; by 1.7 the schedule is used up and 0.1 returns.
        Assert.Equal(new[] { 0.1, 0.5, 1.0 / 30, 1.0 / 30, 0.1 }, new[] { 0.9, 1.0, 1.5, 1.6, 1.7 }.Select(t => schedule.Next(t, 0.1)));
    }

    /// <summary>
    /// Each row is a full argument list and a fragment of the message it must produce. Paths such
    /// as /nonexistent are chosen to be missing, so a row relies on no file being there.
    /// </summary>
    public static TheoryData<string[], string> BadToolRuns() => new()
    {
        { new[] { "simulate", "--level-file", "/etc/hostname" }, "is not a level file" },
        { new[] { "simulate", "--level-file", "/tmp/nowhere/Level.template.json" }, "there is no level file" },
        { new[] { "simulate", "--level", "1", "--level-file", "levels/Level_01.template.json" }, "not both" },
        { new[] { "simulate", "--level", "1", "--trace", "/nonexistent/dir/t.jsonl" }, "--trace: cannot write" },
        { new[] { "play" }, "play needs the level file" },
        { new[] { "plot-trace", "/nonexistent.jsonl", "--out", "x.png" }, "cannot read the trace" },
        { new[] { "plot-trace", "t.jsonl" }, "needs --out PNG" },
        { new[] { "headless", "stray" }, "Unexpected argument 'stray'" },
    };

    [Theory]
    [MemberData(nameof(BadToolRuns))]
    public void Tool_mistakes_exit_two_with_a_clear_message(string[] args, string message)
    {
        var r = Exe.Run(args);
        // Code 2 stands for a mistake in how the tool was called, and the explanation must arrive
        // on the error stream.
        Assert.Equal(2, r.Code);
        Assert.Contains(message, r.Err);
    }

    [Fact]
    public void A_level_file_outside_any_assets_folder_is_refused()
    {
        var dir = Directory.CreateTempSubdirectory("corral-outside-").FullName;
        var file = Path.Combine(dir, "Mine.template.json");
        // The file exists, carries a template's name and holds valid JSON, which leaves its
        // location as the thing to complain about.
        File.WriteAllText(file, "{}");
        var r = Exe.Run("simulate", "--level-file", file);
        Assert.Equal(2, r.Code);
        Assert.Contains("outside the assets folder", r.Err);
    }
}
