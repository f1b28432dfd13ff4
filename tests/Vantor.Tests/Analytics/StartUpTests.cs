/*
 * Checks the start-up scene, which keeps a curtain up until the publisher SDK is ready and then
 * loads the main scene, and checks the tag-filtered InternalLogger. Host registers both scenes and
 * can install a ManualSdk, whose readiness the test controls; without one the local SDK of the
 * fixture is used, which gets ready by itself. Tests then load "Startup", step frames and look for
 * the marker object and the curtain's alpha. The logger tests replace process-wide objects and put
 * them back or clear them in Dispose.
 */
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Logging;
using Corral.Engine.UI;
using Vantor.Publisher;

namespace Vantor.Tests.Analytics;

/// <summary>An SDK whose readiness the test decides.</summary>
public sealed class ManualSdk : IPublisherSdk
{
    public bool IsReady { get; set; }

    public List<Action> Listeners { get; } = new();

    /// <summary>
    /// Counts the calls only. Initialising does not make this SDK ready; BecomeReady does.
    /// </summary>
    public int Initialised { get; private set; }

    public void AddReadyListener(Action listener) => Listeners.Add(listener);

    public void RemoveReadyListener(Action listener) => Listeners.Remove(listener);

    public void Initialise() => Initialised++;

    /// <summary>
    /// The flag is set before the listeners run, so one that looks at IsReady sees true. The loop
    /// runs over a copy because a listener may remove itself while being called, and changing a
    /// list during its own enumeration throws.
    /// </summary>
    public void BecomeReady()
    {
        IsReady = true;
        foreach (var l in Listeners.ToArray())
            l();
    }

    /// <summary>
    /// The level events play no part in start-up, so this and the two methods below do nothing.
    /// </summary>
    public void LevelStarted(int levelNumber)
    {
    }

    public void LevelCompleted(int levelNumber)
    {
    }

    public void LevelFailed(int levelNumber)
    {
    }
}

public class StartUpTests : WorldStateTest
{
    /// <summary>
    /// An eighth of a second is exact in binary, so four frames add up to exactly 0.5 s and the
    /// tests can name the frame in which something happens.
    /// </summary>
    private const double Frame = 0.125;

    /// <summary>A start-up scene (curtain and SDK start-up as separate roots) and a main scene holding one marker object.</summary>
    private HeadlessHost Host(string mainName = "Main", IPublisherSdk? sdk = null)
    {
        var host = NewHost(Frame);
        // The SDK has to be installed before "Startup" is loaded, since the start-up component
        // turns to it as soon as the scene is built.
        if (sdk is not null)
            PublisherSdk.Use(host.World, sdk);
        host.World.Scenes.Register("Startup", world =>
        {
            var curtain = new GameObject("Curtain");
            UIElements.EnsureRectTransform(curtain);
            curtain.AddComponent<Canvas>();
            var fade = curtain.AddComponent<CanvasGroupVisibility>();
            fade.CanvasGroup = curtain.AddComponent<CanvasGroup>();
            fade.Container = UIElements.Create("Title", curtain.Transform);
            fade.ShowByDefault = true;
            world.Add(curtain);
            var init = new GameObject("SDK start-up").AddComponent<HalcyraSDKInit>();
            // Both settings are made before the object joins the world; with an SDK that is ready
            // already, the component needs the scene name at once.
            init.MainGameSceneName = mainName;
            init.CanvasGroupVisibility = fade;
            world.Add(init.GameObject);
        });
        host.World.Scenes.Register("Main", world => world.CreateObject("Main marker"));
        return host;
    }

    /// <summary>
    /// Answers -1 when there is no curtain, so a missing curtain cannot pass for one that has faded
    /// to 0.
    /// </summary>
    private static float CurtainAlpha(World w) => w.Find("Curtain")?.GetComponent<CanvasGroup>()?.Alpha ?? -1f;

    [Fact]
    public void The_main_scene_loads_only_once_the_SDK_is_ready_and_the_curtain_then_fades_over_it()
    {
        var host = Host(); // the local SDK of the fixture gets ready 0.5 s after it is started
        host.World.LoadSceneNow("Startup");
        Assert.False(Sdk.IsReady);
        Assert.True(Sdk.IsInitialising);

        // Three frames are 0.375 s, one frame short of the SDK's 0.5 s.
        host.Frames(3);
        Assert.Null(host.World.Find("Main marker"));
        Assert.Equal(1f, CurtainAlpha(host.World));

        host.Frame(); // ready at 0.5 s; the scene changes at the end of this frame
        Assert.True(Sdk.IsReady);
        Assert.NotNull(host.World.Find("Main marker"));
        Assert.Null(host.World.FindFirstObjectOfType<HalcyraSDKInit>());
        Assert.Equal(1f, CurtainAlpha(host.World)); // the fade starts from full

        // Two frames, 0.25 s, take the alpha from 1 to 0.5, so the whole fade lasts four frames.
        // The curtain outlives the change of scene and is removed at the end of its fade.
        host.Frames(2);
        Assert.Equal(0.5f, CurtainAlpha(host.World));
        host.Frames(2);
        Assert.Null(host.World.Find("Curtain")); // gone once faded out
        Assert.Empty(host.World.Log.Problems);
    }

