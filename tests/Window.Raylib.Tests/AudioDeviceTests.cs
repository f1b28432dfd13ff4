using Corral.Engine.Audio;
using Corral.Engine.Logging;

namespace Corral.Window.Raylib.Tests;

/// <summary>A test that plays through a sound card (CI routes sound to a null one); skipped without one.</summary>
public sealed class SoundCardFactAttribute : FactAttribute
{
    private static readonly Lazy<bool> Available = new(() =>
    {
        RLib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RLib.InitAudioDevice();
        bool ready = RLib.IsAudioDeviceReady();
        if (ready)
            RLib.CloseAudioDevice();
        return ready;
    });

    public SoundCardFactAttribute()
    {
        if (!Available.Value)
            Skip = "No sound card here; run the tests as .ci/run does (a null ALSA device) to include the sound tests.";
    }
}

[Collection(RenderFixtureGroup.Name)]
public class AudioDeviceTests
{
    // The stream reads its file while it plays: the bytes must outlive the call that opened it, even
    // when the collector runs. A stream over a moved or freed array crashes the process.
    [SoundCardFact]
    public void A_streamed_clip_plays_on_while_the_collector_runs()
    {
        var sink = new MemorySink();
        using var device = new RaylibAudioDevice(new Logger(sink));
        var clip = new SoundBuilder(4f, 22050).Tone(0f, 4f, 330f, Waveform.Triangle).Build("Long tone");
        clip.stream = true;
        var voice = device.CreateVoice(clip);
        Assert.NotNull(voice);
        voice.Play(true);
        for (int i = 0; i < 200; i++)
        {
            _ = new byte[256 * 1024];
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            device.Update();
            Thread.Sleep(5);
        }
        voice.Dispose();
        Assert.DoesNotContain(sink.Entries, e => e.Level != LogLevel.Info);
    }
}
