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
            CR_TriggerTrapRunner = StartCoroutine(CR_TriggerTrap());
    }

    private IEnumerator CR_TriggerTrap()
    {
        foreach (var trap in m_HazardSpikeTraps)
        {
            // The strike runs on the trap, so it moves with the trap's own life and not the fence's.
            if (trap.Exists() && trap.IsActiveAndEnabled)
                trap.StartCoroutine(trap.CR_TriggerTrap(null));
            yield return new WaitForSeconds(m_SpikesTriggerInterval);
        }
        CR_TriggerTrapRunner = null;
        m_AppearTimeCount = 0f;
    }
}
