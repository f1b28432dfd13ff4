using Corral.Engine.Audio;

namespace Corral.Game.UI;

/// <summary>The game's one audio mixer: Master with BGM, FX and IMP below it.</summary>
public static class GameMixer
{
    private static readonly Lazy<AudioMixer> Shared = new(AudioMixer.CreateDefault);

    public static AudioMixer Instance => Shared.Value;

    /// <summary>The group that effect sounds (hazards, pops) play into.</summary>
    public static AudioMixerGroup Effects => Instance.FindGroup("FX")!;
}
