/*
 * Checks the samples of the music clip directly, without playing them: length, loudness, differing
 * bars and a smooth join from end to start.
 */
using Corral.Game.UI;

namespace Corral.Game.Tests.UI;

public class GameMusicTests
{
    private static readonly Corral.Engine.Audio.AudioClip Music = GameSounds.Get(GameSound.Music);

    /// <summary>
    /// Root mean square, a measure of loudness over the whole span. The span must not be empty, as
    /// 0 / 0 would give NaN.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float x in s)
            sum += x * x;
        return (float)Math.Sqrt(sum / s.Length);
    }

    [Fact]
    public void The_music_is_a_soft_seamless_loop_of_more_than_a_minute_that_never_repeats_a_bar()
    {
        var samples = Music.Samples;
        Assert.True(Music.Length > 60f, $"the loop lasts {Music.Length:0.0} s");
        Assert.True(Music.stream);
        Assert.InRange(samples.Max(MathF.Abs), 0.05f, 0.9f);

        // No bar is silent or loud, and no two bars are the same.
        int bar = (int)(GameMusic.Bar * Music.SampleRate);
        // Integer division leaves out an incomplete bar at the end, so every slice has the full
        // length.
        var bars = Enumerable.Range(0, samples.Length / bar).Select(i => samples.AsSpan(i * bar, bar).ToArray()).ToList();
        Assert.All(bars, b => Assert.InRange(Rms(b), 0.02f, 0.3f));
        // Compares each pair of bars once. Only bars equal in every sample count as the same, so
        // the slightest difference passes.
        for (int i = 0; i < bars.Count; i++)
        {
            for (int j = i + 1; j < bars.Count; j++)
                Assert.False(bars[i].AsSpan().SequenceEqual(bars[j]), $"bars {i + 1} and {j + 1} are the same");
        }

        // The end runs into the start without a jump.
        Assert.True(MathF.Abs(samples[^1] - samples[0]) < 0.02f, $"the loop jumps from {samples[^1]} to {samples[0]}");
    }
}
