/*
 * Checks how an AnalyticsManager hands level events to the services in its list, and how the
 * Facebook and AppsFlyer services behave around their SDKs. The fan-out tests build a HeadlessHost
 * world, fill the manager through Add with small recording or throwing services, fire an event and
 * compare the shared heard list line by line. List order matters, because it is the order of
 * delivery and decides who is still reached when a service throws. The remaining tests cover which
 * manager is the current instance, events held back until Facebook is initialised, game time under
 * a Facebook overlay, and the AppsFlyer start.
 */
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Logging;
using Vantor.Analytics;

namespace Vantor.Tests.Analytics;

public class FanOutTests : AnalyticsTest
{
    /// <summary>Takes every event in the generic form and notes it.</summary>
    private class Generic(List<string> heard) : AnalyticsService
    {
        /// <summary>
        /// Hands the constructor's list on to OwnStart, so that both kinds of service write to one
        /// list and the order between them can be compared.
        /// </summary>
        protected List<string> Heard => heard;

        /// <summary>
        /// Writes object name, event key and parameters as one line, such as "A level_started
        /// level_index=2". The object name tells apart several services that share the list.
        /// </summary>
        public override void SendEventLog(string eventKey, Dictionary<string, object> additionData) =>
            heard.Add($"{ObjectName} {eventKey} {string.Join(",", additionData.Select(p => $"{p.Key}={p.Value}"))}");
    }

    /// <summary>Handles the started event itself; every other event comes generic.</summary>
    private sealed class OwnStart(List<string> heard) : Generic(heard), LevelStartedEvent.ILogger
    {
        /// <summary>
        /// The word "started" without the level_started key shows that the event came through the
        /// interface and not through SendEventLog.
        /// </summary>
        public void LevelStarted(int levelIndex) => Heard.Add($"{ObjectName} started {levelIndex}");
    }

    /// <summary>
    /// Throws on both paths: a started event fails in LevelStarted and an event without an
    /// interface here fails in SendEventLog.
    /// </summary>
    private sealed class Faulty : AnalyticsService, LevelStartedEvent.ILogger
    {
        public void LevelStarted(int levelIndex) => throw new InvalidOperationException("the SDK is gone");

        public override void SendEventLog(string eventKey, Dictionary<string, object> additionData) =>
            throw new InvalidOperationException("the SDK is gone");
    }

    /// <summary>
    /// Puts the service on an object of its own in the world and then appends it to the manager's
    /// list. The order of the Add calls in a test is therefore the order in which services are
    /// reached. Returning the service in its own type lets a test go on to change it.
    /// </summary>
    private static T Add<T>(World world, AnalyticsManager manager, string name, T service) where T : AnalyticsService
    {
        var go = new GameObject(name);
        go.AddComponent(service);
        world.Add(go);
        manager.Services.Add(service);
        return service;
    }

