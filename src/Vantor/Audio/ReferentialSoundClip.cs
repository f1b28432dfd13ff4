using Corral.Engine;
using Corral.Engine.Audio;

namespace Vantor;

/// <summary>One sound as a data asset, so that several players refer to the same sound by asset.</summary>
public class ReferentialSoundClip : DataAsset
{
    [NonSerialized] protected AudioClip? clip;

    /// <summary>The sound; subclasses make it when they are loaded.</summary>
    public virtual AudioClip? Clip => clip;

    /// <summary>For code that builds its sounds in memory.</summary>
    public static ReferentialSoundClip Of(AudioClip clip) => new() { clip = clip, Name = clip.Name };
}
