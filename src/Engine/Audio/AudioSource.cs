namespace Corral.Engine.Audio;

/// <summary>
/// Plays a clip into a mixer group. Whether it is playing is kept here in real (unscaled) time, so it
/// is the same with or without a sound card: a one-shot clip plays for its length divided by the pitch.
/// Disabling the source stops it; with <see cref="playOnAwake"/> it starts whenever it is enabled.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;

    [SerializeField]
    private float volume = 1f;

    public float pitch = 1f;

    public bool loop;

    public bool playOnAwake = true;

    public bool mute;

    public AudioMixerGroup? outputAudioMixerGroup;

    /// <summary>Without <see cref="outputAudioMixerGroup"/>: the group of the world's mixer to play into ("BGM"); empty means its default group.</summary>
    [SerializeField]
    private string outputGroup = "";

    [NonSerialized]
    private IAudioVoice? voice;

    [NonSerialized]
    private AudioClip? voiceClip;

    [NonSerialized]
    private bool playing;

    [NonSerialized]
    private float time;

    [NonSerialized]
    private float appliedVolume = -1f;

    [NonSerialized]
    private readonly List<(IAudioVoice? Voice, float Left, float Scale)> oneShots = new();

    /// <summary>Volume 0..1; writes are clamped.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool IsPlaying => playing;

    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime => time;

    public string OutputGroup
    {
        get => outputGroup;
        set => outputGroup = value ?? "";
    }

    [NonSerialized]
    private bool toldUnknownGroup;

    /// <summary>The group this source plays into: its own, else one of the world's mixer, else none.</summary>
    public AudioMixerGroup? Output
    {
        get
        {
            if (outputAudioMixerGroup is not null || World is not { } w || AudioSystem.Of(w).Mixer is not { } mixer)
                return outputAudioMixerGroup;
            var group = mixer.GroupFor(outputGroup);
            if (!toldUnknownGroup && outputGroup.Length > 0 && group?.Name != outputGroup)
            {
                toldUnknownGroup = true;
                w.Log.Warning($"Audio source on '{ObjectName}' plays into mixer group '{outputGroup}', which mixer '{mixer.Name}' does not have; it plays into '{group?.Name ?? "no group"}'.");
            }
            return group;
        }
    }

    /// <summary>What is heard: volume times the mixer groups' gain, 0 when muted.</summary>
    public float EffectiveVolume => mute ? 0f : volume * (Output?.Gain ?? 1f);

    protected internal override void OnEnable()
    {
        if (playOnAwake)
            Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        foreach (var s in oneShots)
            s.Voice?.Dispose();
        oneShots.Clear();
    }

    protected internal override void OnDestroy()
    {
        voice?.Dispose();
        voice = null;
    }

    /// <summary>Plays the clip from the start (restarting it if it plays).</summary>
    public void Play()
    {
        if (clip is null || World is null)
            return;
        if (!IsActiveAndEnabled)
        {
            World.Log.Warning($"Audio source on '{ObjectName}' is disabled or inactive; it cannot play '{clip.Name}'.");
            return;
        }
        playing = true;
        time = 0f;
        var v = VoiceFor(clip);
        if (v is not null)
        {
            v.SetPitch(Math.Max(0.01f, pitch));
            v.SetVolume(EffectiveVolume);
            appliedVolume = EffectiveVolume;
            v.Play(loop);
        }
    }

    public void Stop()
    {
        playing = false;
        time = 0f;
        voice?.Stop();
    }

    /// <summary>Plays a clip once on top of whatever this source plays; it cannot be stopped on its own.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        if (World is null || !IsActiveAndEnabled)
            return;
        var v = AudioSystem.Of(World).Device.CreateVoice(oneShot);
        v?.SetVolume(EffectiveVolume * volumeScale);
        v?.SetPitch(Math.Max(0.01f, pitch));
        v?.Play(false);
        oneShots.Add((v, oneShot.Length / Math.Max(0.01f, pitch), volumeScale));
    }

    protected internal override void Update()
    {
        float dt = World!.Time.UnscaledDeltaTime;
        if (playing && clip is not null)
        {
            time += dt * Math.Max(0.01f, pitch);
            if (time >= clip.Length)
            {
                if (loop && clip.Length > 0f)
                {
                    time %= clip.Length;
                }
                else
                {
                    playing = false;
                    time = 0f;
                }
            }
        }
        float effective = EffectiveVolume;
        if (voice is not null && MathF.Abs(effective - appliedVolume) > 1e-4f)
        {
            voice.SetVolume(effective);
            appliedVolume = effective;
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var (v, left, scale) = oneShots[i];
            left -= dt;
            if (left <= 0f)
            {
                v?.Dispose();
                oneShots.RemoveAt(i);
            }
            else
            {
                v?.SetVolume(effective * scale);
                oneShots[i] = (v, left, scale);
            }
        }
    }

    private IAudioVoice? VoiceFor(AudioClip c)
    {
        if (voice is not null && voiceClip == c)
            return voice;
        voice?.Dispose();
        voiceClip = c;
        voice = AudioSystem.Of(World!).Device.CreateVoice(c);
        return voice;
    }
}
