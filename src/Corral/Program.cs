using System.Reflection;
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Logging;
using Corral.Engine.Prefs;
using Corral.Window.Raylib;

namespace Corral;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupClock.Enter();
        // Every command but help and the version builds a world, whose slowest first part needs nothing
        // from the command line: it goes on while the line is read and the log opened.
        if (!args.Any(a => a is "--help" or "-h" or "--version"))
            Boot.GatherTypesAhead();
        CommandLine line;
        try
        {
            var (request, parsed) = CommandLine.Parse(args);
            if (request == CommandLine.Request.Help)
                return 0;
            if (request == CommandLine.Request.Version)
            {
                Console.WriteLine("corral " + Version);
                return 0;
            }
            line = parsed!;
        }
        catch (UsageException ex)
        {
            Console.Error.WriteLine("corral: " + ex.Message);
            return 2;
        }
        try
        {
            return line.Command switch
            {
                "headless" => RunHeadless(line),
                "simulate" => RunSimulate(line),
                "check-levels" => RunCheckLevels(line),
                "level-sheet" => LevelSheet.Run(line.Get("out") ?? throw new UsageException("level-sheet needs --out FILE.png.")),
                "plot-trace" => RunPlotTrace(line),
                _ => RunWindow(line),
            };
        }
        catch (Exception ex) when (ex is UsageException or Scripting.ScriptException or Scripting.SimulationException)
        {
            Console.Error.WriteLine("corral: " + ex.Message);
            return 2;
        }
        catch (Exception ex)
        {
            // Anything else is a fault of ours: say so plainly, with what a bug report needs.
            Console.Error.WriteLine($"corral: internal error: {ex}");
            return 1;
        }
    }

    /// <summary>The scene that runs the levels.</summary>
    public const string MainScene = Boot.MainScene;

    public static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0.0";

    private static int RunHeadless(CommandLine line)
    {
        int frames = line.GetInt("frames", 60, 0, 10_000_000);
        double frameTime = line.GetDouble("frame-time", 1.0 / 60.0, 1e-6, 10);
        string dataDir = DataPaths.Resolve(OutputChecks.DataDir(line));
        var (log, file) = Boot.OpenLog(dataDir, Version);
        using var logFile = file;
        var prefs = SqlitePreferenceStore.OpenInFolder(dataDir, log);
        using var prefsFile = prefs as IDisposable;
        Logger.Shared = log;
        if (Boot.CreateWorld(log, prefs) is not { } world)
            return 1;
        using var current = world.MakeCurrent();
        if (LocalServices.AnalyticsSwitch(line) is { } analytics)
            Vantor.Analytics.AnalyticsSettings.IsEnabled = analytics;
        using var analyticsFile = LocalServices.Start(world, dataDir, log);
        AttachLevelEnder(world, line);
        // A main scene that did not load (its error is logged above) would leave a run of empty frames that looks fine.
        if (!world.Scenes.Contains(MainScene))
        {
            log.Error($"headless: the main scene '{MainScene}' could not be loaded, so no level can be played.");
            return 1;
        }
        world.LoadSceneNow(FirstScene(world));
        var host = new HeadlessHost(world, frameTime);
        host.Frames(frames);
        log.Info($"Ran {frames} frames headless ({world.Time.GameTimeExact:0.###} s of game time).");
        return 0;
    }

    private static int RunSimulate(CommandLine line)
    {
        string? levelFile = line.Get("level-file");
        if (!line.Has("level") && levelFile is null)
            throw new UsageException("simulate needs --level N, the level to play (counted from 1), or --level-file FILE.");
        if (line.Has("level") && levelFile is not null)
            throw new UsageException("simulate plays either --level N or --level-file FILE, not both.");
        int level = line.GetInt("level", 1, 1, 1_000_000);
        var script = line.Get("input") is { } inputPath ? Scripting.InputScript.Load(inputPath) : null;
        double seconds = line.GetDouble("seconds", 120, 0.001, 86_400);
        double frameTime = line.GetDouble("frame-time", 1.0 / 60.0, 1e-4, 1);
        string report = line.Get("report") ?? "-";
        if (report != "-")
            OutputChecks.CheckWritableFile("report", report);
        using var trace = line.Get("trace") is { } tracePath ? Scripting.TraceWriter.Create(tracePath) : null;

        // The same way in as the window's and headless runs': a store that cannot be kept says so and plays in memory.
        string? simDataDir = OutputChecks.DataDir(line) is { } dir ? DataPaths.Resolve(dir) : null;
        IPreferenceStore? store = simDataDir is not null
            ? SqlitePreferenceStore.OpenInFolder(simDataDir, new Logger(new StderrSink()))
            : null;
        using var storeFile = store as IDisposable;
        var sim = new Scripting.Simulation(new Scripting.SimulationOptions
        {
            Level = level,
            LevelFile = levelFile,
            Trace = trace,
            FrameTimes = line.Get("frame-times") is { } schedule ? Scripting.FrameSchedule.Parse(schedule) : null,
            AfterEnd = line.GetDouble("after-end", 0, 0, 86_400),
            Script = script,
            Seconds = seconds,
            FrameTime = frameTime,
            Store = store,
            DataDir = simDataDir,
            Analytics = LocalServices.AnalyticsSwitch(line),
        });
        sim.Run();
        string json = sim.Report();
        if (report == "-")
            Console.Out.Write(json);
        else
            File.WriteAllText(report, json);
        return 0;
    }

    private static int RunPlotTrace(CommandLine line)
    {
        string trace = line.Arguments.Count == 1 ? line.Arguments[0] : throw new UsageException("plot-trace needs the trace to draw: corral plot-trace FILE --out PNG.");
        string png = line.Get("out") ?? throw new UsageException("plot-trace needs --out PNG, the picture to write.");
        if (!png.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new UsageException($"--out wants a file name ending in .png, not '{png}'.");
        var colors = new List<Engine.Color>();
        try
        {
            var db = new AssetDatabase(AssetPaths.LocateOrThrow(), log: new Engine.Logging.Logger(new Engine.Logging.MemorySink()));
            var config = db.LoadAsset<Game.Balls.ColorBallsConfigSO>("balls/ColorBallsConfig.asset.json");
            for (int i = 0; i < config.BallColorList.Count; i++)
                colors.Add(config.GetMainColor(i));
        }
        catch (Exception ex) when (ex is DirectoryNotFoundException or Engine.Data.DataLoadException)
        {
            Console.Error.WriteLine($"warning: no ball colours ({ex.Message}); the paths are drawn grey.");
        }
        Scripting.TracePlot.Plot(trace, png, colors);
        Console.WriteLine($"Wrote {png}.");
        return 0;
    }

    private static int RunCheckLevels(CommandLine line)
    {
        double frameTime = line.GetDouble("frame-time", 1.0 / 60.0, 1e-4, 1);
        double seconds = line.GetDouble("seconds", 120, 0.001, 86_400);
        int? only = line.Has("level") ? line.GetInt("level", 1, 1, 1_000_000) : null;
        int jobs = line.GetInt("jobs", Environment.ProcessorCount, 1, 1024);
        var results = Scripting.LevelChecker.Run(frameTime: frameTime, seconds: seconds, only: only, jobs: jobs);
        foreach (var r in results)
            Console.WriteLine($"{(r.Won ? "ok  " : "FAIL")} level {r.Level} ({r.Path}): {r.Detail}");
        var failed = results.Where(r => !r.Won).ToList();
        if (failed.Count == 0)
        {
            Console.WriteLine($"All {results.Count} levels are won by their solutions.");
            return 0;
        }
        Console.Error.WriteLine("corral: levels not won: " + string.Join(", ", failed.Select(f => Path.GetFileName(f.Path))));
        return 1;
    }

    private static int RunWindow(CommandLine line)
    {
        int width = line.GetInt("width", 540, 180, 16384);
        int height = line.GetInt("height", 960, 180, 16384);
        int? frames = line.Has("frames") ? line.GetInt("frames", 30, 1, 10_000_000) : null;
        string? screenshot = line.Get("screenshot");
        if (screenshot is not null && !screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new UsageException($"--screenshot wants a file name ending in .png, not '{screenshot}'.");
        if (line.Has("frame-time"))
            throw new UsageException("--frame-time is for headless runs; a window runs on the real clock.");

        string? record = line.Get("record");
        if (record is not null && string.IsNullOrWhiteSpace(record))
            throw new UsageException("--record wants a file name for the scripts, not an empty name.");
        var input = line.Get("input") is { } inputPath ? Scripting.InputScript.Load(inputPath) : null;
        int? level = line.Has("level") ? line.GetInt("level", 1, 1, 1_000_000) : null;
        string? levelFile = null;
        if (line.Command == "play")
        {
            levelFile = line.Arguments.Count == 1 ? line.Arguments[0] : throw new UsageException("play needs the level file to play: corral play FILE.");
            if (level is not null)
                throw new UsageException("play plays its level file; --level does not go with it.");
        }
        else if (line.Arguments.Count > 0)
        {
            throw new UsageException($"Unexpected argument '{line.Arguments[0]}'; see --help.");
        }
        bool watch = line.Has("watch");
        var (showStats, showColliders) = line.Get("overlay") switch
        {
            null => (false, false),
            "stats" => (true, false),
            "colliders" => (false, true),
            "both" => (true, true),
            var other => throw new UsageException($"--overlay wants stats, colliders or both, not '{other}'."),
        };
        var multisampling = line.Get("multisample") switch
        {
            null or "auto" => Multisampling.Auto,
            "on" => Multisampling.On,
            "off" => Multisampling.Off,
            var other => throw new UsageException($"--multisample wants auto, on or off, not '{other}'."),
        };
        // Designers edit the project's assets, not the build's copy of them next to the program.
        string? assetsRoot = levelFile is not null && File.Exists(levelFile) ? AssetPaths.Containing(levelFile)
            : watch ? AssetPaths.LocateForEditing()
            : null;
        string dataDir = DataPaths.Resolve(OutputChecks.DataDir(line));
        var (log, file) = Boot.OpenLog(dataDir, Version);
        using var logFile = file;
        var notice = new Tools.DataErrorNotice();
        log.AddSink(notice);
        bool saved = level is null && levelFile is null;
        // The window (display, graphics context) opens on this thread while the preference store
        // opens and the assets load on another: start-up waits for the slower of the two, not for both.
        Logger.Shared = log;
        var building = Task.Run(() =>
        {
            IPreferenceStore store = saved ? SqlitePreferenceStore.OpenInFolder(dataDir, log) : new MemoryPreferenceStore();
            // The level to play is the one after the last one won.
            if (level is { } chosen)
                store.SetInt(Vantor.StateGameController.PlayerAchievedLevelKey, chosen - 2);
            return (Store: store, World: Boot.CreateWorld(log, store, assetsRoot));
        });
        if (WindowHost.OpenAhead(new WindowOptions { Width = width, Height = height, Fullscreen = line.Has("fullscreen"), Multisampling = multisampling }, log: log) is { } failed)
        {
            (building.GetAwaiter().GetResult().Store as IDisposable)?.Dispose();
            return failed;
        }
        var windowOpen = StartupClock.Now();
        WindowHost.PrepareAhead(log);
        var prepared = StartupClock.Now();
        IPreferenceStore prefs;
        World? built;
        try
        {
            (prefs, built) = building.GetAwaiter().GetResult();
        }
        catch
        {
            WindowHost.CloseAhead();
            throw;
        }
        using var prefsFile = prefs as IDisposable;
        var worldBuilt = StartupClock.Now();
        if (built is not { } world)
        {
            WindowHost.CloseAhead();
            return 1;
        }
        using var current = world.MakeCurrent();
        if (LocalServices.AnalyticsSwitch(line) is { } analytics)
            Vantor.Analytics.AnalyticsSettings.IsEnabled = analytics;
        // A level picked on the command line plays on a store in memory: it leaves no analytics either.
        using var analyticsFile = LocalServices.Start(world, prefs is MemoryPreferenceStore ? null : dataDir, log);
        string? scene = line.Get("scene");
        if (scene is not null && !world.Scenes.Contains(scene))
            throw new UsageException($"--scene: there is no scene '{scene}' in the assets folder.");
        if (levelFile is not null)
            PlayLevelFile(world, levelFile);
        // A player gets fresh chance each run; scripted and captured runs keep the fixed seed so they repeat.
        if (input is null && screenshot is null)
            world.Random = new Random();
        AttachLevelEnder(world, line);
        Tools.LevelReloader? reloader = null;
        using var watcher = watch ? WatchAssets(world, notice, out reloader) : null;
        string first = FirstScene(world);
        var options = new WindowOptions
        {
            Width = width,
            Height = height,
            Fullscreen = line.Has("fullscreen"),
            Multisampling = multisampling,
            Frames = frames,
            ScreenshotPath = screenshot,
            Notice = () => reloader?.Error ?? notice.Message,
            ShowStats = showStats,
            ShowColliders = showColliders,
            FirstFrameShown = () =>
            {
                // The sounds are made on worker threads once the first frame shows: none plays before, and
                // made during start-up they take the cores the window and the assets need. A run of one
                // frame plays none at all (a clip is still made when a source first takes it).
                if (frames is not 1)
                    Corral.Game.UI.GameSounds.Prepare();
                log.Debug($"Start-up, ms from the program's entry: the window open {StartupClock.Since(windowOpen):0}, "
                    + $"its drawing and sound ready {StartupClock.Since(prepared):0}, the world built {StartupClock.Since(worldBuilt):0}, the first frame shown {StartupClock.Since(StartupClock.Now()):0}.");
            },
        };
        return new WindowHost(world, options).Run(w =>
        {
            // A script stands in for the player's pointer (to watch or capture a scripted moment).
            if (input is not null)
                w.Input.Source = new Scripting.ScriptInputSource(w, input);
            if (record is not null && w.Input.Source is { } device)
                w.Input.Source = new Scripting.InputRecorder(w, device, record);
            w.LoadSceneNow(scene ?? first);
        });
    }

    /// <summary>Reloads the level on screen whenever a data file changes; a successful reload clears the on-screen error.</summary>
    private static Tools.AssetWatcher WatchAssets(World world, Tools.DataErrorNotice notice, out Tools.LevelReloader reloader)
    {
        var db = world.Assets ?? throw new InvalidOperationException("The world has no assets.");
        var r = Tools.LevelReloader.Create(world);
        r.Reloaded += notice.Clear;
        reloader = r;
        world.Log.Info($"Watching {db.Root} for changes.");
        return new Tools.AssetWatcher(db.Root, _ => r.RequestReload());
    }

    /// <summary>Each time the main scene loads, its game controller is given the level file as its only level.</summary>
    private static void PlayLevelFile(World world, string file)
    {
        var db = world.Assets ?? throw new InvalidOperationException("The world has no assets.");
        string relative = Scripting.LevelFile.Locate(db, file);
        // Checked now, so a broken file is reported before the window opens.
        Scripting.LevelFile.Load(db, relative);
        world.SceneLoaded += name =>
        {
            if (name == MainScene && world.FindFirstObjectOfType<Vantor.StateGameController>() is { } controller)
                Scripting.LevelFile.PlayOnly(controller, Scripting.LevelFile.Load(db, relative));
        };
    }

    /// <summary>The start-up scene (it loads the main scene once the publisher SDK is ready), else the main scene, else an empty one.</summary>
    private static string FirstScene(World world) =>
        world.Scenes.Contains(Boot.StartupScene) ? Boot.StartupScene
        : world.Scenes.Contains(MainScene) ? MainScene
        : "Empty";

    private static void AttachLevelEnder(World world, CommandLine line)
    {
        if (line.Get("end-level") is not { } end)
        {
            if (line.Has("end-after"))
                throw new UsageException("--end-after goes with --end-level win|lose.");
            return;
        }
        var how = end switch
        {
            "win" => ScriptedEnd.Win,
            "lose" => ScriptedEnd.Lose,
            _ => throw new UsageException($"--end-level wants win or lose, not '{end}'."),
        };
        LevelEnder.Attach(world, how, line.GetDouble("end-after", 0.5, 0, 86_400));
    }
}
