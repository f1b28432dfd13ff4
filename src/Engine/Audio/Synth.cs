namespace Corral.Engine.Audio;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
}

/// <summary>
/// Attack, decay, sustain level and release of a note, in seconds (sustain is a level 0..1). The
/// release starts <see cref="Release"/> seconds before the note's end.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A short percussive note: quick attack, falls away.</summary>
    public static Envelope Pluck => new(0.005f, 0.12f, 0.25f, 0.08f);

    /// <summary>A soft held note.</summary>
    public static Envelope Soft => new(0.03f, 0.1f, 0.7f, 0.12f);

    /// <summary>Gain at time <paramref name="t"/> into a note lasting <paramref name="duration"/> seconds.</summary>
    public float Gain(float t, float duration)
    {
        if (t < 0f || t > duration)
            return 0f;
        float g;
        if (Attack > 0f && t < Attack)
            g = t / Attack;
        else if (Decay > 0f && t < Attack + Decay)
            g = 1f - (1f - Sustain) * ((t - Attack) / Decay);
        else
            g = Sustain;
        float releaseStart = duration - Release;
        if (Release > 0f && t > releaseStart)
            g *= Math.Clamp((duration - t) / Release, 0f, 1f);
        return g;
    }
}

/// <summary>
/// Builds a clip by adding notes and noise at chosen times into one buffer, then softly limiting
/// the mix so overlapping notes never clip.
/// </summary>
public sealed class SoundBuilder
{
    private readonly float[] buffer;
    private readonly Random random;

    public SoundBuilder(float seconds, int sampleRate = 44100, int seed = 1)
    {
        if (!(seconds > 0f) || seconds > 600f)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A synthesised sound lasts more than 0 and at most 600 seconds.");
        SampleRate = sampleRate;
        buffer = new float[(int)MathF.Ceiling(seconds * sampleRate)];
        random = new Random(seed);
    }

    public int SampleRate { get; }

    /// <summary>Adds a note; with <paramref name="endFrequency"/> the pitch glides there over the note.</summary>
    public SoundBuilder Tone(float start, float duration, float frequency, Waveform wave = Waveform.Sine, Envelope? envelope = null,
        float volume = 0.5f, float? endFrequency = null)
    {
        var env = envelope ?? Envelope.Soft;
        int s0 = Math.Max(0, (int)(start * SampleRate));
        int s1 = Math.Min(buffer.Length, (int)((start + duration) * SampleRate));
        double phase = 0;
        float f1 = endFrequency ?? frequency;
        for (int i = s0; i < s1; i++)
        {
            float t = (float)(i - s0) / SampleRate;
            float f = frequency + (f1 - frequency) * (t / duration);
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            buffer[i] += Shape(wave, (float)phase) * env.Gain(t, duration) * volume;
        }
        return this;
    }

    /// <summary>Adds noise; <paramref name="smoothing"/> from 0 (bright hiss) towards 1 (dull rumble).</summary>
    public SoundBuilder Noise(float start, float duration, Envelope? envelope = null, float volume = 0.3f, float smoothing = 0.5f)
    {
        var env = envelope ?? Envelope.Pluck;
        int s0 = Math.Max(0, (int)(start * SampleRate));
        int s1 = Math.Min(buffer.Length, (int)((start + duration) * SampleRate));
        float k = Math.Clamp(smoothing, 0f, 0.99f);
        float last = 0f;
        for (int i = s0; i < s1; i++)
        {
            float t = (float)(i - s0) / SampleRate;
            float white = random.NextSingle() * 2f - 1f;
            last = last * k + white * (1f - k);
            buffer[i] += last * env.Gain(t, duration) * volume * (1f + k * 2f);
        }
        return this;
    }

    public AudioClip Build(string name)
    {
        var samples = (float[])buffer.Clone();
        for (int i = 0; i < samples.Length; i++)
        {
            // Gentle limiter: linear below 0.8, rounding off towards 1 above it.
            float x = samples[i];
            float a = MathF.Abs(x);
            if (a > 0.8f)
                samples[i] = MathF.Sign(x) * (0.8f + 0.2f * MathF.Tanh((a - 0.8f) / 0.2f));
        }
        return new AudioClip(name, samples, SampleRate);
    }

    private static float Shape(Waveform wave, float phase) => wave switch
    {
        Waveform.Square => phase < 0.5f ? 0.6f : -0.6f,
        Waveform.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
        Waveform.Saw => (2f * phase - 1f) * 0.7f,
        _ => MathF.Sin(phase * 2f * MathF.PI),
    };
}

/// <summary>Small ready-made interface sounds.</summary>
public static class Synth
{
    /// <summary>A soft tick for buttons.</summary>
    public static AudioClip Click() =>
        new SoundBuilder(0.06f).Tone(0f, 0.05f, 1400f, Waveform.Triangle, new Envelope(0.001f, 0.03f, 0.1f, 0.015f), 0.35f, 900f).Build("Click");

    /// <summary>A round pop.</summary>
    public static AudioClip Pop() =>
        new SoundBuilder(0.15f).Tone(0f, 0.14f, 320f, Waveform.Sine, new Envelope(0.002f, 0.06f, 0.3f, 0.06f), 0.6f, 900f)
            .Noise(0f, 0.03f, new Envelope(0.001f, 0.02f, 0f, 0.005f), 0.15f, 0.2f)
            .Build("Pop");
}
