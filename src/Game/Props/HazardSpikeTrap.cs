using System.Collections;
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Audio;
using Corral.Engine.Routines;
using Corral.Game.Levels;

namespace Corral.Game.Props;

/// <summary>
/// Spikes that rise from the floor and sink back on a timer. A strike plays the trigger curve over
/// its duration and lifts each spike by curve × height offset; a spike with a heavy object resting
/// above it stays down. The spikes kill because they carry the hazard tag.
/// </summary>
public class HazardSpikeTrap : Behaviour
{
    /// <summary>How far above a spike a heavy object holds it down.</summary>
    public const float HoldDownReach = 3f;

    [SerializeField] protected bool m_TriggerRightAway;
    [SerializeField] protected bool m_ManualTrigger;
    [SerializeField] protected bool m_StaticSpike;
    [SerializeField] protected float m_TrapTriggerPeriod = 2f;
    [SerializeField] protected float m_TriggerDuration = 1f;
    [SerializeField] protected AnimationCurve m_TriggerCurve = new(new Keyframe(0f, 0f), new Keyframe(0.25f, 1f), new Keyframe(0.75f, 1f), new Keyframe(1f, 0f));
    [SerializeField] protected List<GameObject> m_Spikes = new();
    [SerializeField] protected float m_TriggerHeightOffset = 1f;

    /// <summary>Played when a strike starts (optional).</summary>
    [SerializeField] protected AudioSource? m_StrikeSound;

    [NonSerialized] protected Coroutine? CR_TriggerTrapRunner;
    [NonSerialized] protected float m_AppearTimeCount;
    [NonSerialized] protected bool m_Triggered;
    [NonSerialized] private Vector3[]? m_UpHalfStart;
    [NonSerialized] private int m_MovesRunning;
    [NonSerialized] private Vector3[]? m_MoveStart;

    public bool TriggerRightAway { get => m_TriggerRightAway; set => m_TriggerRightAway = value; }

    public bool ManualTrigger { get => m_ManualTrigger; set => m_ManualTrigger = value; }

    public bool StaticSpike { get => m_StaticSpike; set => m_StaticSpike = value; }

    public float TrapTriggerPeriod { get => m_TrapTriggerPeriod; set => m_TrapTriggerPeriod = value; }

    public float TriggerDuration { get => m_TriggerDuration; set => m_TriggerDuration = value; }

    public AnimationCurve TriggerCurve { get => m_TriggerCurve; set => m_TriggerCurve = value; }

    public List<GameObject> Spikes => m_Spikes;

    public float TriggerHeightOffset { get => m_TriggerHeightOffset; set => m_TriggerHeightOffset = value; }

    /// <summary>Whether a timed strike of this trap's own timer is running.</summary>
    public bool IsStriking => CR_TriggerTrapRunner is { IsDone: false };

    /// <summary>Whether the spikes are up after an up half-strike.</summary>
    public bool Triggered => m_Triggered;

    public float AppearTimeCount => m_AppearTimeCount;

    /// <summary>Raised when any strike (full or half) starts, for looks and sounds.</summary>
    public event Action? StrikeStarted;

    protected override void Start()
    {
        if (m_Spikes.Count == 0)
            Log.Warning($"Spike trap on '{ObjectName}' has no spikes to move.");
        if (m_StaticSpike && m_Spikes.Count > 0 && m_Spikes[0].Exists())
        {
            var t = m_Spikes[0].Transform;
            t.LocalPosition += new Vector3(0f, m_TriggerHeightOffset, 0f);
        }
        if (m_TriggerRightAway)
            m_AppearTimeCount = m_TrapTriggerPeriod;
    }

    protected override void Update()
    {
        if (m_StaticSpike || m_ManualTrigger || IsStriking)
            return;
        m_AppearTimeCount += World!.Time.DeltaTime;
        if (m_AppearTimeCount >= m_TrapTriggerPeriod - HazardTiming.Tolerance)
            CR_TriggerTrapRunner = StartCoroutine(CR_TriggerTrap(null));
    }

