using Corral.Engine.Audio;
using Corral.Engine.Logging;

namespace Corral.Window.Raylib;

/// <summary>
/// Sound through Raylib. Short clips are loaded once and played through aliases (one voice per
/// source); clips marked for streaming, or long ones, stream. Without a sound card every call is
/// skipped and the game says once that it runs silently.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Clips longer than this stream instead of loading whole.</summary>
    public const float StreamAfterSeconds = 20f;

    private readonly Logger log;
    private readonly Dictionary<AudioClip, RL.Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> voices = new();
    private bool told;

    public RaylibAudioDevice(Logger log)
    {
        this.log = log;
        RLib.InitAudioDevice();
        IsAvailable = RLib.IsAudioDeviceReady();
        if (!IsAvailable)
            Tell("no audio device could be opened");
    }

    public bool IsAvailable { get; private set; }

    public IAudioVoice? CreateVoice(AudioClip clip)
    {
        if (!IsAvailable)
        {
            Tell("no audio device could be opened");
            return null;
        }
        Voice? voice;
        if (clip.stream || clip.Length > StreamAfterSeconds)
        {
            var file = StreamFile.Of(clip);
            var music = file.Open();
            if (!RLib.IsMusicValid(music))
            {
                file.Dispose();
                log.Warning($"Audio: clip '{clip.Name}' could not be opened as a stream; it stays silent.");
                return null;
            }
            voice = new Voice(this, music, file);
        }
        else
        {
            if (!sounds.TryGetValue(clip, out var sound))
            {
                sound = Load(clip);
                sounds[clip] = sound;
            }
            // An alias of a sound that failed to load crashes the native library: check first.
            if (!RLib.IsSoundValid(sound))
                return null;
            voice = new Voice(this, RLib.LoadSoundAlias(sound));
        }
        voices.Add(voice);
        return voice;
    }

    public void Update()
    {
        if (!IsAvailable)
            return;
        foreach (var v in voices)
            v.Update();
    }

    private static unsafe RL.Sound Load(AudioClip clip)
    {
        var pcm = clip.ToPcm16();
        var wave = new RL.Wave
        {
            SampleCount = (uint)pcm.Length,
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 16,
            Channels = 1,
            Data = RLib.MemAlloc((uint)(pcm.Length * 2)),
        };
        fixed (short* src = pcm)
            Buffer.MemoryCopy(src, wave.Data, pcm.Length * 2, pcm.Length * 2);
        var sound = RLib.LoadSoundFromWave(wave);
        RLib.UnloadWave(wave);
        return sound;
    }

    private void Tell(string reason)
    {
        if (told)
            return;
        told = true;
        log.Info($"Audio: {reason}; the game runs silently.");
    }

    public void Dispose()
    {
        foreach (var v in voices.ToArray())
            v.Dispose();
        foreach (var s in sounds.Values)
        {
            if (RLib.IsSoundValid(s))
                RLib.UnloadSound(s);
        }
        sounds.Clear();
        if (RLib.IsAudioDeviceReady())
            RLib.CloseAudioDevice();
        IsAvailable = false;
    }

    /// <summary>
    /// A clip as a WAV file in native memory. A stream reads its file while it plays, long after the
    /// call that opened it, so the bytes must stay put for the stream's whole life: a managed array
    /// is only pinned during the call, and the collector may move or free it under the sound thread.
    /// </summary>
    private sealed unsafe class StreamFile : IDisposable
    {
        private byte* data;
        private readonly int length;

        private StreamFile(byte[] wav)
        {
            length = wav.Length;
            data = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)length);
            wav.AsSpan().CopyTo(new Span<byte>(data, length));
        }

        public static StreamFile Of(AudioClip clip) => new(clip.ToWav());

        public RL.Music Open()
        {
            fixed (byte* type = ".wav\0"u8)
                return RLib.LoadMusicStreamFromMemory((sbyte*)type, data, length);
        }

        /// <summary>Frees the bytes; only after the stream that reads them is unloaded.</summary>
        public void Dispose()
        {
            if (data is null)
                return;
            System.Runtime.InteropServices.NativeMemory.Free(data);
            data = null;
        }
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly RaylibAudioDevice device;
        private readonly bool isMusic;
        private readonly StreamFile? file;
        private RL.Sound sound;
        private RL.Music music;
        private bool loop;
        private bool playing;
        private bool disposed;

        public Voice(RaylibAudioDevice device, RL.Sound sound)
        {
            this.device = device;
            this.sound = sound;
        }

        public Voice(RaylibAudioDevice device, RL.Music music, StreamFile file)
        {
            this.device = device;
            this.music = music;
            this.file = file;
            isMusic = true;
        }

        public void Play(bool looping)
        {
            if (disposed)
                return;
            loop = looping;
            playing = true;
            if (isMusic)
            {
                music.Looping = looping;
                RLib.SeekMusicStream(music, 0f);
                RLib.PlayMusicStream(music);
            }
            else
            {
                RLib.PlaySound(sound);
            }
        }

        public void Stop()
        {
            if (disposed)
                return;
            playing = false;
            if (isMusic)
                RLib.StopMusicStream(music);
            else
                RLib.StopSound(sound);
        }

        public void SetVolume(float volume)
        {
            if (disposed)
                return;
            if (isMusic)
                RLib.SetMusicVolume(music, volume);
            else
                RLib.SetSoundVolume(sound, volume);
        }

        public void SetPitch(float pitch)
        {
            if (disposed)
                return;
            if (isMusic)
                RLib.SetMusicPitch(music, pitch);
            else
                RLib.SetSoundPitch(sound, pitch);
        }

        public void Update()
        {
            if (disposed || !playing)
                return;
            if (isMusic)
                RLib.UpdateMusicStream(music);
            else if (loop && !RLib.IsSoundPlaying(sound))
                RLib.PlaySound(sound);
        }

        public void Dispose()
        {
            if (disposed)
                return;
            disposed = true;
            device.voices.Remove(this);
            if (isMusic)
            {
                RLib.StopMusicStream(music);
                RLib.UnloadMusicStream(music);
                file?.Dispose();
            }
            else
            {
                RLib.StopSound(sound);
                RLib.UnloadSoundAlias(sound);
            }
        }
    }
}
