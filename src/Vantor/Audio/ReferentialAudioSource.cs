using Corral.Engine;
using Corral.Engine.Audio;

namespace Vantor;

/// <summary>Feeds the sound of a <see cref="ReferentialSoundClip"/> to the audio source on the same object.</summary>
public class ReferentialAudioSource : Behaviour
{
    [NonSerialized] private AudioSource? audioSource;
    [SerializeField] private ReferentialSoundClip? clip;

    public AudioSource? Source => audioSource;

    /// <summary>The sound to play; a source that was playing starts again with the new one.</summary>
    public ReferentialSoundClip? Clip
    {
        get => clip;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            clip = value;
            if (audioSource is null)
                return;
            bool wasPlaying = audioSource.IsPlaying;
            WarnIfSilent(value);
            audioSource.clip = value.Clip;
            if (wasPlaying)
                audioSource.Play();
        }
    }

    protected override void Awake()
    {
        audioSource = GetComponent<AudioSource>();
        if (audioSource is null)
        {
            Log.Warning($"'{ObjectName}' has no audio source to play its sound on.");
            return;
        }
        if (clip.Exists())
        {
            WarnIfSilent(clip);
            audioSource.clip = clip.Clip;
        }
        // The source's own enable hook ran before this one with no clip to play.
        if (audioSource.playOnAwake && audioSource.IsActiveAndEnabled && !audioSource.IsPlaying)
            audioSource.Play();
    }

    // A sound asset whose clip could not be made plays nothing; say which one.
    private void WarnIfSilent(ReferentialSoundClip sound)
    {
        if (sound.Clip is null)
            Log.Warning($"'{ObjectName}' refers to the sound '{sound.Name}', which holds no audio clip; it plays nothing.");
    }
}
