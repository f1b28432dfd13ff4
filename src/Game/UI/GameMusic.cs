using Corral.Engine.Audio;

namespace Corral.Game.UI;

/// <summary>
/// The background music, composed in code: a gentle loop of 24 bars at 84 beats a minute (a little
/// over 68 seconds) in C major. Three sections of eight bars carry different chords, melodies (the middle one an octave lower) and
/// accompaniment, so the loop does not repeat itself within a minute; the tails of the last notes
/// are folded into the start, so the loop has no seam.
/// </summary>
public static class GameMusic
{
    public const int SampleRate = 22050;
    public const float Bpm = 84f;
    public const int BarsPerSection = 8;
    public const float Beat = 60f / Bpm;
    public const float Bar = Beat * 4f;

    // Semitones above C4 for each chord of each section, one chord per bar.
    private static readonly string[][] Sections =
    {
        new[] { "C", "Am", "F", "G", "C", "Am", "F", "G" },
        new[] { "F", "G", "Em", "Am", "F", "G", "C", "C" },
        new[] { "Am", "Em", "F", "C", "Dm", "G", "F", "G" },
    };

    private static readonly Dictionary<string, int[]> Chords = new()
    {
        ["C"] = new[] { 0, 4, 7 },
        ["Dm"] = new[] { 2, 5, 9 },
        ["Em"] = new[] { 4, 7, 11 },
        ["F"] = new[] { 5, 9, 12 },
        ["G"] = new[] { 7, 11, 14 },
        ["Am"] = new[] { 9, 12, 16 },
    };

    // The C major scale over two octaves, for melodies.
    private static readonly int[] Scale = { 0, 2, 4, 5, 7, 9, 11, 12, 14, 16, 17, 19, 21, 23, 24 };

    /// <summary>The loop's length in seconds.</summary>
    public static float Length => Sections.Length * BarsPerSection * Bar;

    public static AudioClip Compose()
    {
        const float tail = 3f;
        var b = new SoundBuilder(Length + tail, SampleRate, seed: 17);
        var random = new Random(84);
        for (int section = 0; section < Sections.Length; section++)
        {
            for (int bar = 0; bar < BarsPerSection; bar++)
            {
                float t = (section * BarsPerSection + bar) * Bar;
                var chord = Chords[Sections[section][bar]];
                Pad(b, t, chord);
                Bass(b, t, chord[0], section);
                Arpeggio(b, t, chord, section, bar);
                Shaker(b, t, section);
            }
            Melody(b, section, random);
        }
        var rendered = b.Build("Music");
        Echo(rendered.Samples, Beat * 0.75f, 0.2f);
        return Fold(rendered, Length);
    }

    // A soft dotted-eighth echo over the whole mix, for a little room around the notes.
    private static void Echo(float[] samples, float delaySeconds, float feedback)
    {
        int d = (int)(delaySeconds * SampleRate);
        for (int i = d; i < samples.Length; i++)
            samples[i] += feedback * samples[i - d];
    }

    private static float Note(int semitonesAboveC4) => 261.63f * MathF.Pow(2f, semitonesAboveC4 / 12f);

    // Soft held chord, a little darker an octave down in the middle section.
    private static void Pad(SoundBuilder b, float t, int[] chord)
    {
        var env = new Envelope(0.45f, 0.6f, 0.75f, 0.7f);
        foreach (int n in chord)
            b.Tone(t, Bar + 0.35f, Note(n - 12), Waveform.Triangle, env, 0.045f);
    }

    private static void Bass(SoundBuilder b, float t, int root, int section)
    {
        var env = new Envelope(0.01f, 0.3f, 0.5f, 0.25f);
        b.Tone(t, Beat * 1.8f, Note(root % 12 - 24), Waveform.Sine, env, 0.2f);
        // The middle section walks up to the fifth on the third beat.
        int second = section == 1 ? root % 12 - 17 : root % 12 - 24;
        b.Tone(t + Beat * 2f, Beat * 1.8f, Note(second), Waveform.Sine, env, 0.16f);
    }

    // Eighth-note plucks over the chord; each section has its own pattern, and the first stays sparse.
    private static void Arpeggio(SoundBuilder b, float t, int[] chord, int section, int bar)
    {
        int[][] patterns =
        {
            new[] { 0, -1, 1, -1, 2, -1, 1, -1 },
            new[] { 0, 1, 2, 3, 2, 1, 0, 1 },
            new[] { 2, 1, 0, 1, 3, 2, 1, 0 },
        };
        var pattern = patterns[section];
        for (int i = 0; i < 8; i++)
        {
            if (pattern[i] < 0 || (section == 0 && bar < 2))
                continue;
            int n = pattern[i] == 3 ? chord[0] + 12 : chord[pattern[i]];
            b.Tone(t + i * Beat / 2f, Beat * 0.9f, Note(n + 12), Waveform.Sine, Envelope.Pluck, 0.05f);
        }
    }

    // A whisper of brushed noise on the off-beats, from the second section on.
    private static void Shaker(SoundBuilder b, float t, int section)
    {
        if (section == 0)
            return;
        for (int i = 0; i < 4; i++)
            b.Noise(t + (i + 0.5f) * Beat, 0.09f, new Envelope(0.005f, 0.04f, 0.2f, 0.04f), 0.02f, 0.15f);
    }

    // A phrase of two bars, played four times in the section with a new ending each time: it starts
    // on a tone of the bar's chord and moves by small steps of the scale, resting now and then.
    private static void Melody(SoundBuilder b, int section, Random random)
    {
        float[][] rhythms =
        {
            new[] { 1f, 1f, 2f, 1.5f, 0.5f, 2f },
            new[] { 0.5f, 0.5f, 1f, 2f, 1f, 1f, 2f },
            new[] { 1.5f, 0.5f, 1f, 1f, 3f, 1f },
        };
        var rhythm = rhythms[section];
        int octave = section == 1 ? -12 : 0;
        var env = new Envelope(0.04f, 0.25f, 0.55f, 0.2f);
        for (int phrase = 0; phrase < BarsPerSection / 2; phrase++)
        {
            float start = (section * BarsPerSection + phrase * 2) * Bar;
            var chord = Chords[Sections[section][phrase * 2]];
            int degree = Array.IndexOf(Scale, chord[random.Next(chord.Length)] % 12 + 12);
            if (degree < 0)
                degree = 4;
            float beat = 0f;
            for (int i = 0; i < rhythm.Length; i++)
            {
                float length = rhythm[i];
                // The same phrase each time but for its last two notes, which wander.
                bool ending = i >= rhythm.Length - 2;
                int step = ending ? random.Next(-2, 3) : (i % 3 == 2 ? -1 : 1);
                degree = Math.Clamp(degree + step, 2, Scale.Length - 3);
                bool rest = ending && phrase % 2 == 1 && i == rhythm.Length - 1;
                if (!rest)
                    b.Tone(start + beat * Beat, length * Beat * 0.95f, Note(Scale[degree] + octave), Waveform.Triangle, env, 0.11f);
                beat += length;
            }
        }
    }

    // Adds what rings past the end of the loop to its start, so the loop joins without a click.
    private static AudioClip Fold(AudioClip rendered, float length)
    {
        int n = (int)MathF.Round(length * SampleRate);
        var samples = new float[n];
        Array.Copy(rendered.Samples, samples, n);
        for (int i = n; i < rendered.Samples.Length; i++)
            samples[i - n] += rendered.Samples[i];
        return new AudioClip("Music", samples, SampleRate) { stream = true };
    }
}
