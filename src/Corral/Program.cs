using System.Reflection;
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Logging;
using Corral.Engine.Prefs;

namespace Corral;

public static class Program
{
    private static readonly HashSet<string> Flags = new() { "help", "version" };
    private static readonly HashSet<string> Valued = new() { "data-dir", "frames", "frame-time" };
    private static readonly HashSet<string> Commands = new() { "headless" };

    public const string Usage = """
        Corral: a physics puzzle game. Press and drag: every ball rolls toward the pointer.

        Usage:
          corral [options]              play the game in a window
          corral headless [options]     run frames without a window and exit

        Options:
          --data-dir DIR      where progress and the log are kept (default: $CORRAL_DATA_DIR,
                              else $XDG_DATA_HOME/corral, else ~/.local/share/corral)
          --frames N          frames to run headless (default 60)
          --frame-time DT     seconds per headless frame, a number or a fraction such as 1/60
          --help              show this text
          --version           show the version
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
            return RunHeadless(line);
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
