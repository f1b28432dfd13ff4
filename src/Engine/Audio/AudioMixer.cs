namespace Corral.Engine.Audio;

/// <summary>A mixer group: its volume is an exposed parameter of the mixer (in decibels), times its parent's.</summary>
public sealed class AudioMixerGroup : EngineObject
{
    public AudioMixerGroup()
    {
    }

    public AudioMixerGroup(string name, string? volumeParameter = null, AudioMixerGroup? parent = null)
    {
        Name = name;
        this.volumeParameter = volumeParameter;
        this.parent = parent;
    }

    /// <summary>The exposed parameter that sets this group's volume in decibels; none means 0 dB.</summary>
    public string? volumeParameter;

    public AudioMixerGroup? parent;

    public AudioMixer? Mixer { get; internal set; }

    /// <summary>Linear gain of this group and every group above it.</summary>
    public float Gain
    {
        get
        {
            float g = 1f;
            int guard = 0;
            for (var p = this; p is not null && guard < 64; p = p.parent, guard++)
            {
                if (p.volumeParameter is { } name && p.Mixer is { } mixer && mixer.GetFloat(name, out float db))
                    g *= AudioMixer.DecibelsToLinear(db);
            }
            return g;
        }
    }
}

/// <summary>
/// Groups that sources play into, with exposed parameters in decibels (from -80, silence, to +20).
/// <see cref="CreateDefault"/> gives the groups the game uses: Master with BGM, FX and IMP below it,
/// set by "BGM_Volume", "FX_Volume" and "IMP_Volume".
/// </summary>
public sealed class AudioMixer : DataAsset
{
    public const float MinDecibels = -80f;
    public const float MaxDecibels = 20f;

    [NonSerialized]
    public List<AudioMixerGroup> groups = new();

    /// <summary>The group that sources naming no group of their own play into.</summary>
    public string defaultGroup = "FX";

    /// <summary>Exposed parameters and their default values in decibels.</summary>
    public Dictionary<string, float> exposedParameters = new(StringComparer.Ordinal);

    [NonSerialized]
    private readonly Dictionary<string, float> values = new(StringComparer.Ordinal);

    public static AudioMixer CreateDefault()
    {
        var mixer = new AudioMixer { Name = "Mixer" };
        mixer.OnLoaded();
        return mixer;
    }

    private void AddStandardGroups()
    {
        var master = new AudioMixerGroup("Master", "Master_Volume");
        groups.Add(master);
        groups.Add(new AudioMixerGroup("BGM", "BGM_Volume", master));
        groups.Add(new AudioMixerGroup("FX", "FX_Volume", master));
        groups.Add(new AudioMixerGroup("IMP", "IMP_Volume", master));
    }

    /// <summary>The group a source plays into: the one named, else the default group; none when the mixer has neither.</summary>
    public AudioMixerGroup? GroupFor(string? name) =>
        (string.IsNullOrEmpty(name) ? null : FindGroup(name)) ?? FindGroup(defaultGroup);

    /// <summary>
    /// Links the groups to this mixer and exposes each group's volume parameter (default 0 dB). A mixer
    /// authored without groups gets the standard ones.
    /// </summary>
    protected internal override void OnLoaded()
    {
        if (groups.Count == 0)
            AddStandardGroups();
        foreach (var g in groups)
        {
            g.Mixer = this;
            if (g.volumeParameter is { } p && !exposedParameters.ContainsKey(p))
                exposedParameters[p] = 0f;
        }
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        // Looked up by every playing source each frame: a plain loop, no closure.
        foreach (var g in groups)
        {
            if (g.Name == name)
                return g;
        }
        return null;
    }

    public IEnumerable<string> ParameterNames => exposedParameters.Keys;

    /// <summary>Sets an exposed parameter, clamped to -80..+20 dB. False (and nothing set) for an unknown name or NaN.</summary>
    public bool SetFloat(string name, float decibels)
    {
        if (!exposedParameters.ContainsKey(name) || float.IsNaN(decibels))
            return false;
        values[name] = Math.Clamp(decibels, MinDecibels, MaxDecibels);
        return true;
    }

    /// <summary>The current value of an exposed parameter (its default until set). False for an unknown name.</summary>
    public bool GetFloat(string name, out float decibels)
    {
        if (values.TryGetValue(name, out decibels))
            return true;
        return exposedParameters.TryGetValue(name, out decibels);
    }

    /// <summary>Returns a parameter to its default. False for an unknown name.</summary>
    public bool ClearFloat(string name)
    {
        if (!exposedParameters.ContainsKey(name))
            return false;
        values.Remove(name);
        return true;
    }

    /// <summary>10^(dB/20), with -80 dB and below as silence.</summary>
    public static float DecibelsToLinear(float decibels) =>
        decibels <= MinDecibels ? 0f : MathF.Pow(10f, decibels / 20f);

    /// <summary>20·log10 of a linear volume, with 0 (and below 0.0001) as -80 dB.</summary>
    public static float LinearToDecibels(float linear) =>
        20f * MathF.Log10(Math.Clamp(linear, 0.0001f, float.MaxValue));
}
