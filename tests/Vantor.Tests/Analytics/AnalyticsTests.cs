/*
 * Checks which analytics events, parameters and log lines a level's start, win and loss produce.
 * AnalyticsTest points the static recorder at a memory sink, AddAnalytics builds a manager with
 * its services and, given a controller, an emitter that turns the game loop's states into events,
 * and Sent renders the records as text to compare. LevelEventTests either plays a GameLoop or
 * raises the events directly on the manager. The recorder and the logger setting are static, so
 * Dispose must replace them after each test.
 */
using System.Text;
using System.Text.Json;
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Logging;
using Vantor.Analytics;
using Vantor.Tests.Core;

namespace Vantor.Tests.Analytics;

/// <summary>Every recorded analytics event goes to memory for the test; the recorder is put back afterwards.</summary>
public abstract class AnalyticsTest : GlobalStateTest, IDisposable
{
    protected AnalyticsTest()
    {
        // Recorded is set by its initializer, which runs before this body, so the sink exists when
        // the recorder takes it.
        AnalyticsRecorder.Current = new AnalyticsRecorder([Recorded]);
        InternalLoggerSetting.Instance = new InternalLoggerSetting();
    }

    protected MemoryAnalyticsSink Recorded { get; } = new();

    /// <summary>"Service event {parameters}" per record, the parameters as the SDK got them (texts quoted, numbers bare).</summary>
    protected List<string> Sent() => Recorded.Records.Select(Describe).ToList();

    public static string Describe(AnalyticsRecord r)
    {
        using var stream = new MemoryStream();
        // The writer buffers, so it has to be disposed, and thereby flushed, before the stream is
        // read.
        using (var w = new Utf8JsonWriter(stream))
            r.WriteParameters(w);
        return $"{r.Service} {r.Event} {Encoding.UTF8.GetString(stream.ToArray())}";
    }

    /// <summary>An analytics object with the seven shipped services, in the shipped scene's order, and an emitter for the loop's controller.</summary>
    protected static AnalyticsManager AddAnalytics(World world, StateGameController? controller, bool loggers = false)
    {
        var root = new GameObject("Analytics");
        var manager = root.AddComponent<AnalyticsManager>();
        manager.logger.enableLogger = loggers;
        // Order matters: an event's records and log lines follow this list, and the tests compare
        // their expected texts in order.
        AnalyticsService[] services =
        [
            new AppsflyerAnalyticsService(),
            new FacebookAnalyticsService(),
            new GameAnalyticsService(),
            new AppMetricaAnalyticsService(),
            new AdjustAnalyticsService(),
            new FlurryAnalyticsService(),
            new EngineAnalyticsService(),
        ];
        foreach (var service in services)
        {
            service.logger.enableLogger = loggers;
            var child = new GameObject(service.GetType().Name);
            child.AddComponent(service);
            child.Transform.SetParent(root.Transform, false);
            manager.Services.Add(service);
        }
        // The tree joins the world only when the services are attached and listed, so the manager
        // has its full list from its first frame.
        world.Add(root);
        // Without a controller there is no emitter, and the caller raises the events itself.
        if (controller is not null)
        {
            var emitter = new GameObject("Emitter").AddComponent<StateBasedAnalyticsEmitter>();
            emitter.GameController = controller;
            world.Add(emitter.GameObject);
        }
        return manager;
    }

    public virtual void Dispose()
    {
        // The test's sink is let go here, so events recorded later do not land in its list.
        AnalyticsRecorder.Current = new AnalyticsRecorder();
        InternalLoggerSetting.Instance = null;
        GC.SuppressFinalize(this);
    }
}

public class LevelEventTests : AnalyticsTest
{
    /// <summary>
    /// Three of the seven services record a start, each under its own names: AppsFlyer sends the
    /// index as text, Facebook as a number and GameAnalytics as part of a name.
    /// </summary>
    private static readonly string[] Started0 =
    [
        """AppsFlyer level_started {"level_index":"0"}""",
        """Facebook level_started {"fb_level":0}""",
        """GameAnalytics progression {"status":"Start","progression01":"Level_0"}""",
    ];