    // Switched off mid-strike, the trap stops where it is: the spikes go back to where the strike
    // found them (a spike left standing would kill while the trap is off, and the next strike would
    // lift it from up there), and a timed strike counts as ended.
    protected override void OnDisable()
    {
        if (m_MovesRunning > 0 && m_MoveStart is { } start)
        {
            for (int i = 0; i < m_Spikes.Count && i < start.Length; i++)
            {
                if (m_Spikes[i].Exists())
                    m_Spikes[i].Transform.LocalPosition = start[i];
            }
        }
        m_MovesRunning = 0;
        m_MoveStart = null;
        if (CR_TriggerTrapRunner is not null)
        {
            CR_TriggerTrapRunner = null;
            m_AppearTimeCount = 0f;
        }
    }

    /// <summary>Starts one full strike; <paramref name="callback"/> runs when it ends.</summary>
    public Coroutine TriggerTrap(Action? callback) => StartCoroutine(CR_TriggerTrap(callback));

    /// <summary>Starts one half-strike: the first call raises the spikes, the next lowers them.</summary>
    public Coroutine TriggerTrapUpDown(Action? callback) => StartCoroutine(CR_TriggerTrapUpDown(callback));

    /// <summary>A full strike: the whole curve over <see cref="TriggerDuration"/>.</summary>
    public IEnumerator CR_TriggerTrap(Action? callback)
    {
        var start = RestPositions();
        MoveStarted();
        float t = 0f;
        StrikeStarted?.Invoke();
        PlayStrikeSound();
        while (t < 1f)
        {
            t = Advance(t);
            Place(start, m_TriggerCurve.Evaluate(t));
            yield return null;
        }
        MoveEnded();
        CR_TriggerTrapRunner = null;
        m_AppearTimeCount = 0f;
        callback?.Invoke();
    }

    private IEnumerator CR_TriggerTrapUpDown(Action? callback)
    {
        bool down = m_Triggered;
        // The down half sinks the spikes back to where the up half found them, so the pair of
        // halves leaves the trap as it was.
        var start = down && m_UpHalfStart is { } up && up.Length == m_Spikes.Count ? up : RestPositions();
        if (!down)
            m_UpHalfStart = start;
        MoveStarted();
        float t = 0f;
        StrikeStarted?.Invoke();
        PlayStrikeSound();
        while (t < 0.5f)
        {
            t = Advance(t);
            Place(start, m_TriggerCurve.Evaluate(down ? t + 0.5f : t));
            yield return null;
        }
        MoveEnded();
        m_Triggered = !m_Triggered;
        callback?.Invoke();
    }

    private void MoveStarted()
    {
        if (m_MovesRunning++ == 0)
            m_MoveStart = RestPositions();
    }

    private void MoveEnded()
    {
        if (m_MovesRunning > 0 && --m_MovesRunning == 0)
            m_MoveStart = null;
    }

    private float Advance(float t)
    {
        // A strike of no duration completes in its first frame.
        if (!(m_TriggerDuration > 0f))
            return 1f;
        return Math.Clamp(t + World!.Time.DeltaTime / m_TriggerDuration, 0f, 1f);
    }

    // Each spike rises from its own slot; spikes laid out in a row keep their places.
    private Vector3[] RestPositions()
    {
        var result = new Vector3[m_Spikes.Count];
        for (int i = 0; i < m_Spikes.Count; i++)
            result[i] = m_Spikes[i].Exists() ? m_Spikes[i].Transform.LocalPosition : Vector3.Zero;
        return result;
    }

    private void Place(Vector3[] start, float curveValue)
    {
        var physics = World?.Physics;
        var data = GlobalVariableSingleton.Instance;
        for (int i = 0; i < m_Spikes.Count && i < start.Length; i++)
        {
            var spike = m_Spikes[i];
            if (!spike.Exists())
                continue;
            if (physics is not null && data is not null && data.HeavyObjectTag.Length > 0
                && physics.Raycast(spike.Transform.Position, Vector3.UnitY, out var hit, HoldDownReach, data.InteratableMask)
                && hit.GameObject!.CompareTag(data.HeavyObjectTag))
                continue;
            var p = start[i];
            spike.Transform.LocalPosition = new Vector3(p.X, p.Y + m_TriggerHeightOffset * curveValue, p.Z);
        }
    }

    private void PlayStrikeSound()
    {
        if (m_StrikeSound.Exists() && m_StrikeSound.IsActiveAndEnabled)
            m_StrikeSound.Play();
    }
}