    /// <summary>
    /// Delivery runs A, Off, Gone, Faulty, B. The first two events stop at Faulty, so only A notes
    /// them; the third reaches B as well, because Faulty is switched off by then.
    /// </summary>
    [Fact]
    public void A_service_that_throws_ends_that_event_there_and_later_events_go_out_normally()
    {
        var heard = new List<string>();
        var host = new HeadlessHost();
        var manager = new GameObject("Analytics").AddComponent<AnalyticsManager>();
        host.World.Add(manager.GameObject);
        Add(host.World, manager, "A", new Generic(heard));
        Add(host.World, manager, "Off", new Generic(heard)).EnableAnalyticsLogging = false;
        var gone = Add(host.World, manager, "Gone", new Generic(heard));
        // The destroyed service stays in the manager's list. The delivery has to pass over it
        // without noting an event or logging an error.
        World.DestroyImmediate(gone.GameObject);
        var faulty = Add(host.World, manager, "Faulty", new Faulty());
        Add(host.World, manager, "B", new OwnStart(heard));

        // Faulty implements the started interface, so this event throws from LevelStarted, while
        // the failed event below throws from SendEventLog. Neither exception may reach the test.
        LevelStartedEvent.LevelStarted(manager, 2);
        LevelFailedEvent.LevelFailed(manager, 3);
        faulty.EnableAnalyticsLogging = false;
        // OwnStart has no interface for this event, so B notes it in the generic form.
        LevelAchievedEvent.LevelAchieved(manager, 3);

        // B comes after the failing service: it hears nothing of the two events that failed there.
        Assert.Equal(["A level_started level_index=2", "A level_failed level_index=3", "A level_achieved level_index=3", "B level_achieved level_index=3"], heard);
        // Two errors for three events: the third finds Faulty switched off and logs nothing. They
        // are kept in order, so errors[0] belongs to the started event and errors[1] to the failed
        // one.
        var errors = host.World.Log.Problems.Where(p => p.Level == LogLevel.Error).Select(p => p.Message).ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains("Faulty on 'Faulty'", e));
        Assert.Contains("'level_started' for level 2", errors[0]);
        Assert.Contains("the SDK is gone", errors[1]);
    }

    /// <summary>
    /// LogEvent called directly does not catch what a callback throws, unlike the event helpers
    /// used in the test above, which turn the exception into a logged error.
    /// </summary>
    [Fact]
    public void LogEvent_hands_each_enabled_service_to_its_interface_or_the_default_callback_and_lets_errors_through()
    {
        var heard = new List<string>();
        var host = new HeadlessHost();
        var manager = new GameObject("Analytics").AddComponent<AnalyticsManager>();
        host.World.Add(manager.GameObject);
        Add(host.World, manager, "A", new Generic(heard));
        Add(host.World, manager, "B", new OwnStart(heard));
        Add(host.World, manager, "Faulty", new Faulty());

        var seen = new List<string>();
        // The first argument picks the interface out of a service, and a null from it leads to the
        // default callback. Each callback notes the name before it does anything else, so "own
        // Faulty" is in the list although LevelStarted then throws.
        var thrown = Assert.Throws<InvalidOperationException>(() => manager.LogEvent<LevelStartedEvent.ILogger>(
            s => s as LevelStartedEvent.ILogger,
            s => { seen.Add("own " + ((AnalyticsService)s).ObjectName); s.LevelStarted(7); },
            s => seen.Add("default " + s.ObjectName)));
        Assert.Equal("the SDK is gone", thrown.Message);
        Assert.Equal(["default A", "own B", "own Faulty"], seen);
        Assert.Equal(["B started 7"], heard);

        // Either callback may be none.
        seen.Clear();
        // None of the three services implements this interface, so the selector answers null for
        // them and the absent default callback is what gets exercised.
        manager.LogEvent<LevelFailedEvent.ILogger>(s => s as LevelFailedEvent.ILogger, null, null);
        Assert.Empty(seen);
    }

    [Fact]
    public void A_second_manager_in_the_same_world_destroys_its_own_object_and_the_first_survives_scene_changes()
    {
        var host = new HeadlessHost();
        // The next scene builds nothing, so whatever is alive after the change must have survived
        // it.
        host.World.Scenes.Register("Next", _ => { });
        var first = new GameObject("First").AddComponent<AnalyticsManager>();
        host.World.Add(first.GameObject);
        // The second manager is destroyed as part of being added to the world; no frame has to run
        // before the checks.
        var second = new GameObject("Second").AddComponent<AnalyticsManager>();
        host.World.Add(second.GameObject);

        Assert.False(second.GameObject.IsAlive);
        Assert.Same(first, AnalyticsManager.Instance);
        host.World.LoadSceneNow("Next");
        Assert.True(first.IsAlive);
        Assert.Same(first, AnalyticsManager.Instance);

        // A manager of a world that no longer runs gives way to the next world's.
        var other = new HeadlessHost();
        // The first manager was never destroyed, yet adding one to another world makes the new one
        // the instance and leaves it alive.
        var next = new GameObject("Next world").AddComponent<AnalyticsManager>();
        other.World.Add(next.GameObject);
        Assert.Same(next, AnalyticsManager.Instance);
    }

    [Fact]
    public void Facebook_events_asked_for_before_its_SDK_is_initialised_are_sent_in_order_once_it_is()
    {
        var host = new HeadlessHost();
        var manager = new GameObject("Analytics").AddComponent<AnalyticsManager>();
        // With initialiseAtOnce off, the local SDK stays in its initialising state until the test
        // calls CompleteInit.
        var facebook = new FacebookAnalyticsService { Sdk = new LocalFacebook(initialiseAtOnce: false) };
        var child = new GameObject("Facebook");
        child.AddComponent(facebook);
        // The service's object is a child of the manager's, so adding the manager's object below
        // brings both into the world.
        child.Transform.SetParent(manager.Transform, false);
        host.World.Add(manager.GameObject);
        manager.Services.Add(facebook);

        LevelStartedEvent.LevelStarted(manager, 0);
        LevelAchievedEvent.LevelAchieved(manager, 0);
        // Thirty frames show that waiting alone sends nothing; only the completed initialisation
        // releases the events.
        host.Frames(30);
        Assert.Empty(Recorded.Records);
        Assert.True(facebook.Sdk.IsInitialising);

        facebook.Sdk.CompleteInit();
        Assert.Equal(1, facebook.Sdk.Activations); // the completion callback activates the app
        // The held events are looked for after one more frame. They keep the order in which they
        // were asked for, and level 0 arrives as fb_level 0.
        host.Frame();
        Assert.Equal(["""Facebook level_started {"fb_level":0}""", """Facebook fb_mobile_level_achieved {"fb_level":0}"""], Sent());
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void Facebook_covering_the_game_stops_game_time_and_giving_it_back_restarts_it(bool shown, float timeScale)
    {
        var host = new HeadlessHost();
        var facebook = new GameObject("Facebook").AddComponent<FacebookAnalyticsService>();
        host.World.Add(facebook.GameObject);
        // Starting from 0.5 makes both cases a visible change: hiding gives 0, and showing gives 1
        // rather than the earlier 0.5.
        host.World.Time.TimeScale = 0.5f;
        facebook.Sdk.OnHideUnity!(shown);
        Assert.Equal(timeScale, host.World.Time.TimeScale);
    }

    [Fact]
    public void AppsFlyer_starts_with_the_scenes_key_and_id_and_keeps_its_conversion_data_without_sending_it()
    {
        var host = new HeadlessHost();
        var appsflyer = new GameObject("AppsFlyer").AddComponent<AppsflyerAnalyticsService>();
        // Key, id and logger switch are set before the object enters the world, since the service
        // starts its SDK with them. The sink is also attached first, so that it catches the start
        // message.
        appsflyer.DevKey = "key-of-the-scene";
        appsflyer.AppId = "com.vantor.corral";
        appsflyer.logger.enableLogger = true;
        var lines = new MemorySink();
        host.World.Log.AddSink(lines);
        host.World.Add(appsflyer.GameObject);
        host.Frame();
        Assert.Contains(lines.Entries, e => e.Message.Contains("started for app 'com.vantor.corral'"));
        // The key must stay out of the log even though the service's logger is switched on.
        Assert.DoesNotContain(lines.Entries, e => e.Message.Contains("key-of-the-scene"));
        Assert.True(appsflyer.Sdk.IsStarted);
        Assert.True(appsflyer.Sdk.IsDebug);
        Assert.True(appsflyer.Sdk.HasDevKey);
        Assert.Equal("com.vantor.corral", appsflyer.Sdk.AppId);
        Assert.Same(appsflyer, appsflyer.Sdk.ConversionListener);

        appsflyer.OnConversionDataSuccess("""{"af_status":"Organic","is_first_launch":true}""");
        Assert.Equal("Organic", appsflyer.LastConversionData!["af_status"]);
        // Text that cannot be parsed clears the data kept from the call before, so
        // LastConversionData goes from "Organic" to null, and no problem is logged.
        appsflyer.OnAppOpenAttribution("not json");
        Assert.Null(appsflyer.LastConversionData);
        Assert.Empty(Recorded.Records);
        Assert.Empty(host.World.Log.Problems);
    }
}
