using System.Globalization;
using System.Text;
using System.Text.Json;
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Logging;
using Corral.Engine.Prefs;
using Vantor;
using Vantor.Analytics;
using Vantor.Publisher;
using Vantor.RemoteConfig;

namespace Corral.Scripting;

/// <summary>What a simulation is asked to do.</summary>
public sealed record SimulationOptions
{
    /// <summary>The level to play, one-based as the HUD counts.</summary>
    public int Level { get; init; } = 1;

    public InputScript? Script { get; init; }

    /// <summary>Seconds of frame time after which the run stops if the level has not ended (slow motion makes game time run behind it).</summary>
    public double Seconds { get; init; } = 120;

    public double FrameTime { get; init; } = 1.0 / 60.0;

    /// <summary>The store to play with; a fresh one in memory when none is given, so the player's progress is not touched.</summary>
    public IPreferenceStore? Store { get; init; }

    public string? AssetsRoot { get; init; }

    /// <summary>A level file to play in place of the level list (a path on disk or under the assets folder); <see cref="Level"/> is then ignored.</summary>
    public string? LevelFile { get; init; }

    /// <summary>Frame times that differ from <see cref="FrameTime"/> at given game times (a stall, a slow patch).</summary>
    public FrameSchedule? FrameTimes { get; init; }

    /// <summary>Game seconds to keep playing after a level ends (so a script can tap Next or Replay); 0 stops at the end.</summary>
    public double AfterEnd { get; init; }

    /// <summary>When set, every frame is written to it (the level's outline first).</summary>
    public TraceWriter? Trace { get; init; }

    /// <summary>When set, the pointer input is recorded as a script and written here when the level ends.</summary>
    public string? RecordTo { get; init; }

    /// <summary>Called after every frame once the level plays, for a caller that watches the game as it runs.</summary>
    public Action<World>? AfterFrame { get; init; }

    /// <summary>The data folder: analytics are also written to its analytics.jsonl and remote settings read from it. None: nothing touches the disk.</summary>
    public string? DataDir { get; init; }

    /// <summary>The player's analytics switch for the run (kept in the store); none leaves the store's choice.</summary>
    public bool? Analytics { get; init; }
}

