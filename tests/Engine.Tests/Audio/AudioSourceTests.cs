/*
 * Checks when an AudioSource counts as playing, how loud it is and what it sends to an output
 * device. Each test drives a HeadlessHost whose frames last 0.1 s, so game time moves on only when
 * the test asks for frames. The host's world logs into a MemorySink, where the tests count
 * warnings. Only the last test sets a device: a recorder that turns voice calls into strings, so
 * that their order can be compared.
 */
using Corral.Engine.Audio;
using Corral.Engine.Hosting;
using Corral.Engine.Logging;

namespace Corral.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the sink starts empty and
    /// counted entries come from one test.
    /// </summary>
    private readonly MemorySink sink = new();
    private readonly HeadlessHost host;

    public AudioSourceTests()
    {
        host = new HeadlessHost(new World(new Logger(sink)), 0.1);
    }

    private static AudioClip Clip(float seconds) => new("c", new float[(int)(seconds * 8000)], 8000);

    /// <summary>
    /// At pitch 1 the clip still plays after 7 frames (0.7 s) and is over after 9 (0.9 s). At pitch
    /// 2 it lasts 0.4 s, so 3 frames and 5 frames lie on either side of its end. Testing frame 8 or
    /// 4 itself would make the result hang on rounding.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 9, false)]
    [InlineData(1f, false, 7, true)]
    [InlineData(2f, false, 3, true)]
    [InlineData(2f, false, 5, false)]
    [InlineData(1f, true, 30, true)]
    public void Playing_lasts_the_clip_length_over_the_pitch_in_real_time(float pitch, bool loop, int frames, bool playing)
    {
        // 0.8 s clip, 0.1 s frames; time scale 0 must not freeze sound.
        var source = host.World.CreateObject("s").AddComponent<AudioSource>();
        source.clip = new AudioClip("c", new float[6400], 8000);
        source.pitch = pitch;
        source.loop = loop;
        host.World.Time.TimeScale = 0f;
        source.Play();
        host.Frames(frames);
        Assert.Equal(playing, source.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_stop_and_disable_and_one_log_line_without_a_device()
    {
        var template = new GameObject("music");
        var source = template.AddComponent<AudioSource>();
        source.clip = Clip(5f);
        source.loop = true;
        // Nothing has called Play yet, so entering the world is what starts the sound.
        var live = host.World.Add(template).GetComponent<AudioSource>()!;
        Assert.True(live.IsPlaying);
        live.Stop();
        Assert.False(live.IsPlaying);
        live.Play();
        live.Enabled = false;
        Assert.False(live.IsPlaying);
        // Play on a disabled source must leave it silent.
        live.Play();
        Assert.False(live.IsPlaying);
        live.Enabled = true;

        var fx = host.World.CreateObject("fx").AddComponent<AudioSource>();
        fx.clip = Clip(0.2f);
        fx.Play();
        fx.PlayOneShot(Clip(0.1f));
        // Assert.Single fails on no match as well as on two, so repeated plays from two sources
        // must log each text exactly once.
        Assert.Single(sink.Entries, e => e.Message.Contains("runs silently"));
        Assert.Single(sink.Entries, e => e.Message.Contains("cannot play"));
    }

    [Fact]
    public void Effective_volume_includes_the_mixer_group_and_mute()
    {
        var mixer = AudioMixer.CreateDefault();
        var source = host.World.CreateObject("s").AddComponent<AudioSource>();
        source.outputAudioMixerGroup = mixer.FindGroup("BGM");
        source.Volume = 0.8f;
        // A level of -6.0206 dB is a factor of 10^(-6.0206 / 20) = 0.5, so the expected volume is
        // 0.8 * 0.5 = 0.4.
        mixer.SetFloat("BGM_Volume", -6.0206f);
        Assert.Equal(0.4f, source.EffectiveVolume, 3);
        source.mute = true;
        Assert.Equal(0f, source.EffectiveVolume);
        source.Volume = 3f;
        Assert.Equal(1f, source.Volume);
    }

    [Fact]
    public void Sources_without_a_group_play_into_the_group_they_name_or_the_default_one_of_the_worlds_mixer()
    {
        var mixer = AudioMixer.CreateDefault();
        // As plain decibels -80 would still be a factor of 0.0001; the exact 0 expected below
        // means this level counts as silence.
        mixer.SetFloat("BGM_Volume", -80f);
        mixer.SetFloat("FX_Volume", -6.0206f);
        var music = host.World.CreateObject("music").AddComponent<AudioSource>();
        music.OutputGroup = "BGM";
        var click = host.World.CreateObject("click").AddComponent<AudioSource>();
        var own = host.World.CreateObject("own").AddComponent<AudioSource>();
        own.outputAudioMixerGroup = mixer.FindGroup("IMP");

        // Before the world has a mixer every source plays straight out.
        Assert.Equal((1f, 1f, 1f), (music.EffectiveVolume, click.EffectiveVolume, own.EffectiveVolume));

        AudioSystem.Of(host.World).Mixer = mixer;
        // The click names no group and gets the 0.5 of FX, while IMP was left at its starting
        // level of 1.
        Assert.Equal((0f, 0.5f, 1f), (music.EffectiveVolume, MathF.Round(click.EffectiveVolume, 3), own.EffectiveVolume));
        music.OutputGroup = "BMG";
        Assert.Equal(("FX", 0.5f), (music.Output?.Name, MathF.Round(music.EffectiveVolume, 3)));
        Assert.Single(sink.Entries, e => e.Message.Contains("mixer group 'BMG', which mixer 'Mixer' does not have; it plays into 'FX'"));
    }

    /// <summary>
    /// The device and its voices write to one shared list, which keeps calls to both in a single
    /// order.
    /// </summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<string> Calls = new();

        public bool IsAvailable => true;

        public IAudioVoice? CreateVoice(AudioClip clip)
        {
            Calls.Add("voice " + clip.Name);
            return new Voice(Calls);
        }

        public void Update()
        {
        }

        private sealed class Voice(List<string> calls) : IAudioVoice
        {
            public void Play(bool loop) => calls.Add(loop ? "play loop" : "play");

            public void Stop() => calls.Add("stop");

            public void SetVolume(float volume) => calls.Add($"volume {volume:0.##}");

            public void SetPitch(float pitch) => calls.Add($"pitch {pitch:0.##}");

            public void Dispose() => calls.Add("dispose");
        }
    }

    [Fact]
    public void A_device_gets_one_voice_per_source_and_hears_volume_changes()
    {
        var device = new RecordingDevice();
        AudioSystem.Of(host.World).Device = device;
        var source = host.World.CreateObject("s").AddComponent<AudioSource>();
        source.clip = new AudioClip("tone", new float[8000], 8000);
        source.Play();
        source.Play();
        source.Volume = 0.5f;
        host.Frame();
        source.Stop();
        // The second Play reuses the voice, so "voice tone" comes once, but pitch and volume are
        // sent again before "play". The later volume change is sent alone, and Stop does not
        // dispose the voice.
        Assert.Equal(new[] { "voice tone", "pitch 1", "volume 1", "play", "pitch 1", "volume 1", "play", "volume 0.5", "stop" }, device.Calls);
    }
}
