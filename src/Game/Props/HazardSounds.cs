using Corral.Engine.Audio;

namespace Corral.Game.Props;

/// <summary>The hazards' synthesised sounds.</summary>
public static class HazardSounds
{
    // A deep thump under a burst of dull noise that rolls away.
    public static AudioClip Blast() =>
        new SoundBuilder(1.1f, seed: 11)
            .Tone(0f, 0.35f, 110f, Waveform.Sine, new Envelope(0.002f, 0.12f, 0.35f, 0.18f), 0.8f, 38f)
            .Noise(0f, 0.9f, new Envelope(0.003f, 0.18f, 0.35f, 0.55f), 0.45f, 0.82f)
            .Noise(0f, 0.12f, new Envelope(0.001f, 0.05f, 0.2f, 0.05f), 0.3f, 0.25f)
            .Build("Bomb blast");

    // A steady metallic whine with a rough edge; loops without a click because both ends are quiet.
    public static AudioClip SawWhir() =>
        new SoundBuilder(0.8f, seed: 13)
            .Tone(0f, 0.8f, 620f, Waveform.Saw, new Envelope(0.05f, 0.1f, 0.8f, 0.05f), 0.14f, 640f)
            .Tone(0f, 0.8f, 1240f, Waveform.Triangle, new Envelope(0.05f, 0.1f, 0.8f, 0.05f), 0.08f, 1250f)
            .Noise(0f, 0.8f, new Envelope(0.05f, 0.1f, 0.8f, 0.05f), 0.06f, 0.1f)
            .Build("Saw whir");

    // A quick scrape and a bright ring as the spikes shoot up.
    public static AudioClip SpikeStrike() =>
        new SoundBuilder(0.4f, seed: 17)
            .Noise(0f, 0.08f, new Envelope(0.001f, 0.04f, 0.2f, 0.03f), 0.3f, 0.15f)
            .Tone(0.01f, 0.35f, 1900f, Waveform.Triangle, new Envelope(0.002f, 0.08f, 0.2f, 0.2f), 0.18f, 1750f)
            .Tone(0.01f, 0.3f, 2850f, Waveform.Sine, new Envelope(0.002f, 0.05f, 0.1f, 0.2f), 0.08f)
            .Build("Spike strike");
}
