/*
 * Checks that the settings panel shows the right page, whether a tab is tapped or the keyboard
 * focus moves to a control on the other page. Both tests open the panel directly and run 0.3
 * seconds, 18 frames, after each change so that fades and slides can finish before the page index
 * is read.
 */
using Corral.Engine.UI;
using Corral.Game.UI;
using Vantor;

namespace Corral.Game.Tests.UI;

/// <summary>The settings panel's two tabs, by pointer and by keyboard, also in a paused game.</summary>
public sealed class SettingsTabsTests : MainSceneRun
{
    /// <summary>
    /// Name and parent are both checked, so a Tabview elsewhere in the scene is not picked up.
    /// </summary>
    private Tabview Pages => World.FindObjectsOfType<Tabview>().First(t => t.ObjectName == "Pages" && t.Transform.IsChildOf(Settings.Transform));

    private Toggle Analytics => World.FindFirstObjectOfType<AnalyticsSwitch>()!.Toggle!;

    [Fact]
    public void The_privacy_tab_slides_in_on_real_time_in_a_paused_game_and_its_switch_works()
    {
        Key(Corral.Engine.Input.Key.P);
        Assert.Equal(StateGameController.State.Pause, Game.CurrentState);
        using (World.MakeCurrent())
            Settings.Open();
        host.RunFor(0.3);
        Assert.Equal(0, Pages.CurrentTab);

        Tap("Privacy Tab");
        host.RunFor(0.3);
        Assert.Equal(1, Pages.CurrentTab);
        // Only the flip is compared, so the switch may start on or off.
        bool before = Analytics.IsOn;
        Tap("AnalyticsSwitch");
        Assert.NotEqual(before, Analytics.IsOn);

        Tap("Sound Tab");
        host.RunFor(0.3);
        Assert.Equal(0, Pages.CurrentTab);
    }

    [Fact]
    public void The_keyboard_brings_the_page_of_the_control_it_moves_to()
    {
        using (World.MakeCurrent())
            Settings.Open();
        host.RunFor(0.3);
        for (int i = 0; i < 5; i++)
            Key(Corral.Engine.Input.Key.Down); // music switch, music volume, sound switch, sound volume, analytics
        Assert.Same(Analytics, Settings.FocusedControl);
        host.RunFor(0.3);
        Assert.Equal(1, Pages.CurrentTab);

        // One step up returns to the sound volume, which lies on page 0.
        Key(Corral.Engine.Input.Key.Up);
        host.RunFor(0.3);
        Assert.Equal(0, Pages.CurrentTab);
        Assert.Empty(World.Log.Problems);
    }
}
