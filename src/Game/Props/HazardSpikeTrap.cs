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
    [NonSerialized] private Vector3[] m_UpHalfStart = [];
    [NonSerialized] private int m_MovesRunning;
    [NonSerialized] private Vector3[] m_MoveStart = [];

    // Strikes come every couple of seconds: each one's routine, handle and positions are kept and
    // used again once it has ended, so a trap makes its garbage only on its first strikes.
    [NonSerialized] private readonly List<Strike> m_StrikePool = new(2);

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
            CR_TriggerTrapRunner = RunStrike(half: false, null, ownHandle: true);
    }

    // Switched off mid-strike, the trap stops where it is: the spikes go back to where the strike
    // found them (a spike left standing would kill while the trap is off, and the next strike would
    // lift it from up there), and a timed strike counts as ended.
    protected override void OnDisable()
    {
        if (m_MovesRunning > 0)
        {
            var start = m_MoveStart;
            for (int i = 0; i < m_Spikes.Count && i < start.Length; i++)
            {
                if (m_Spikes[i].Exists())
                    m_Spikes[i].Transform.LocalPosition = start[i];
            }
        }
        m_MovesRunning = 0;
        if (CR_TriggerTrapRunner is not null)
        {
            CR_TriggerTrapRunner = null;
            m_AppearTimeCount = 0f;
        }
    }

    /// <summary>Starts one full strike; <paramref name="callback"/> runs when it ends.</summary>
    public Coroutine TriggerTrap(Action? callback) => RunStrike(half: false, callback, ownHandle: false);

    /// <summary>Starts one full strike whose handle nobody keeps (a fence firing its traps).</summary>
    public void Fire() => RunStrike(half: false, null, ownHandle: true);

    /// <summary>
    /// Starts one half-strike: the first call raises the spikes, the next lowers them. It runs on
    /// <paramref name="reuse"/>, the caller's handle of its last half on this trap, when that half has
    /// ended and the caller alone keeps the handle.
    /// </summary>
    public Coroutine TriggerTrapUpDown(Action? callback, Coroutine? reuse = null) => RunStrike(half: true, callback, ownHandle: false, reuse);

    private Coroutine RunStrike(bool half, Action? callback, bool ownHandle, Coroutine? reuse = null)
    {
        Strike? strike = null;
        foreach (var s in m_StrikePool)
        {
            if (s.Handle is null || s.Handle.IsDone)
            {
                strike = s;
                break;
            }
        }
        if (strike is null)
        {
            strike = new Strike(this);
            m_StrikePool.Add(strike);
        }
        // A handle given to a caller may be kept and read later: it is never taken for another strike.
        var handle = StartCoroutine(strike.Begin(half, callback), ownHandle ? strike.OwnHandle : reuse);
        strike.Handle = handle;
        if (ownHandle)
            strike.OwnHandle = handle;
        return handle;
    }

    private void MoveStarted()
    {
        if (m_MovesRunning++ == 0)
            RestPositions(ref m_MoveStart);
    }

    private void MoveEnded()
    {
        if (m_MovesRunning > 0)
            m_MovesRunning--;
    }

    private float Advance(float t)
    {
        // A strike of no duration completes in its first frame.
        if (!(m_TriggerDuration > 0f))
            return 1f;
        return Math.Clamp(t + World!.Time.DeltaTime / m_TriggerDuration, 0f, 1f);
    }

    // Each spike rises from its own slot; spikes laid out in a row keep their places.
    private void RestPositions(ref Vector3[] into)
    {
        if (into.Length != m_Spikes.Count)
            into = new Vector3[m_Spikes.Count];
        for (int i = 0; i < m_Spikes.Count; i++)
            into[i] = m_Spikes[i].Exists() ? m_Spikes[i].Transform.LocalPosition : Vector3.Zero;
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

    /// <summary>
    /// One strike, full or half, stepped once a frame by the routines: the first step starts it and
    /// moves the spikes, every later one moves them on, and the step after the curve's end ends it.
    /// </summary>
    private sealed class Strike(HazardSpikeTrap trap) : IEnumerator
    {
        private Vector3[] start = [];
        private Action? callback;
        private bool half;
        private bool down;
        private bool begun;
        private bool ended;
        private float t;

        /// <summary>The handle of its last run, to tell when it may run again.</summary>
        public Coroutine? Handle;

        /// <summary>The last run's handle when only the trap knows it, to run the next one on.</summary>
        public Coroutine? OwnHandle;

        public object? Current => null;

        public Strike Begin(bool half, Action? callback)
        {
            this.half = half;
            this.callback = callback;
            begun = ended = false;
            t = 0f;
            return this;
        }

        public bool MoveNext()
        {
            if (ended)
                return false;
            if (!begun)
            {
                begun = true;
                if (half)
                {
                    down = trap.m_Triggered;
                    // The down half sinks the spikes back to where the up half found them, so the
                    // pair of halves leaves the trap as it was.
                    if (down && trap.m_UpHalfStart.Length == trap.m_Spikes.Count)
                        Copy(trap.m_UpHalfStart, ref start);
                    else
                        trap.RestPositions(ref start);
                    if (!down)
                        Copy(start, ref trap.m_UpHalfStart);
                }
                else
                {
                    down = false;
                    trap.RestPositions(ref start);
                }
                trap.MoveStarted();
                trap.StrikeStarted?.Invoke();
                trap.PlayStrikeSound();
            }
            float end = half ? 0.5f : 1f;
            if (t < end)
            {
                t = trap.Advance(t);
                trap.Place(start, trap.m_TriggerCurve.Evaluate(down ? t + 0.5f : t));
                return true;
            }
            ended = true;
            trap.MoveEnded();
            var done = callback;
            callback = null;
            if (half)
            {
                trap.m_Triggered = !trap.m_Triggered;
            }
            else
            {
                trap.CR_TriggerTrapRunner = null;
                trap.m_AppearTimeCount = 0f;
            }
            done?.Invoke();
            return false;
        }

        public void Reset() => throw new NotSupportedException();

        private static void Copy(Vector3[] from, ref Vector3[] into)
        {
            if (into.Length != from.Length)
                into = new Vector3[from.Length];
            Array.Copy(from, into, from.Length);
        }
    }
}
