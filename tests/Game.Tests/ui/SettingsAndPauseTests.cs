/*
 * Plays the authored main scene with real assets and a preference file, and checks that the
 * settings panel drives sliders, stored values and mixer levels together. Launch stands for one
 * start of the game: it swaps in a new store, assets and host, and waits until the first level
 * plays. The constructor calls it once, and a test may call it again to see what survives on disk.
 * The properties look their objects up on each use, so after a relaunch they give those of the new
 * world.
 */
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

/// <summary>The settings and pause panels of the authored main scene, played headless with the pointer and the keyboard.</summary>
public sealed class SettingsAndPauseTests : GlobalStateTest, IDisposable
{
    /// <summary>
    /// A folder of its own per test instance keeps the stored preferences of one test out of
    /// another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "corral-settings-" + Guid.NewGuid().ToString("N"));
    private SqlitePreferenceStore? prefs;
    private HeadlessHost host = null!;

    public SettingsAndPauseTests() => Launch();

    public void Dispose()
    {
        // The store is closed first, since an open database file can keep the folder from being
        // deleted.
        prefs?.Dispose();
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    /// <summary>A run of the game: a new store object on the same file, the assets read again, the first level playing.</summary>
    private void Launch()
    {
        // The previous run's store is closed before the same file is opened again, so the new one
        // can get its values only from disk.
        prefs?.Dispose();
        prefs = new SqlitePreferenceStore(Path.Combine(folder, SqlitePreferenceStore.FileName));
        Store = prefs;
        // Store, assets and project settings are global state and must be in place before the
        // scene loads and reads them.
        PlayerPrefs.Store = prefs;
        var assets = new AssetDatabase(AssetPaths.LocateOrThrow(), log: new Logger(new MemorySink()));
        Resources.Database = assets;
        ProjectSettings.Current = assets.Settings;
        host = new HeadlessHost(frameTime: 1.0 / 60.0);
        assets.RegisterScenes(host.World);
        Assert.True(host.World.LoadSceneNow("Main"));
        host.RunUntil(() => Game.CurrentState == StateGameController.State.Playing, 10, "the first level");
    }

    private World World => host.World;

    private StateGameController Game => World.FindFirstObjectOfType<CustomStateGameController>()!;

    private SettingsPanel Settings => World.FindFirstObjectOfType<SettingsPanel>()!;

    private PausePanel PausePanel => World.FindFirstObjectOfType<PausePanel>()!;

    private AudioMixer Mixer => AudioSystem.Of(World).Mixer!;

    /// <summary>
    /// Decibels rounded to two places, or NaN for a parameter the mixer does not know, which equals
    /// none of the expected levels.
    /// </summary>
    private float Db(string parameter) => Mixer.GetFloat(parameter, out float db) ? MathF.Round(db, 2) : float.NaN;

    /// <summary>
    /// Screen point at half the element's height and at the given fraction of its width; on a
    /// slider, across = 0.3 sets a value of about 0.3.
    /// </summary>
    private Vector2 PointOn(string element, float across = 0.5f)
    {
        var rect = ((RectTransform)World.Find(element)!.Transform).ScreenRect;
        return new Vector2(rect.X + rect.Width * across, rect.Y + rect.Height / 2f);
    }

    private void Tap(string element, float across = 0.5f)
    {
        host.Pointer.Tap(PointOn(element, across));
        host.Frames(2);
    }

    /// <summary>
    /// One frame down and one frame up, so two calls in a row are two presses and not one held key.
    /// Inside this class the name Key in an expression means this method, which is why callers
    /// write the enum in full.
    /// </summary>
    private void Key(Key key)
    {
        host.Pointer.SetKey(key, true);
        host.Frame();
        host.Pointer.SetKey(key, false);
        host.Frame();
    }

    private string Shown(CanvasGroupVisibility v) => v.IsVisible ? (v.TargetAlpha == 1f ? "shown" : "hiding") : "hidden";

    [Fact]
    public void The_settings_panel_sets_music_and_sound_by_pointer_and_keyboard_and_keeps_the_board_still()
    {
        Tap("SettingsButton");
        Assert.True(Settings.IsOpen);
        // Gives the panel time to finish opening before it is pressed.
        host.RunFor(0.3);

        // A press on the panel goes to the slider, not to the balls.
        host.Pointer.Press(PointOn("MusicVolume", 0.3f));
        host.Frames(3);
        Assert.False(InputManager.Instance!.IsPressing);
        host.Pointer.Release();
        host.Frame();
        Assert.Equal(0.3f, Store.GetFloat("AudioPreference__BGM_VOL"), 2);
        // The level follows 20 × log10(value): 0.3 gives -10.46 dB.
        Assert.Equal(-10.46f, Db("BGM_Volume"), 1);

        Tap("SoundSwitch");
        // Switching the effects off takes both effect parameters to -80 dB and locks their slider.
        Assert.Equal((false, -80f, -80f), (Settings.EffectsToggle!.IsOn, Db("FX_Volume"), Db("IMP_Volume")));
        Assert.False(Settings.EffectsSlider!.IsInteractable());
        // Every sound of the scene without a group of its own plays through the effects group.
        Assert.All(World.FindObjectsOfType<AudioSource>(), s => Assert.Equal(0f, s.EffectiveVolume));

        // Keyboard: down to the music slider, one step left; down past the resting sound slider to Done.
        Key(Corral.Engine.Input.Key.Down);
        Key(Corral.Engine.Input.Key.Down);
        Assert.Same(Settings.MusicSlider, FocusOf(Settings));
        Key(Corral.Engine.Input.Key.Left);
        // One key step is 0.1, from 0.3 down to 0.2.
        Assert.Equal(0.2f, Store.GetFloat("AudioPreference__BGM_VOL"), 3);
        Key(Corral.Engine.Input.Key.Down);
        Key(Corral.Engine.Input.Key.Enter);
        // A single Down from the music slider reached the effects switch, so Enter turned the
        // effects back on.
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
        // The level is set before the music is muted, so the file must hold both the 0.5 and the
        // mute.
        Tap("MusicVolume", 0.5f);
        Tap("MusicSwitch");
        Assert.Equal(-80f, Db("BGM_Volume"));

        Launch();
        // Muted music comes back at -80 dB; the untouched effects stand at full volume, 0 dB.
        Assert.Equal((-80f, 0f), (Db("BGM_Volume"), Db("FX_Volume")));
        Tap("SettingsButton");
        host.RunFor(0.3);
        Assert.False(Settings.MusicToggle!.IsOn);
        Tap("MusicSwitch");
        // Muting did not overwrite the level: 0.5 is back, and 20 × log10(0.5) is -6.02 dB.
        Assert.Equal((0.5f, -6.02f), (Settings.MusicSlider!.Value, Db("BGM_Volume")));
    }

    /// <summary>
    /// Reads the private field "focus" by its name. Renaming that field still compiles, but this
    /// then fails at run time with a null reference.
    /// </summary>
    private static Component? FocusOf(SettingsPanel panel) =>
        ((MenuFocus)typeof(SettingsPanel).GetField("focus", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(panel)!).Focused;
}
