using Corral.Engine;
using Corral.Engine.Audio;

namespace Corral.Game.UI;

/// <summary>The game's synthesised interface sounds.</summary>
public enum GameSound
{
    Click,
    Fanfare,
    ConfettiPopLeft,
    ConfettiPopRight,
    Lose,
    GoalPop,
    Blast,
    SawWhir,
    SpikeStrike,
    Music,
}

/// <summary>Short, soft sounds made in memory: nothing is read from disk.</summary>
public static class GameSounds
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<GameSound, Lazy<AudioClip>> Cache = new();

    /// <summary>The clip of <paramref name="sound"/>, made once and shared (a caller that asks while another thread makes it waits for that one).</summary>
    public static AudioClip Get(GameSound sound) =>
        Cache.GetOrAdd(sound, static s => new Lazy<AudioClip>(() => Make(s), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>
    /// Starts making every clip on worker threads, so the first sound a level plays is ready when it
    /// is wanted. The window asks once its first frame is shown: made earlier, they slow the start.
    /// </summary>
    public static void Prepare()
    {
        foreach (var sound in Enum.GetValues<GameSound>())
            ThreadPool.QueueUserWorkItem(static s => Get(s), sound, preferLocal: false);
    }

    private static AudioClip Make(GameSound sound) => sound switch
    {
        GameSound.Click => Synth.Click(),
        GameSound.Fanfare => Fanfare(),
        GameSound.ConfettiPopLeft => ConfettiPop(1f, seed: 3, "Confetti pop left"),
        GameSound.ConfettiPopRight => ConfettiPop(1.19f, seed: 5, "Confetti pop right"),
        GameSound.Lose => Lose(),
        GameSound.Blast => Props.HazardSounds.Blast(),
        GameSound.SawWhir => Props.HazardSounds.SawWhir(),
        GameSound.SpikeStrike => Props.HazardSounds.SpikeStrike(),
        GameSound.Music => GameMusic.Compose(),
        _ => Synth.Pop(),
    };

    // C major rising: four quick notes, then the chord held, with a soft octave on top.
    private static AudioClip Fanfare()
    {
        var b = new SoundBuilder(1.5f);
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        for (int i = 0; i < notes.Length; i++)
            b.Tone(i * 0.11f, 0.16f, notes[i], Waveform.Triangle, Envelope.Pluck, 0.42f);
        var chord = new Envelope(0.02f, 0.25f, 0.55f, 0.45f);
        foreach (var f in new[] { 523.25f, 659.25f, 783.99f })
            b.Tone(0.44f, 1.0f, f, Waveform.Triangle, chord, 0.22f);
        b.Tone(0.44f, 1.0f, 1046.5f, Waveform.Sine, chord, 0.18f);
        return b.Build("Win fanfare");
    }

    // A soft thump with a puff of air, like a party popper far away.
    private static AudioClip ConfettiPop(float pitch, int seed, string name) =>
        new SoundBuilder(0.35f, seed: seed)
            .Tone(0f, 0.12f, 240f * pitch, Waveform.Sine, new Envelope(0.002f, 0.05f, 0.2f, 0.05f), 0.55f, 90f * pitch)
            .Noise(0f, 0.3f, new Envelope(0.002f, 0.09f, 0.15f, 0.15f), 0.22f, 0.35f)
            .Tone(0.02f, 0.25f, 1800f * pitch, Waveform.Sine, new Envelope(0.005f, 0.08f, 0.1f, 0.1f), 0.05f, 2600f * pitch)
            .Build(name);

    // Two falling notes and a slow slide down: a gentle "aww".
    private static AudioClip Lose()
    {
        var b = new SoundBuilder(1.3f);
        b.Tone(0f, 0.28f, 392f, Waveform.Triangle, Envelope.Soft, 0.4f, 370f);
        b.Tone(0.3f, 0.28f, 349.23f, Waveform.Triangle, Envelope.Soft, 0.4f, 330f);
        b.Tone(0.6f, 0.65f, 311.13f, Waveform.Triangle, new Envelope(0.03f, 0.2f, 0.7f, 0.35f), 0.42f, 233.08f);
        return b.Build("Lose");
    }
}

/// <summary>One of the game's synthesised sounds as a shared sound asset.</summary>
public class SynthesizedSoundClip : Vantor.ReferentialSoundClip
{
    [SerializeField] private GameSound m_Sound;

    public GameSound Sound
    {
        get => m_Sound;
        init => m_Sound = value;
    }

    // Made when a source first takes it, not when the asset is read: the world is built at start-up
    // while the music is still being composed, and no scene needs it before its objects are made.
    public override AudioClip? Clip => clip ??= GameSounds.Get(m_Sound);
}

/// <summary>Gives an audio source one of the game's synthesised sounds when it is created.</summary>
public class SynthesizedSound : Behaviour
{
    [SerializeField] private AudioSource? m_Source;
    [SerializeField] private GameSound m_Sound;

    public AudioSource? Source { get => m_Source; set => m_Source = value; }

    public GameSound Sound { get => m_Sound; set => m_Sound = value; }

    protected override void Awake()
    {
        // An empty reference means the source on this same object.
        var source = m_Source.Exists() ? m_Source : GetComponent<AudioSource>();
        if (source is null)
        {
            Log.Warning($"'{ObjectName}' has no audio source for its {m_Sound} sound.");
            return;
        }
        source.clip = GameSounds.Get(m_Sound);
    }
}

/// <summary>Plays a sound on every click of a button.</summary>
public class ButtonClickSound : Behaviour
{
    [SerializeField] private Corral.Engine.UI.Button? m_Button;
    [SerializeField] private AudioSource? m_Source;

    public Corral.Engine.UI.Button? Button { get => m_Button; set => m_Button = value; }

    public AudioSource? Source { get => m_Source; set => m_Source = value; }

    protected override void Awake()
    {
        var button = m_Button.Exists() ? m_Button : GetComponent<Corral.Engine.UI.Button>();
        var source = m_Source.Exists() ? m_Source : GetComponent<AudioSource>();
        if (button is null || source is null)
        {
            Log.Warning($"'{ObjectName}' needs a button and an audio source for its click sound.");
            return;
        }
        button.onClick.AddListener(source.Play);
    }
}

/// <summary>Plays a sound whenever a switch is flipped.</summary>
public class ToggleClickSound : Behaviour
{
    [SerializeField] private Corral.Engine.UI.Toggle? m_Toggle;
    [SerializeField] private AudioSource? m_Source;

    public Corral.Engine.UI.Toggle? Toggle { get => m_Toggle; set => m_Toggle = value; }

    public AudioSource? Source { get => m_Source; set => m_Source = value; }

    protected override void Awake()
    {
        var toggle = m_Toggle.Exists() ? m_Toggle : GetComponent<Corral.Engine.UI.Toggle>();
        var source = m_Source.Exists() ? m_Source : GetComponent<AudioSource>();
        if (toggle is null || source is null)
        {
            Log.Warning($"'{ObjectName}' needs a switch and an audio source for its click sound.");
            return;
        }
        toggle.onValueChanged.AddListener(_ => source.Play());
    }
}
