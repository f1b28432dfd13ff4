using System.Collections;
using Corral.Engine;
using Corral.Engine.Routines;

namespace Corral.Game.Props;

/// <summary>
/// A row of spike traps fired one after another: every period it strikes each trap in order, a
/// fixed interval apart, waits one more interval, and starts counting again. It fires on its first frame.
/// </summary>
public class HazardSpikeFenceTrap : Behaviour
{
    [SerializeField] protected float m_TrapTriggerPeriod = 2f;
    [SerializeField] protected List<HazardSpikeTrap> m_HazardSpikeTraps = new();
    [SerializeField] protected float m_SpikesTriggerInterval = 0.2f;

    [NonSerialized] protected Coroutine? CR_TriggerTrapRunner;
    [NonSerialized] protected float m_AppearTimeCount;

    // The row runs every couple of seconds: its routine and handle are used again once it has ended.
    [NonSerialized] private Row? m_Row;
    [NonSerialized] private Coroutine? m_RowHandle;

    public float TrapTriggerPeriod { get => m_TrapTriggerPeriod; set => m_TrapTriggerPeriod = value; }

    public List<HazardSpikeTrap> HazardSpikeTraps => m_HazardSpikeTraps;

    public float SpikesTriggerInterval { get => m_SpikesTriggerInterval; set => m_SpikesTriggerInterval = value; }

    public bool IsRunning => CR_TriggerTrapRunner is { IsDone: false };

    protected override void Start() => m_AppearTimeCount = m_TrapTriggerPeriod;

    protected override void Update()
    {
        if (IsRunning)
            return;
        m_AppearTimeCount += World!.Time.DeltaTime;
        if (m_AppearTimeCount >= m_TrapTriggerPeriod - HazardTiming.Tolerance)
        {
            if (m_Row is null || m_RowHandle is { IsDone: false })
                m_Row = new Row(this);
            m_RowHandle = CR_TriggerTrapRunner = StartCoroutine(m_Row.Begin(), m_RowHandle);
        }
    }

    /// <summary>One row: each trap struck in turn, an interval apart, then the count starts again.</summary>
    private sealed class Row(HazardSpikeFenceTrap fence) : IEnumerator
    {
        private int next;
        private bool ended;
        private WaitForSeconds? wait;

        public object? Current => wait;

        public Row Begin()
        {
            next = 0;
            ended = false;
            return this;
        }

        public bool MoveNext()
        {
            if (ended)
                return false;
            var traps = fence.m_HazardSpikeTraps;
            if (next < traps.Count)
            {
                var trap = traps[next++];
                // The strike runs on the trap, so it moves with the trap's own life and not the fence's.
                if (trap.Exists() && trap.IsActiveAndEnabled)
                    trap.Fire();
                wait = WaitForSeconds.Reuse(wait, fence.m_SpikesTriggerInterval);
                return true;
            }
            ended = true;
            fence.CR_TriggerTrapRunner = null;
            fence.m_AppearTimeCount = 0f;
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
