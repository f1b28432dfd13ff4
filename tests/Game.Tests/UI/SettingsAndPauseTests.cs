using System.Numerics;
using Corral.Engine;
using Corral.Engine.Audio;
using Corral.Engine.Hosting;
using Corral.Engine.Input;
using Corral.Engine.Logging;
using Corral.Engine.Prefs;
using Corral.Engine.UI;
using Corral.Game.Balls;
using Corral.Game.Levels;
using Corral.Game.UI;
using Vantor;

namespace Corral.Game.Tests.UI;

/// <summary>The settings and pause panels of the authored main scene.</summary>
public sealed class SettingsAndPauseTests : MainSceneRun
{
    private static string Shown(CanvasGroupVisibility v) => v.IsVisible ? (v.TargetAlpha == 1f ? "shown" : "hiding") : "hidden";

    [Fact]
    public void The_settings_panel_sets_music_and_sound_by_pointer_and_keyboard_and_keeps_the_board_still()
    {
        Tap("SettingsButton");
        Assert.True(Settings.IsOpen);
        host.RunFor(0.3);

        // A press on the panel goes to the slider, not to the balls.
        host.Pointer.Press(PointOn("MusicVolume", 0.3f));
        host.Frames(3);
        Assert.False(SceneSingleton.In<InputManager>(World)!.IsPressing);
        host.Pointer.Release();
        host.Frame();
        Assert.Equal(0.3f, Store.GetFloat("AudioPreference__BGM_VOL"), 2);
        Assert.Equal(-10.46f, Db("BGM_Volume"), 1);

        Tap("SoundSwitch");
        Assert.Equal((false, -80f, -80f), (Settings.EffectsToggle!.IsOn, Db("FX_Volume"), Db("IMP_Volume")));
        Assert.False(Settings.EffectsSlider!.IsInteractable());
        // Every sound of the scene but the music plays through the effects group.
        Assert.All(World.FindObjectsOfType<AudioSource>().Where(s => s.OutputGroup != "BGM"), s => Assert.Equal(0f, s.EffectiveVolume));
        Assert.Equal(0.55f * 0.3f, World.FindObjectsOfType<AudioSource>().Single(s => s.OutputGroup == "BGM").EffectiveVolume, 3);

        // Keyboard: down to the music slider, one step left; down past the resting sound slider to Done.
        Key(Corral.Engine.Input.Key.Down);
        Key(Corral.Engine.Input.Key.Down);
        Assert.Same(Settings.MusicSlider, FocusOf(Settings));
        var frame = Settings.FocusFrame!.CanvasRect;
        var slider = ((RectTransform)Settings.MusicSlider!.Transform).CanvasRect;
        Assert.True(Settings.FocusFrame.GameObject.ActiveInHierarchy && frame.Contains(slider.Position) && frame.Contains(slider.Position + slider.Size),
            $"the focus frame {frame} does not surround the music slider {slider}");
        Key(Corral.Engine.Input.Key.Left);
        Assert.Equal(0.2f, Store.GetFloat("AudioPreference__BGM_VOL"), 3);
        Key(Corral.Engine.Input.Key.Down);
        Key(Corral.Engine.Input.Key.Enter);
        Assert.True(Settings.EffectsToggle.IsOn);
        Key(Corral.Engine.Input.Key.Escape);
        Assert.False(Settings.IsOpen);
        Assert.Equal(StateGameController.State.Playing, Game.CurrentState); // Esc closed the panel, it did not pause
        host.RunFor(0.3);
        Assert.Equal("hidden", Shown(Settings.Visibility!));
        Assert.Empty(World.Log.Problems);
    }

    [Fact]
    public void A_setting_changed_in_one_run_is_applied_in_the_next()
    {
        Tap("SettingsButton");
        host.RunFor(0.3);
        Tap("MusicVolume", 0.5f);
        Tap("MusicSwitch");
        Assert.Equal(-80f, Db("BGM_Volume"));

        Launch();
        Assert.Equal((-80f, 0f), (Db("BGM_Volume"), Db("FX_Volume")));
        Tap("SettingsButton");
        host.RunFor(0.3);
        Assert.False(Settings.MusicToggle!.IsOn);
        Tap("MusicSwitch");
        Assert.Equal((0.5f, -6.02f), (Settings.MusicSlider!.Value, Db("BGM_Volume")));
    }

    private string Balls() => string.Join(" ", World.FindObjectsOfType<ColorBall>().OrderBy(b => b.ObjectName)
        .Select(b => $"{b.Transform.Position.X:0.0000},{b.Transform.Position.Z:0.0000}"));

    /// <summary>Pulls the balls to the right for half a second and lets go, so they roll on by themselves.</summary>
    private void SetTheBallsRolling()
    {
        var camera = Corral.Engine.Rendering.RenderList.Of(World).MainCamera!;
        var s = camera.WorldToScreenPoint(new Vector3(3f, 0f, 2f));
        host.Pointer.Press(new Vector2(s.X, s.Y));
        host.RunFor(0.5);
        host.Pointer.Release();
        host.Frame();
    }

