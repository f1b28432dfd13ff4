using Corral.Engine;
using Corral.Engine.Logging;
using Corral.Engine.Prefs;
using Corral.Physics.Jitter;

namespace Corral;

/// <summary>Builds a game world the same way for every way of running the game: window, headless, simulation.</summary>
public static class Boot
{
    /// <summary>The scene that runs the levels.</summary>
    public const string MainScene = "Main";

    /// <summary>The first scene of a run: the loading curtain and the publisher SDK start-up.</summary>
    public const string StartupScene = "Startup";

    /// <summary>
    /// A world with physics, the given preference store and the authored assets and scenes, all its
    /// own: nothing of the process is changed, so worlds can be built and run side by side.
    /// Returns null (after logging why) when the assets cannot be opened.
    /// </summary>
    public static World? CreateWorld(Logger log, IPreferenceStore prefs, string? assetsRoot = null)
    {
        // The data types (found by reflection over the program's assemblies) are gathered on one worker
        // thread and the physics world is made on another while the assets load: the scenes' files
        // are the slowest part, and they need the types but nothing of the physics. No object is in the
        // world until a scene loads, so the physics is attached once the scenes are registered.
        var types = GatherTypesAhead();
        var world = new World(log) { Prefs = prefs };
        var physics = Task.Run(() => JitterPhysics.Create(world));
        types.Wait();
        try
        {
            var assets = new AssetDatabase(assetsRoot ?? AssetPaths.LocateOrThrow(), log: log);
            world.Assets = assets;
            world.Settings = assets.Settings;
            assets.RegisterScenes(world);
        }
        catch (Exception ex) when (ex is DirectoryNotFoundException or Engine.Data.DataLoadException)
        {
            log.Error(ex.Message);
            physics.Wait();
            return null;
        }
        physics.GetAwaiter().GetResult().Attach();
        world.Scenes.Register("Empty", static _ => { });
        return world;
    }

    private static Task? typesGathered;

    /// <summary>
    /// Starts gathering the data types the assets may name on a worker thread, once a process: a world
    /// built later waits only for what is left of it. The executable starts it before its command line
    /// is read, which the types do not depend on.
    /// </summary>
    public static Task GatherTypesAhead()
    {
        if (Volatile.Read(ref typesGathered) is { } started)
            return started;
        var task = new Task(static () => _ = Engine.Data.DataTypes.Default);
        if (Interlocked.CompareExchange(ref typesGathered, task, null) is { } other)
            return other;
        task.Start(TaskScheduler.Default);
        return task;
    }

    /// <summary>Past this size the log is moved aside to corral.1.log when a run starts, so it never grows without end.</summary>
    public const long LogSizeCap = 1 << 20;

    /// <summary>
    /// The log of a run: standard error, and the data folder's log file when it can be written. The
    /// file gets a header line per run (version and arguments), so runs can be told apart.
    /// </summary>
    public static (Logger Log, FileSink? File) OpenLog(string dataDir, string version, bool toStderr = true)
    {
        FileSink? file = null;
        string path = Engine.Hosting.DataPaths.LogFile(dataDir);
        try
        {
            // A link here would have the game append to whatever file it names.
            if (new FileInfo(path).LinkTarget is { } target)
                Console.Error.WriteLine($"warning: the log '{path}' is a link (to '{target}'), which is not followed; logging to standard error only.");
            else
                file = OpenLogFile(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: cannot write the log in '{dataDir}' ({ex.Message}); logging to standard error only.");
        }
        file?.Write(new LogEntry(LogLevel.Info, $"--- corral {version}: {RunArguments()}"));
        var sinks = new List<ILogSink>();
        if (toStderr)
            sinks.Add(new StderrSink());
        if (file is not null)
            sinks.Add(file);
        return (new Logger(sinks.ToArray()), file);
    }

    private static FileSink OpenLogFile(string path)
    {
        if (File.Exists(path) && new FileInfo(path).Length > LogSizeCap)
            File.Move(path, Path.ChangeExtension(path, ".1.log"), overwrite: true);
        return new FileSink(path);
    }

    private static string RunArguments()
    {
        var args = Environment.GetCommandLineArgs().Skip(1).Select(a => a.Length == 0 || a.Contains(' ', StringComparison.Ordinal) ? $"'{a}'" : a);
        string text = string.Join(' ', args);
        return text.Length == 0 ? "(no arguments)" : text;
    }
}