    private static readonly string[] Started1 =
    [
        """AppsFlyer level_started {"level_index":"1"}""",
        """Facebook level_started {"fb_level":1}""",
        """GameAnalytics progression {"status":"Start","progression01":"Level_1"}""",
    ];

    /// <summary>
    /// GameAnalytics records nothing for a lost level, and Facebook's parameter is level_index
    /// here, not the fb_level of a start.
    /// </summary>
    private static readonly string[] Failed1 =
    [
        """AppsFlyer level_failed {"level_index":"1"}""",
        """Facebook level_failed {"level_index":1}""",
    ];

    [Fact]
    public void A_won_a_lost_and_a_replayed_level_send_each_services_own_events_in_order()
    {
        // Level 0 is won, level 1 lost and then replayed and lost again; each ends 0.5 s after it starts.
        var storage = new LevelStorage { Name = "Levels" };
        storage.LevelAssets.Add(Levels.Asset("Level 0", l => { l.victory = true; l.endAfter = 0.5f; }));
        storage.LevelAssets.Add(Levels.Asset("Level 1", l => { l.victory = false; l.endAfter = 0.5f; }));
        var loop = new GameLoop(storage);
        AddAnalytics(loop.World, loop.Controller);
        bool Ended() => loop.Controller.CurrentState == StateGameController.State.GameEnded;

        loop.Host.RunUntil(Ended, 20, "the first level to be won");
        Assert.Equal(
            [.. Started0,
             """AppsFlyer af_level_achieved {"af_level":"0"}""",
             """Facebook fb_mobile_level_achieved {"fb_level":0}""",
             """GameAnalytics progression {"status":"Complete","progression01":"Level_0"}"""],
            Sent());

        // Records pile up over the test, so each later check skips those already compared.
        int before = Recorded.Records.Count;
        loop.NextButton.onClick.Invoke();
        // Ended may still hold from the level before, so waiting for Playing first keeps the next
        // wait from returning at once.
        loop.Host.RunUntil(() => loop.Controller.CurrentState == StateGameController.State.Playing, 20, "the next level");
        loop.Host.RunUntil(Ended, 20, "the second level to be lost");
        Assert.Equal([.. Started1, .. Failed1], Sent().Skip(before));

        before = Recorded.Records.Count;
        loop.ReplayButton.onClick.Invoke();
        loop.Host.RunUntil(() => loop.Controller.CurrentState == StateGameController.State.Playing, 20, "the replay");
        loop.Host.RunUntil(Ended, 20, "the replay to be lost");
        Assert.Equal([.. Started1, .. Failed1], Sent().Skip(before));
        Assert.Empty(loop.World.Log.Problems);
    }

    [Fact]
    public void Past_the_end_the_replayed_assets_position_is_sent_and_leaving_a_pause_starts_the_level_again()
    {
        Store.SetInt(StateGameController.PlayerAchievedLevelKey, 6);
        var storage = Levels.Storage(4);
        // Saved progress 6 lies past the four assets, so the level is drawn at random; the fixed
        // draw makes it position 3, the index analytics must send.
        storage.Random = new FixedDraw(3);
        var loop = new GameLoop(storage);
        AddAnalytics(loop.World, loop.Controller);
        loop.Host.RunUntil(() => loop.Controller.CurrentState == StateGameController.State.Playing, 20, "the level to play");

        // No frame runs between or after these calls, so the second set of start records must be
        // sent by the calls themselves.
        loop.Controller.Pause();
        loop.Controller.Resume();
        string[] started3 =
        [
            """AppsFlyer level_started {"level_index":"3"}""",
            """Facebook level_started {"fb_level":3}""",
            """GameAnalytics progression {"status":"Start","progression01":"Level_3"}""",
        ];
        Assert.Equal([.. started3, .. started3], Sent());
        // One start for the publisher against two for analytics: the resume is not told to it.
        Assert.Equal([GameLoop.Started(8)], GameLoop.Sent(Sdk)); // the publisher hears the saved progress, analytics the list position
    }

