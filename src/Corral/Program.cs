using System.Reflection;
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Logging;
using Corral.Engine.Prefs;
using Corral.Physics.Jitter;
using Corral.Window.Raylib;

namespace Corral;

public static class Program
{
    private static readonly HashSet<string> Flags = new() { "help", "version", "fullscreen" };
    private static readonly HashSet<string> Valued = new() { "data-dir", "frames", "frame-time", "width", "height", "screenshot", "scene" };
    private static readonly HashSet<string> Commands = new() { "headless", "demo" };

    public const string Usage = """
        Corral: a physics puzzle game. Press and drag: every ball rolls toward the pointer.

        Usage:
          corral [options]              play the game in a window
          corral demo [options]         show the drawing demo in a window
          corral headless [options]     run frames without a window and exit

        Options:
          --width W, --height H  window size (default 540 x 960, the phone's shape)
          --fullscreen        start full screen (F11 switches at any time)
          --scene NAME        show an authored scene in the window (e.g. BallShowcase)
          --screenshot FILE   save the last frame as a PNG and exit (frames then take 1/60 s each)
          --frames N          frames to run (headless default 60; in a window: until closed,
                              or 30 with --screenshot)
          --frame-time DT     seconds per headless frame, a number or a fraction such as 1/60
          --data-dir DIR      where progress and the log are kept (default: $CORRAL_DATA_DIR,
                              else $XDG_DATA_HOME/corral, else ~/.local/share/corral)
          --help              show this text
          --version           show the version

        Without a display (no DISPLAY), run the window under xvfb-run, or use "corral headless".
        """;

    public static int Main(string[] args)
    {
        CommandLine line;
        try
        {
            line = CommandLine.Parse(args, Flags, Valued, Commands);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine("corral: " + ex.Message);
            return 2;
        }
        if (line.Has("help"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (line.Has("version"))
        {
            Console.WriteLine("corral " + Version);
            return 0;
        }
        try
        {
            return line.Command == "headless" ? RunHeadless(line) : RunWindow(line);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine("corral: " + ex.Message);
            return 2;
        }
    }

    /// <summary>The scene that runs the levels.</summary>
    public const string MainScene = "Main";

    public static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0.0";

    private static int RunHeadless(CommandLine line)
    {
        int frames = line.GetInt("frames", 60, 0, 10_000_000);
        double frameTime = line.GetDouble("frame-time", 1.0 / 60.0, 1e-6, 10);
        string dataDir = DataPaths.Resolve(line.Get("data-dir"));
        using var file = OpenLog(dataDir);
        var log = file is null ? new Logger(new StderrSink()) : new Logger(new StderrSink(), file);
        Logger.Shared = log;

        var world = new World(log);
        var prefs = SqlitePreferenceStore.OpenInFolder(dataDir, log);
        using var prefsFile = prefs as IDisposable;
        PlayerPrefs.Store = prefs;
        if (!OpenAssets(world, log))
            return 1;
        world.Scenes.Register("Empty", static _ => { });
        // The game scene when it is authored; the empty one keeps a bare assets folder runnable.
        world.LoadSceneNow(world.Scenes.Contains(MainScene) ? MainScene : "Empty");
        var host = new HeadlessHost(world, frameTime);
        host.Frames(frames);
        log.Info($"Ran {frames} frames headless ({world.Time.GameTimeExact:0.###} s of game time).");
        return 0;
    }

    private static int RunWindow(CommandLine line)
    {
        int width = line.GetInt("width", 540, 180, 16384);
        int height = line.GetInt("height", 960, 180, 16384);
        int? frames = line.Has("frames") ? line.GetInt("frames", 30, 1, 10_000_000) : null;
        string? screenshot = line.Get("screenshot");
        if (screenshot is not null && !screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"--screenshot wants a file name ending in .png, not '{screenshot}'.");
        if (line.Has("frame-time"))
            throw new ArgumentException("--frame-time is for headless runs; a window runs on the real clock.");

        string dataDir = DataPaths.Resolve(line.Get("data-dir"));
        using var file = OpenLog(dataDir);
        var log = file is null ? new Logger(new StderrSink()) : new Logger(new StderrSink(), file);
        Logger.Shared = log;

        var world = new World(log);
        using var physics = JitterPhysics.Attach(world);
        var prefs = SqlitePreferenceStore.OpenInFolder(dataDir, log);
        using var prefsFile = prefs as IDisposable;
        PlayerPrefs.Store = prefs;
        if (!OpenAssets(world, log))
            return 1;
        string? scene = line.Get("scene");
        if (scene is not null && !world.Scenes.Contains(scene))
            throw new ArgumentException($"--scene: there is no scene '{scene}' in the assets folder.");
        // The demo stands in for the game until the main scene draws something of its own.
        world.Scenes.Register(DemoScene.Name, DemoScene.Build);
        var options = new WindowOptions
        {
            Width = width,
            Height = height,
            Fullscreen = line.Has("fullscreen"),
            Frames = frames,
            ScreenshotPath = screenshot,
        };
        return new WindowHost(world, options).Run(w => w.LoadSceneNow(scene ?? DemoScene.Name));
    }

    /// <summary>Opens the assets folder found from the program's place and registers the authored scenes.</summary>
    private static bool OpenAssets(World world, Logger log)
    {
        try
        {
            var assets = new AssetDatabase(AssetPaths.LocateOrThrow(), log: log);
            Resources.Database = assets;
            ProjectSettings.Current = assets.Settings;
            assets.RegisterScenes(world);
            return true;
        }
        catch (Exception ex) when (ex is DirectoryNotFoundException or Engine.Data.DataLoadException)
        {
            log.Error(ex.Message);
            return false;
        }
    }

    private static FileSink? OpenLog(string dataDir)
    {
        try
        {
            return new FileSink(DataPaths.LogFile(dataDir));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: cannot write the log in '{dataDir}' ({ex.Message}); logging to standard error only.");
            return null;
        }
    }
}
