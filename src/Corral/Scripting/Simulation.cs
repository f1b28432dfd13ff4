using System.Globalization;
using System.Text;
using System.Text.Json;
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Logging;
using Corral.Engine.Prefs;
using Vantor;
using Vantor.Publisher;

namespace Corral.Scripting;

/// <summary>What a simulation is asked to do.</summary>
public sealed record SimulationOptions
{
    /// <summary>The level to play, one-based as the HUD counts.</summary>
    public int Level { get; init; } = 1;

    public InputScript? Script { get; init; }

    /// <summary>Game seconds after which the run stops if the level has not ended.</summary>
    public double Seconds { get; init; } = 120;

    public double FrameTime { get; init; } = 1.0 / 60.0;

    /// <summary>The store to play with; a fresh one in memory when none is given, so the player's progress is not touched.</summary>
    public IPreferenceStore? Store { get; init; }

    public string? AssetsRoot { get; init; }

    /// <summary>When set, the pointer input is recorded as a script and written here when the level ends.</summary>
    public string? RecordTo { get; init; }
}

public enum SimulationOutcome
{
    None,
    Win,
    Lose,
}

/// <summary>
/// Runs the real game headless from the main scene with one level chosen as the next to play, feeds
/// it a script, and reports what happened. The same options give the same report byte for byte.
/// </summary>
public sealed class Simulation
{
    private readonly SimulationOptions options;
    private readonly MemorySink logged = new();

    public Simulation(SimulationOptions options)
    {
        this.options = options;
    }

    public SimulationOutcome Outcome { get; private set; }

    public World? World { get; private set; }

    public StateGameController? Controller { get; private set; }

    public int Frames { get; private set; }

    public int ListIndex { get; private set; } = -1;

    public int AchievedBefore { get; private set; }

    public int AchievedAfter { get; private set; }

    public IReadOnlyList<PublisherNotification> Notifications => sdk?.Notifications ?? Array.Empty<PublisherNotification>();

    public IReadOnlyList<LogEntry> Problems => logged.Entries.Where(e => e.Level != LogLevel.Info).ToList();

    private LocalPublisherSdk? sdk;
    private ScriptDriver? driver;

    /// <summary>Runs the level. Errors of the setup (no assets, unknown level) are thrown as <see cref="SimulationException"/>.</summary>
    public SimulationOutcome Run()
    {
        var log = new Logger(logged);
        var store = options.Store ?? new MemoryPreferenceStore();
        var world = Boot.CreateWorld(log, store, options.AssetsRoot)
            ?? throw new SimulationException("cannot open the assets: " + string.Join("; ", logged.Entries.Select(e => e.Message)));
        World = world;
        sdk = new LocalPublisherSdk(log: log);
        PublisherSdk.Api = sdk;
        sdk.Initialise(world);

        if (!world.Scenes.Contains(Boot.MainScene))
        {
            // A scene file that fails to load is not registered; what the loader said names the file and the place.
            var why = logged.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
            throw new SimulationException(why.Count == 0
                ? $"the assets have no scene named '{Boot.MainScene}'."
                : $"the scene '{Boot.MainScene}' cannot be loaded: {string.Join("\n", why)}");
        }
        // The level to play is the one after the last one won.
        store.SetInt(StateGameController.PlayerAchievedLevelKey, options.Level - 2);
        // A store that does not keep the value would start another level than the one asked for.
        if (store.GetInt(StateGameController.PlayerAchievedLevelKey, int.MinValue) is var kept && kept != options.Level - 2)
            throw new SimulationException($"the preference store cannot be written (it keeps {kept} as the last level won), so level {options.Level} cannot be chosen; give a --data-dir that can be written, or none.");
        world.LoadSceneNow(Boot.MainScene);
        var controller = world.FindFirstObjectOfType<StateGameController>()
            ?? throw new SimulationException($"the scene '{Boot.MainScene}' has no game state controller.");
        Controller = controller;
        var storage = controller.LevelStorage ?? throw new SimulationException("the game state controller has no level list.");
        int count = storage.LevelAssets.Count;
        if (options.Level < 1 || options.Level > count)
            throw new SimulationException($"there is no level {options.Level}: the level list has {count} level{(count == 1 ? "" : "s")} (1 to {count}).");
        storage.Random = new Random(World.DefaultSeed);
        AchievedBefore = controller.playerAchievedLevel.Value;

        var host = new HeadlessHost(world, options.FrameTime);
        if (options.Script is { } script)
            driver = new ScriptDriver(script, host.Pointer);
        if (options.RecordTo is { } recordPath)
            world.Input.Source = new InputRecorder(world, host.Pointer, recordPath);

        double? levelStart = null;
        int maxFrames = (int)Math.Ceiling(options.Seconds / options.FrameTime - 1e-9);
        for (Frames = 0; Frames < maxFrames; Frames++)
        {
            if (levelStart is { } start && driver is not null)
                driver.BeforeFrame(world, world.Time.GameTimeExact + options.FrameTime * world.Time.TimeScale - start);
            host.Frame();
            if (levelStart is null && controller.CurrentState == StateGameController.State.Playing)
                levelStart = world.Time.GameTimeExact;
            if (levelStart is not null && controller.CurrentState == StateGameController.State.GameEnded)
            {
                Frames++;
                break;
            }
        }

        if (controller.CurrentSession is { } session)
            ListIndex = storage.GetLevelIndex(session.LevelAsset);
        AchievedAfter = controller.playerAchievedLevel.Value;
        Outcome = controller.CurrentState == StateGameController.State.GameEnded && controller.CurrentSession is { } ended
            ? ended.LevelController.IsVictory() ? SimulationOutcome.Win : SimulationOutcome.Lose
            : SimulationOutcome.None;
        foreach (var problem in driver?.Problems ?? new List<string>())
            log.Warning("script: " + problem);
        return Outcome;
    }

    /// <summary>The report as indented JSON with stable number formatting.</summary>
    public string Report()
    {
        var world = World ?? throw new InvalidOperationException("Run the simulation first.");
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("outcome", Outcome.ToString().ToLowerInvariant());
            w.WriteString("state", Controller?.CurrentState.ToString() ?? "none");
            w.WriteNumber("level", options.Level);
            w.WriteNumber("listIndex", ListIndex);
            w.WriteNumber("seconds", Round(world.Time.GameTimeExact));
            w.WriteNumber("frames", Frames);
            w.WriteStartObject("PLAYER_ACHIEVED_LEVEL");
            w.WriteNumber("before", AchievedBefore);
            w.WriteNumber("after", AchievedAfter);
            w.WriteEndObject();
            w.WriteStartArray("publisher");
            foreach (var n in Notifications)
            {
                w.WriteStartObject();
                w.WriteString("event", n.Kind.ToString());
                w.WriteNumber("level", n.LevelNumber);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            SimulationReportSections.Write(w, world);
            w.WriteStartArray("problems");
            foreach (var p in Problems)
            {
                w.WriteStartObject();
                w.WriteString("level", p.Level.ToString().ToLowerInvariant());
                w.WriteString("message", p.Message);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    internal static double Round(double v) => Math.Round(v, 4, MidpointRounding.AwayFromZero) + 0.0;

    internal static string Format(double v) => Round(v).ToString("0.####", CultureInfo.InvariantCulture);
}

/// <summary>A simulation that cannot start: the message says what is wrong.</summary>
public sealed class SimulationException(string message) : Exception(message);