/// <summary>One level played during a run, in the order played.</summary>
public sealed record PlayedLevel(int Level, int ListIndex, SimulationOutcome Outcome, double Started, double Ended);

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

    /// <summary>Every level that ended during the run, then the one still playing when it stopped.</summary>
    public IReadOnlyList<PlayedLevel> Played => played;

    private readonly List<PlayedLevel> played = new();

    public IReadOnlyList<PublisherNotification> Notifications => sdk?.Notifications ?? Array.Empty<PublisherNotification>();

    /// <summary>Every analytics event the services would have sent, in order.</summary>
    public IReadOnlyList<AnalyticsRecord> AnalyticsEvents => analytics.Records;

    public IReadOnlyList<LogEntry> Problems => logged.Entries.Where(e => e.Level >= LogLevel.Warning).ToList();

    private LocalPublisherSdk? sdk;
    private ScriptDriver? driver;
    private PreferenceChanges? changes;

    /// <summary>The preference keys the play changed (not the progress set up before it).</summary>
    public IEnumerable<(string Key, object? Before, object? After)> PreferenceChanges => changes?.Changed ?? [];
    private readonly MemoryAnalyticsSink analytics = new();

    /// <summary>Runs the level. Errors of the setup (no assets, unknown level) are thrown as <see cref="SimulationException"/>.</summary>
    public SimulationOutcome Run()
    {
        var log = new Logger(logged);
        var store = options.Store ?? new MemoryPreferenceStore();
        changes = new PreferenceChanges(store);
        string? assetsRoot = options.AssetsRoot
            ?? (options.LevelFile is { } file && File.Exists(file) ? AssetPaths.Containing(file) : null);
        var world = Boot.CreateWorld(log, changes, assetsRoot)
            ?? throw new SimulationException("cannot open the assets: " + string.Join("; ", logged.Entries.Select(e => e.Message)));
        World = world;
        // The whole run, set-up included, reads this world's store and services, never the process's.
        using var current = world.MakeCurrent();
        sdk = new LocalPublisherSdk(log: log);
        PublisherSdk.Use(world, sdk);
        sdk.Initialise(world);
        if (options.Analytics is { } analyticsOn)
            AnalyticsSettings.IsEnabled = analyticsOn;
        using var analyticsFile = options.DataDir is { } dataDir ? new JsonLinesAnalyticsSink(dataDir, log) : null;
        AnalyticsRecorder.Use(world, new AnalyticsRecorder(analyticsFile is null ? [analytics] : [analytics, analyticsFile]));
        LocalRemoteSettings.Use(world, new LocalRemoteSettings(options.DataDir, log: log));

        if (!world.Scenes.Contains(Boot.MainScene))
        {
            // A scene file that fails to load is not registered; what the loader said names the file and the place.
            var why = logged.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
            throw new SimulationException(why.Count == 0
                ? $"the assets have no scene named '{Boot.MainScene}'."
                : $"the scene '{Boot.MainScene}' cannot be loaded: {string.Join("\n", why)}");
        }
        // The level to play is the one after the last one won; that is set-up, not a change the play made.
        store.SetInt(StateGameController.PlayerAchievedLevelKey, options.Level - 2);
        // A store that does not keep the value would start another level than the one asked for.
        if (store.GetInt(StateGameController.PlayerAchievedLevelKey, int.MinValue) is var kept && kept != options.Level - 2)
            throw new SimulationException($"the preference store cannot be written (it keeps {kept} as the last level won), so level {options.Level} cannot be chosen; give a --data-dir that can be written, or none.");
        world.LoadSceneNow(Boot.MainScene);
        var controller = world.FindFirstObjectOfType<StateGameController>()
            ?? throw new SimulationException($"the scene '{Boot.MainScene}' has no game state controller.");
        Controller = controller;
        if (options.LevelFile is { } levelFile)
        {
            var db = world.Assets!;
            LevelFile.PlayOnly(controller, Scripting.LevelFile.Load(db, Scripting.LevelFile.Locate(db, levelFile)));
        }
        var storage = controller.LevelStorage ?? throw new SimulationException("the game state controller has no level list.");
        int count = storage.LevelAssets.Count;
        if (options.LevelFile is null && (options.Level < 1 || options.Level > count))
            throw new SimulationException($"there is no level {options.Level}: the level list has {count} level{(count == 1 ? "" : "s")} (1 to {count}).");
        storage.Random = new Random(World.DefaultSeed);
        AchievedBefore = controller.playerAchievedLevel.Value;

        var host = new HeadlessHost(world, options.FrameTime);
        if (options.Script is { } script)
            driver = new ScriptDriver(script, host.Pointer);
        if (options.RecordTo is { } recordPath)
            world.Input.Source = new InputRecorder(world, host.Pointer, recordPath);

        double? levelStart = null;
        double clock = 0;
        double? stopAt = null;
        double sessionStart = 0;
        bool ended = false;
        double fed = 0;
        int maxFrames = (int)Math.Ceiling(options.Seconds / options.FrameTime - 1e-9);
        for (Frames = 0; options.FrameTimes is null ? Frames < maxFrames : fed < options.Seconds - 1e-9; Frames++)
        {
            double dt = options.FrameTimes?.Next(world.Time.GameTimeExact, options.FrameTime) ?? options.FrameTime;
            double step = ScriptClock.Step(world, controller, dt);
            if (levelStart is not null && driver is not null)
                driver.BeforeFrame(world, clock + step);
            host.Frame(dt);
            if (levelStart is not null)
                clock += step;
            fed += dt;
            options.Trace?.Frame(world, Frames);
            var state = controller.CurrentState;
            if (levelStart is null && state == StateGameController.State.Playing)
                sessionStart = (levelStart = world.Time.GameTimeExact).Value;
            if (levelStart is null)
                continue;
            options.AfterFrame?.Invoke(world);
            if (state == StateGameController.State.GameEnded && !ended)
            {
                played.Add(Describe(controller, storage, sessionStart, world.Time.GameTimeExact));
                stopAt = world.Time.GameTimeExact + options.AfterEnd;
            }
            else if (state == StateGameController.State.Playing && ended)
            {
                // Next or Replay was tapped: a new level is on the board.
                sessionStart = world.Time.GameTimeExact;
                stopAt = null;
            }
            ended = state == StateGameController.State.GameEnded;
            if (stopAt is { } stop && world.Time.GameTimeExact >= stop - 1e-9)
            {
                Frames++;
                break;
            }
        }
        if (levelStart is not null && !ended)
            played.Add(Describe(controller, storage, sessionStart, world.Time.GameTimeExact));

        if (controller.CurrentSession is { } session)
            ListIndex = storage.GetLevelIndex(session.LevelAsset);
        AchievedAfter = controller.playerAchievedLevel.Value;
        // The level asked for decides the outcome, whatever was played after it.
        Outcome = played.Count > 0 ? played[0].Outcome : SimulationOutcome.None;
        if (played.Count > 0)
            ListIndex = played[0].ListIndex;
        foreach (var problem in driver?.Problems ?? new List<string>())
            log.Warning("script: " + problem);
        return Outcome;
    }

    private PlayedLevel Describe(StateGameController controller, LevelStorage storage, double started, double now)
    {
        var session = controller.CurrentSession;
        var outcome = controller.CurrentState == StateGameController.State.GameEnded && session is not null
            ? session.LevelController.IsVictory() ? SimulationOutcome.Win : SimulationOutcome.Lose
            : SimulationOutcome.None;
        // The number the publisher was told at the start, as the HUD counts.
        int number = options.Level;
        foreach (var n in Notifications)
        {
            if (n.Kind == PublisherEvent.LevelStarted)
                number = n.LevelNumber;
        }
        return new PlayedLevel(number, session is null ? -1 : storage.GetLevelIndex(session.LevelAsset), outcome, started, now);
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
            w.WriteNumber("level", options.LevelFile is null ? options.Level : 1);
            if (options.LevelFile is { } levelFile)
                w.WriteString("levelFile", levelFile);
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
            w.WriteStartArray("levels");
            foreach (var p in played)
            {
                w.WriteStartObject();
                w.WriteNumber("level", p.Level);
                w.WriteNumber("listIndex", p.ListIndex);
                w.WriteString("outcome", p.Outcome.ToString().ToLowerInvariant());
                w.WriteNumber("started", Round(p.Started));
                w.WriteNumber("ended", Round(p.Ended));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            changes?.Write(w, "preferences");
            SimulationReportSections.Write(w, world);
            HudReport.Write(w, world);
            SimulationReportSections.WriteAnalytics(w, AnalyticsEvents);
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
