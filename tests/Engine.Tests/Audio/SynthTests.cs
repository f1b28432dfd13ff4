/*
 * Checks generated sound by measuring it: a tone by its zero crossings, an envelope by its gain at
 * chosen times, and a loud mix by its sample range and the fields of its WAV header.
 */
using System.Buffers.Binary;
using Corral.Engine.Audio;

namespace Corral.Engine.Tests.Audio;

public class SynthTests
{
    [Theory]
    [InlineData(440f, Waveform.Sine)]
    [InlineData(220f, Waveform.Square)]
    [InlineData(880f, Waveform.Triangle)]
    public void A_tone_has_its_frequency(float frequency, Waveform wave)
    {
        var clip = new SoundBuilder(1f).Tone(0f, 1f, frequency, wave, new Envelope(0f, 0f, 1f, 0f), 0.5f).Build("t");
        // A wave rises through zero once per cycle, so in a one-second clip the count is the
        // frequency. The margin of 2 allows for crossings lost at the ends.
        int crossings = 0;
        for (int i = 1; i < clip.Samples.Length; i++)
        {
            if (clip.Samples[i - 1] < 0f && clip.Samples[i] >= 0f)
                crossings++;
        }
        Assert.InRange(crossings, frequency - 2, frequency + 2);
    }

    [Theory]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.2f, 0.75f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.95f, 0.25f)]
    [InlineData(1.5f, 0f)]
    public void Envelope_rises_decays_sustains_and_releases(float t, float gain)
    {
        // The decay from 1 to 0.5 is half done at 0.2 s, giving 0.75. The release lies inside the
        // duration, from 0.9 to 1 s, so 0.95 s gives half of 0.5.
        var env = new Envelope(Attack: 0.1f, Decay: 0.2f, Sustain: 0.5f, Release: 0.1f);
        Assert.Equal(gain, env.Gain(t, duration: 1f), 3);
    }

    [Fact]
    public void Overlapping_notes_are_limited_below_full_scale_and_the_wav_is_16_bit_mono()
    {
        var b = new SoundBuilder(0.5f, 22050);
        for (int i = 0; i < 6; i++)
            b.Tone(0f, 0.5f, 300f + i * 50f, Waveform.Square, volume: 0.9f);
        // The seven volumes add up to 6.3, so a plain sum could go far outside -1 to 1.
        b.Noise(0f, 0.5f, volume: 0.9f);
        var clip = b.Build("loud");
        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
        Assert.Equal(0.5f, clip.Length, 3);

        var wav = clip.ToWav();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal(clip.Samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        Assert.Equal(44 + clip.Samples.Length * 2, wav.Length);
    }
}