    [Fact]
    public void Pausing_stops_the_balls_and_the_clock_and_resuming_goes_on_where_it_stopped()
    {
        // The same start without a pause, for comparison: the same world after ten more frames.
        SetTheBallsRolling();
        host.Frames(10);
        string unpaused = Balls();
        double unpausedTime = World.Time.GameTimeExact;

        Launch();
        SetTheBallsRolling();
        Key(Corral.Engine.Input.Key.P);
        Assert.Equal(StateGameController.State.Pause, Game.CurrentState);
        string before = Balls();
        double time = World.Time.GameTimeExact;
        Assert.NotEqual(unpaused, before);
        var timers = World.CreateObject("Timers").AddComponent<RoutineHost>();
        bool realDone = false, gameDone = false;
        timers.StartCoroutine(After(new Corral.Engine.Routines.WaitForSecondsRealtime(0.5f), () => realDone = true));
        timers.StartCoroutine(After(new Corral.Engine.Routines.WaitForSeconds(0.5f), () => gameDone = true));
        host.RunFor(1.0);
        Assert.Equal((true, false), (realDone, gameDone)); // routines on real time go on, those on game time wait
        Assert.Equal((before, time), (Balls(), World.Time.GameTimeExact));
        Assert.Equal("shown", Shown(PausePanel.GetComponent<CanvasGroupVisibility>()!)); // faded in on real time
        Assert.Equal(1f, PausePanel.GetComponent<CanvasGroup>()!.Alpha);

        Tap("ResumeButton");
        Assert.Equal(StateGameController.State.Playing, Game.CurrentState);
        // Once as much game time has passed as in the run without a pause, the balls are where they were there.
        host.RunUntil(() => World.Time.GameTimeExact >= unpausedTime - 1e-9, 20, "the game time of the run without a pause");
        Assert.Equal((unpaused, unpausedTime), (Balls(), World.Time.GameTimeExact));
    }

    [Fact]
    public void A_pause_in_slow_motion_holds_time_still_until_resumed_and_then_gives_the_scale_asked_for_meanwhile()
    {
        World.Time.TimeScale = 0.25f;
        Key(Corral.Engine.Input.Key.P);
        double time = World.Time.GameTimeExact;
        // The slow moment ends on real time while the game is paused, in a frame's own hooks.
        World.CreateObject("Slow moment").AddComponent<EndsSlowMotion>();
        host.Frames(3);
        Assert.Equal((0f, time), (World.Time.TimeScale, World.Time.GameTimeExact));
        Key(Corral.Engine.Input.Key.P);
        Assert.Equal((StateGameController.State.Playing, 1f), (Game.CurrentState, World.Time.TimeScale));
    }

    [Fact]
    public void The_pause_panel_opens_the_settings_over_it_and_restarts_the_level_unpaused()
    {
        var first = Game.CurrentSession!.LevelController;
        Tap("PauseButton");
        Assert.Equal((StateGameController.State.Pause, 0f), (Game.CurrentState, World.Time.TimeScale));
        host.RunFor(0.3);

        // Keyboard: Up wraps round to Settings; Enter opens it over the pause panel; Esc closes it and the game stays paused.
        Key(Corral.Engine.Input.Key.Up);
        Key(Corral.Engine.Input.Key.Enter);
        Assert.True(Settings.IsOpen);
        host.RunFor(0.3);
        Key(Corral.Engine.Input.Key.Escape);
        Assert.Equal((false, StateGameController.State.Pause), (Settings.IsOpen, Game.CurrentState));

        Tap("RestartLevelButton");
        host.Frames(2);
        Assert.Equal((StateGameController.State.Playing, 1f), (Game.CurrentState, World.Time.TimeScale));
        Assert.NotSame(first, Game.CurrentSession!.LevelController);
        host.RunFor(0.3);
        Assert.Equal("hidden", Shown(PausePanel.GetComponent<CanvasGroupVisibility>()!));
        Key(Corral.Engine.Input.Key.Escape);
        Assert.Equal(StateGameController.State.Pause, Game.CurrentState);
        Key(Corral.Engine.Input.Key.Escape);
        Assert.Equal(StateGameController.State.Playing, Game.CurrentState);
        Assert.Empty(World.Log.Problems);
    }

    private static System.Collections.IEnumerator After(object wait, Action then)
    {
        yield return wait;
        then();
    }

    private sealed class RoutineHost : Behaviour;

    private sealed class EndsSlowMotion : Behaviour
    {
        protected override void Update()
        {
            Time.TimeScale = 1f;
            Enabled = false;
        }
    }

    private static Component? FocusOf(SettingsPanel panel) =>
        ((MenuFocus)typeof(SettingsPanel).GetField("focus", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(panel)!).Focused;
}
