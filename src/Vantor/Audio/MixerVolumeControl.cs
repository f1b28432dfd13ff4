using Corral.Engine;
using Corral.Engine.Audio;

namespace Vantor;

/// <summary>
/// The player's music and effects settings (a switch and a volume each), kept in the preference
/// store and applied to the mixer's "BGM_Volume", "FX_Volume" and "IMP_Volume" in decibels. The
/// mixer follows every change, and is brought up to date when the asset is loaded.
/// </summary>
public class MixerVolumeControl : DataAsset
{
    public const string MusicParameter = "BGM_Volume";
    public const string EffectsParameter = "FX_Volume";
    public const string ImportantParameter = "IMP_Volume";

    /// <summary>The level a silent group is set to.</summary>
    public const float SilenceDecibels = -80f;

    [SerializeField] private AudioMixer? mixer;
    [SerializeField] private string playerPrefPrefix = "AudioPreference_";

    /// <summary>The mixer written to; authored, or given once when the asset is made in code.</summary>
    public AudioMixer? Mixer
    {
        get => mixer;
        init => mixer = value;
    }

    public string PlayerPrefPrefix
    {
        get => playerPrefPrefix;
        set => playerPrefPrefix = value ?? "";
    }

    // A fresh value on every access, so a prefix changed at run time is followed at once.
    private PlayerPrefPersistent.Boolean backgroundMusicEnabled => new(playerPrefPrefix + "_BGM_ON", true);

    private PlayerPrefPersistent.Boolean fXEnabled => new(playerPrefPrefix + "_FX_ON", true);

    private PlayerPrefPersistent.Float backgroundVolume => new(playerPrefPrefix + "_BGM_VOL", 1f);

    private PlayerPrefPersistent.Float fXVolume => new(playerPrefPrefix + "_FX_VOL", 1f);

    public bool IsBGMEnabled
    {
        get => backgroundMusicEnabled.Value;
        set
        {
            backgroundMusicEnabled.Value = value;
            UpdateMixer();
        }
    }

    public bool IsFXEnabled
    {
        get => fXEnabled.Value;
        set
        {
            fXEnabled.Value = value;
            UpdateMixer();
        }
    }

    /// <summary>The music volume, linear 0 to 1; 0 while the music is switched off, and a write is then dropped.</summary>
    public float BGMVol
    {
        get => IsBGMEnabled ? backgroundVolume.Value : 0f;
        set
        {
            if (IsBGMEnabled)
                backgroundVolume.Value = value;
            UpdateMixer();
        }
    }

    /// <summary>The effects volume, linear 0 to 1; 0 while the effects are switched off, and a write is then dropped.</summary>
    public float FXVol
    {
        get => IsFXEnabled ? fXVolume.Value : 0f;
        set
        {
            if (IsFXEnabled)
                fXVolume.Value = value;
            UpdateMixer();
        }
    }

    /// <summary>Sets the mixer to the current settings; the third group follows the effects.</summary>
    public void UpdateMixer()
    {
        if (!mixer.Exists())
            return;
        mixer.SetFloat(MusicParameter, LinearToLogVolume(BGMVol));
        float fx = LinearToLogVolume(FXVol);
        mixer.SetFloat(EffectsParameter, fx);
        mixer.SetFloat(ImportantParameter, fx);
    }

    /// <summary>20·log10 of the volume clamped to 0.0001..1: 1 is 0 dB, 0 is -80 dB. Not a number counts as silence.</summary>
    public static float LinearToLogVolume(float volume)
    {
        float v = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0.0001f, 1f);
        return 20f * MathF.Log10(v);
    }

    protected override void OnLoaded() => UpdateMixer();
}