    [Theory]
    [InlineData(true, """AppsFlyer af_level_achieved {"af_level":"0"}""")]
    [InlineData(false, """AppsFlyer level_failed {"level_index":"0"}""")]
    public void A_level_that_does_not_count_still_sends_its_end(bool victory, string appsflyer)
    {
        var loop = new GameLoop(Levels.Storage(2, l => { l.victory = victory; l.endAfter = 0.5f; l.isCountLevelIndex = false; }));
        AddAnalytics(loop.World, loop.Controller);
        loop.Host.RunUntil(() => loop.Controller.CurrentState == StateGameController.State.GameEnded, 20, "the level to end");
        // Only the AppsFlyer text is checked, as the sign that the win or loss event went out.
        Assert.Contains(appsflyer, Sent());
        Assert.Equal([GameLoop.Started(1)], GameLoop.Sent(Sdk)); // the publisher hears no end of an uncounted level
    }

    [Fact]
    public void Without_a_manager_the_emitter_sends_nothing_and_says_nothing()
    {
        var loop = new GameLoop(Levels.Storage(2, l => l.endAfter = 0.5f));
        // Added without AddAnalytics, so the emitter meets both the start and the end of a level
        // with no manager to pass them to.
        var emitter = new GameObject("Emitter").AddComponent<StateBasedAnalyticsEmitter>();
        emitter.GameController = loop.Controller;
        loop.World.Add(emitter.GameObject);
        loop.Host.RunUntil(() => loop.Controller.CurrentState == StateGameController.State.GameEnded, 20, "the level to end");
        Assert.Empty(Recorded.Records);
        Assert.Empty(loop.World.Log.Problems);
    }

    [Fact]
    public void Each_event_writes_the_managers_and_every_services_log_lines_when_their_loggers_are_on()
    {
        var lines = new MemorySink();
        var log = new Logger(lines);
        // Logger.Shared is one for the whole process, so the old one is kept and put back in
        // finally, even when an assertion fails.
        var previous = Logger.Shared;
        Logger.Shared = log;
        try
        {
            var host = new HeadlessHost(new World(log), frameTime: 0.25);
            var manager = AddAnalytics(host.World, null, loggers: true);
            host.Frame(); // the services start their SDKs before their first frame
            // Lines from start-up are dropped, so the list below holds only what the three events
            // write.
            lines.Entries.Clear();

            LevelStartedEvent.LevelStarted(manager, 4);
            LevelAchievedEvent.LevelAchieved(manager, 4);
            LevelFailedEvent.LevelFailed(manager, 5);

            const string adjust = "Not actually logging since log event required setup on dashboard";
            // Each event gives the manager's line first, then the services' in list order. The
            // last two services write no line here, and the fifth writes the same text for every
            // event.
            Assert.Equal(
            [
                "Send started level 4",
                "Appsflyer Custom event level_started",
                "FB Log: level started 4", "FB Log attempt: level_started", "FB Log: level_started",
                "Send level started event lv4 to GA",
                "Appmetric level started 4", "Appmetric custom event level_start",
                adjust,
                "Send ended level 4",
                "Appsflyer Level achieved: 4",
                "FB Log: level achieved 4", "FB Log attempt: fb_mobile_level_achieved", "FB Log: fb_mobile_level_achieved",
                "Send level achieved event lv4 to GA",
                "Appmetric level achieved 4", "Appmetric custom event level_finish",
                adjust,
                "Send failed level 5",
                "Appsflyer Custom event level_failed",
                "FB Log attempt: level_failed", "FB Log: level_failed",
                "sending custom event log level_failed to GA",
                "Appmetric custom event level_failed",
                adjust,
            ], lines.Entries.Select(e => e.Message));
            // Three events over three recording services would make nine, but GameAnalytics only
            // logs the lost level, which leaves eight.
            Assert.Equal(
            [
                """AppsFlyer level_started {"level_index":"4"}""",
                """Facebook level_started {"fb_level":4}""",
                """GameAnalytics progression {"status":"Start","progression01":"Level_4"}""",
                """AppsFlyer af_level_achieved {"af_level":"4"}""",
                """Facebook fb_mobile_level_achieved {"fb_level":4}""",
                """GameAnalytics progression {"status":"Complete","progression01":"Level_4"}""",
                """AppsFlyer level_failed {"level_index":"5"}""",
                """Facebook level_failed {"level_index":5}""",
            ], Sent());
        }
        finally
        {
            Logger.Shared = previous;
        }
    }
}
