using System.Runtime.CompilerServices;
using Corral.Engine.Logging;

namespace Corral.Engine.Audio;

/// <summary>Where sounds are heard: a sound card through the window backend, or nothing.</summary>
public interface IAudioDevice
{
    /// <summary>Whether sound can be heard at all.</summary>
    bool IsAvailable { get; }

    /// <summary>A voice that plays <paramref name="clip"/>, or none when the device cannot play it.</summary>
    IAudioVoice? CreateVoice(AudioClip clip);

    /// <summary>Once per frame: feeds streams and restarts looping voices.</summary>
    void Update();
}

/// <summary>One playing instance of a clip.</summary>
public interface IAudioVoice : IDisposable
{
    void Play(bool loop);

    void Stop();

    /// <summary>Linear volume 0..1 (already including mixer groups).</summary>
    void SetVolume(float volume);

    void SetPitch(float pitch);
}

/// <summary>Plays nothing and says so once in the log.</summary>
public sealed class SilentAudioDevice(Logger? log = null, string reason = "no audio device") : IAudioDevice
{
    private bool told;

    public bool IsAvailable => false;

    public IAudioVoice? CreateVoice(AudioClip clip)
    {
        if (!told)
        {
            told = true;
            (log ?? Logger.Shared).Info($"Audio: {reason}; the game runs silently.");
        }
        return null;
    }

    public void Update()
    {
    }
}

/// <summary>The audio side of a world: the device its sources play on.</summary>
public sealed class AudioSystem
{
    private static readonly ConditionalWeakTable<World, AudioSystem> Systems = new();

    private IAudioDevice? device;
    private readonly World world;

    private AudioSystem(World world) => this.world = world;

    public static AudioSystem Of(World world) => Systems.GetValue(world, static w => new AudioSystem(w));

    /// <summary>
    /// The mixer that sources without an output group of their own play into, through the group it
    /// names by <see cref="AudioSource.OutputGroup"/> or its default group; none plays them straight out.
    /// </summary>
    public AudioMixer? Mixer { get; set; }

    /// <summary>The device; a silent one (that logs once) until a backend sets another.</summary>
    public IAudioDevice Device
    {
        get => device ??= new SilentAudioDevice(world.Log);
        set => device = value;
    }
}
