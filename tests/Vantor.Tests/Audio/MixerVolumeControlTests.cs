/*
 * Checks that MixerVolumeControl turns on/off switches and linear volumes into decibels on an
 * AudioMixer and keeps them in the preference store. Most tests change a control from Control()
 * and read three mixer parameters back through Decibels(), or look at the stored keys directly.
 * The last test runs on each kind of store and loads the authored asset twice, to show that
 * settings survive into a new run.
 */
using Corral.Engine;
using Corral.Engine.Audio;
using Corral.Engine.Hosting;
using Corral.Engine.Logging;
using Vantor.Tests.Core;

namespace Vantor.Tests.Audio;

public class MixerVolumeControlTests : ProcessStateTest
{
    private readonly AudioMixer mixer = AudioMixer.CreateDefault();

    /// <summary>
    /// Each call makes a new control on the same mixer, so a change made through any of them is
    /// visible in Decibels().
    /// </summary>
    private MixerVolumeControl Control() => new() { Mixer = mixer };

    /// <summary>
    /// Rounds to two places because half volume is 20 * log10(0.5) = -6.0206 dB, which is compared
    /// as -6.02.
    /// </summary>
    private (float Music, float Effects, float Important) Decibels()
    {
        mixer.GetFloat("BGM_Volume", out float bgm);
        mixer.GetFloat("FX_Volume", out float fx);
        mixer.GetFloat("IMP_Volume", out float imp);
        return (MathF.Round(bgm, 2), MathF.Round(fx, 2), MathF.Round(imp, 2));
    }

    [Fact]
    public void A_fresh_store_gives_both_groups_on_at_full_volume()
    {
        var control = Control();
        control.UpdateMixer();
        Assert.Equal((true, true, 1f, 1f), (control.IsBGMEnabled, control.IsFXEnabled, control.BGMVol, control.FXVol));
        Assert.Equal((0f, 0f, 0f), Decibels());
        // Reading the defaults must not write them, so an untouched store stays empty.
        Assert.False(Store.HasKey("AudioPreference__BGM_ON"));
    }

    /// <summary>
    /// The effects setting drives both the FX and the IMP parameter, so these two move together.
    /// Results stay between -80 and 0 dB: 0.00001 would be -100 dB and stops at -80, a volume of 3
    /// stops at 0, and NaN counts as silence.
    /// </summary>
    public static TheoryData<string, Action<MixerVolumeControl>, (float, float, float)> Changes => new()
    {
        { "music volume 0", c => c.BGMVol = 0f, (-80f, 0f, 0f) },
        { "music volume 1", c => c.BGMVol = 1f, (0f, 0f, 0f) },
        { "music switched off", c => c.IsBGMEnabled = false, (-80f, 0f, 0f) },
        { "effects switched off", c => c.IsFXEnabled = false, (0f, -80f, -80f) },
        { "effects at half", c => c.FXVol = 0.5f, (0f, -6.02f, -6.02f) },
        { "music above 1", c => c.BGMVol = 3f, (0f, 0f, 0f) },
        { "below the floor", c => c.FXVol = 0.00001f, (0f, -80f, -80f) },
        { "not a number", c => c.BGMVol = float.NaN, (-80f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_reaches_the_mixer_at_once_in_decibels(string change, Action<MixerVolumeControl> apply, (float, float, float) expected)
    {
        // The text only names the case in the test report; the discard marks it as unused on
        // purpose.
        _ = change;
        apply(Control());
        Assert.Equal(expected, Decibels());
    }

    [Fact]
    public void A_switched_off_group_keeps_its_stored_volume_and_drops_new_ones()
    {
        var control = Control();
        control.BGMVol = 0.5f;
        control.IsBGMEnabled = false;
        // While the group is off the getter answers 0, but the store still holds 0.5. The 0.3 set
        // next is dropped, so switching on again brings back 0.5.
        Assert.Equal(0f, control.BGMVol);
        control.BGMVol = 0.3f;
        Assert.Equal(0.5f, Store.GetFloat("AudioPreference__BGM_VOL"));

        control.IsBGMEnabled = true;
        Assert.Equal(0.5f, control.BGMVol);
        Assert.Equal(-6.02f, Decibels().Music);
        Assert.Equal(1, Store.GetInt("AudioPreference__BGM_ON"));
    }

    [Fact]
    public void A_volume_above_1_is_kept_as_written_and_applied_as_full()
    {
        var control = Control();
        control.FXVol = 1.5f;
        Assert.Equal(1.5f, Store.GetFloat("AudioPreference__FX_VOL"));
        Assert.Equal(0f, Decibels().Effects);
    }

    [Fact]
    public void Without_a_mixer_the_settings_are_still_stored()
    {
        var control = new MixerVolumeControl();
        control.IsFXEnabled = false;
        control.BGMVol = 0.25f;
        control.UpdateMixer();
        // The lookup's default is 1, so the 0 can only come from a stored value.
        Assert.Equal((0, 0.25f), (Store.GetInt("AudioPreference__FX_ON", 1), Store.GetFloat("AudioPreference__BGM_VOL")));
    }

    [Theory]
    [MemberData(nameof(StoreKind.Names), MemberType = typeof(StoreKind))]
    public void Settings_of_one_run_apply_when_the_asset_is_loaded_in_the_next(string kind)
    {
        using var file = StoreKind.Make(kind);
        UseStore(file.Open());
        var first = Load();
        first.IsBGMEnabled = false;
        first.FXVol = 0.5f;

        // A new run: a new store object on the same data, the assets read again.
        UseStore(file.Open());
        var next = Load();
        // Nothing calls UpdateMixer here: loading the asset has to apply the stored settings by
        // itself.
        next.Mixer!.GetFloat("BGM_Volume", out float bgm);
        next.Mixer.GetFloat("IMP_Volume", out float imp);
        // Two separate mixers prove that the values came through the store and not from a mixer
        // that was already set.
        Assert.NotSame(first.Mixer, next.Mixer);
        Assert.Equal((-80f, -6.02f), (bgm, MathF.Round(imp, 2)));
    }

    /// <summary>
    /// A new database on each call means that the asset is read again instead of coming from an
    /// earlier cache.
    /// </summary>
    private static MixerVolumeControl Load()
    {
        var assets = new AssetDatabase(AssetPaths.LocateOrThrow(), log: new Logger(new MemorySink()));
        return assets.LoadAsset<MixerVolumeControl>("audio/AudioSettings.asset.json");
    }
}