    [Fact]
    public void An_SDK_that_is_ready_already_loads_the_main_scene_at_once_without_a_listener()
    {
        var sdk = new ManualSdk { IsReady = true };
        var host = Host(sdk: sdk);
        host.World.LoadSceneNow("Startup");
        // With a ready SDK the component neither waits nor initialises, so no listener is left
        // behind.
        Assert.Empty(sdk.Listeners);
        Assert.Equal(0, sdk.Initialised);
        host.Frame();
        Assert.NotNull(host.World.Find("Main marker"));
    }

    [Fact]
    public void Until_the_SDK_is_ready_the_curtain_stays_and_the_replaced_scene_drops_its_listener()
    {
        var sdk = new ManualSdk();
        var host = Host(sdk: sdk);
        host.World.LoadSceneNow("Startup");
        Assert.Single(sdk.Listeners);
        Assert.Equal(1, sdk.Initialised);

        // A hundred frames are 12.5 s: there is no timeout that loads the main scene without the
        // SDK.
        host.Frames(100);
        Assert.Null(host.World.Find("Main marker"));
        Assert.Equal(1f, CurtainAlpha(host.World));

        sdk.BecomeReady();
        // Readiness only asks for the scene; the change happens within the next frame. The
        // listener is gone after it, so the SDK holds no reference to the replaced scene's
        // component.
        host.Frame();
        Assert.NotNull(host.World.Find("Main marker"));
        Assert.Empty(sdk.Listeners);
    }

    [Fact]
    public void A_main_scene_name_that_is_not_registered_is_reported_and_keeps_the_curtain()
    {
        var sdk = new ManualSdk { IsReady = true };
        var host = Host(mainName: "Mian", sdk: sdk);
        host.World.LoadSceneNow("Startup");
        // Six frames are 0.75 s, longer than the 0.5 s fade, so a curtain that had wrongly begun
        // to fade would show it here.
        host.Frames(6);
        Assert.Equal(1f, CurtainAlpha(host.World));
        Assert.Contains(host.World.Log.Problems, p => p.Level == LogLevel.Error && p.Message.Contains("'Mian'"));
    }
}

public sealed class InternalLoggerTests : ProcessStateTest, IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this catches the shared logger before
    /// the constructor replaces it.
    /// </summary>
    private readonly Logger previous = Logger.Shared;
    private readonly MemorySink sink = new();

    public InternalLoggerTests()
    {
        Logger.Shared = new Logger(sink);
        // Starts without a settings object, so a test either sets its own or sees whether one gets
        // loaded.
        InternalLoggerSetting.Instance = null;
    }

    [Theory]
    [InlineData(true, "default", true)]
    [InlineData(true, "analytics", false)]
    [InlineData(true, "Default", false)] // tags compare exactly
    [InlineData(false, "default", false)]
    public void A_logger_writes_when_switched_on_and_its_tag_is_enabled(bool enable, string tag, bool written)
    {
        InternalLoggerSetting.Instance = new InternalLoggerSetting(); // a new asset enables "default"
        var logger = new InternalLogger { enableLogger = enable, tag = tag };
        logger.Log("info");
        logger.LogWarning("warning");
        logger.LogError("error");

        var expected = written
            ? new[] { new LogEntry(LogLevel.Info, "info"), new LogEntry(LogLevel.Warning, "warning"), new LogEntry(LogLevel.Error, "error") }
            : Array.Empty<LogEntry>();
        Assert.Equal(expected, sink.Entries);
        // IsEnabled follows the switch alone: with the tag "analytics" it is true although nothing
        // is written.
        Assert.Equal(enable, logger.IsEnabled);
    }

    [Fact]
    public void A_logger_that_is_off_never_reads_the_settings_and_one_that_is_on_loads_the_authored_asset()
    {
        // The database logs to a sink of its own, so messages from loading cannot mix with the
        // lines counted in the shared sink.
        Resources.Database = new AssetDatabase(AssetPaths.LocateOrThrow(), log: new Logger(new MemorySink()));
        // The switch is tested before the tag, so a logger that is off costs no asset load.
        new InternalLogger { enableLogger = false }.Log("quiet");
        Assert.False(InternalLoggerSetting.IsLoaded);

        new InternalLogger { enableLogger = true }.Log("heard");
        Assert.True(InternalLoggerSetting.IsLoaded);
        Assert.Equal(new[] { "default" }, InternalLoggerSetting.Instance!.EnabledTags);
        Assert.Equal(new[] { "heard" }, sink.Entries.Select(e => e.Message));
    }

    /// <summary>
    /// These objects belong to the whole process, so a leftover sink, settings object or database
    /// would reach later tests.
    /// </summary>
    public void Dispose()
    {
        Logger.Shared = previous;
        InternalLoggerSetting.Instance = null;
        Resources.Database = null;
    }
}
