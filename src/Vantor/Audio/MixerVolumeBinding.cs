using Corral.Engine;
using Corral.Engine.Audio;

namespace Vantor;

/// <summary>Makes the settings' mixer the one this world's sounds play into, and applies the stored settings to it.</summary>
public class MixerVolumeBinding : Behaviour
{
    [SerializeField] private MixerVolumeControl? volumeControl;

    public MixerVolumeControl? VolumeControl
    {
        get => volumeControl;
        set => volumeControl = value;
    }

    protected override void Awake()
    {
        if (!volumeControl.Exists() || !volumeControl.Mixer.Exists())
        {
            Log.Warning($"'{ObjectName}' has no volume settings with a mixer; sounds play at full volume.");
            return;
        }
        AudioSystem.Of(World!).Mixer = volumeControl.Mixer;
        volumeControl.UpdateMixer();
    }
}
