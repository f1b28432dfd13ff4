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

    /// <summary>
    /// A world with physics, the given preference store and the authored assets and scenes.
    /// Returns null (after logging why) when the assets cannot be opened.
    /// </summary>
    public static World? CreateWorld(Logger log, IPreferenceStore prefs, string? assetsRoot = null)
    {
        Logger.Shared = log;
        PlayerPrefs.Store = prefs;
        var world = new World(log);
        JitterPhysics.Attach(world);
        try
        {
            var assets = new AssetDatabase(assetsRoot ?? AssetPaths.LocateOrThrow(), log: log);
            Resources.Database = assets;
            ProjectSettings.Current = assets.Settings;
            assets.RegisterScenes(world);
        }
        catch (Exception ex) when (ex is DirectoryNotFoundException or Engine.Data.DataLoadException)
        {
            log.Error(ex.Message);
            return null;
        }
        world.Scenes.Register("Empty", static _ => { });
        return world;
    }

    /// <summary>The log of a run: standard error, and the data folder's log file when it can be written.</summary>
    public static (Logger Log, FileSink? File) OpenLog(string dataDir, bool toStderr = true)
    {
        FileSink? file = null;
        try
        {
            file = new FileSink(Engine.Hosting.DataPaths.LogFile(dataDir));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: cannot write the log in '{dataDir}' ({ex.Message}); logging to standard error only.");
        }
        var sinks = new List<ILogSink>();
        if (toStderr)
            sinks.Add(new StderrSink());
        if (file is not null)
            sinks.Add(file);
        return (new Logger(sinks.ToArray()), file);
    }
}
