/*
 * Loads the real main scene without a window, switches analytics off by tapping through the
 * settings, and then ends the level to see that nothing more is recorded. The constructor prepares
 * the world and waits until the first level is being played, so the records of the level's start
 * are already in the memory sink when the test begins.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Logging;
using Corral.Engine.UI;
using Corral.Game.Levels;
using Vantor;
using Vantor.Analytics;

namespace Corral.Game.Tests.UI;

/// <summary>The analytics switch of the main scene's settings panel, played headless with the pointer.</summary>
public sealed class AnalyticsSwitchTests : WorldStateTest, IDisposable
{
    private readonly MemoryAnalyticsSink recorded = new();
    private readonly HeadlessHost host = new(frameTime: 1.0 / 60.0);

    public AnalyticsSwitchTests()
    {
        Adopt(host.World);
        // Installed before the scene is loaded, so that the records of the first level's start
        // reach the memory sink.
        AnalyticsRecorder.Use(host.World, new AnalyticsRecorder([recorded]));
        var assets = new AssetDatabase(AssetPaths.LocateOrThrow(), log: new Logger(new MemorySink()));
        Adopt(host.World).Assets = assets;
        assets.RegisterScenes(host.World);
        Assert.True(host.World.LoadSceneNow("Main"));
        host.RunUntil(() => Game.CurrentState == StateGameController.State.Playing, 10, "the first level");
    }

    public void Dispose() { }

    private StateGameController Game => host.World.FindFirstObjectOfType<CustomStateGameController>()!;

    private void Tap(string element)
    {
        // Taps the centre of the element's rectangle on the screen, so its panel has to be open
        // and in place first; hence the waits of 0.3 s between taps.
        var rect = ((RectTransform)host.World.Find(element)!.Transform).ScreenRect;
        host.Pointer.Tap(new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f));
        host.Frames(2);
    }

    [Fact]
    public void Switching_analytics_off_in_the_settings_keeps_the_choice_and_the_level_end_records_nothing()
    {
        Assert.Equal(["AppsFlyer", "Facebook", "GameAnalytics"], recorded.Records.Select(r => r.Service)); // the level's start
        var toggle = host.World.Find("AnalyticsSwitch")!.GetComponent<Toggle>()!;
        Assert.True(toggle.IsOn);

        Tap("SettingsButton");
        host.RunFor(0.3);
        Tap("Privacy Tab"); // the switch is on the settings' second page
        host.RunFor(0.3);
        Tap("AnalyticsSwitch");
        Assert.False(toggle.IsOn);
        // The fallback is 1, so reading 0 proves that the choice was really written to the store.
        Assert.Equal(0, Store.GetInt(AnalyticsSettings.EnabledKey, 1));

        Tap("SettingsDoneButton");
        host.RunFor(0.3);
        var level = (CustomLevelController)Game.CurrentSession!.LevelController;
        // The outcome is set by hand before EndLevel, which spares the test from playing the
        // level.
        level.LevelState = CustomLevelController.State.Win;
        level.EndLevel();
        host.RunUntil(() => Game.CurrentState == StateGameController.State.GameEnded, 10, "the level to end");
        // The three records of the level's start are still the only ones, so the end added none.
        Assert.Equal(3, recorded.Records.Count);
        Assert.Empty(host.World.Log.Problems);
    }
}
