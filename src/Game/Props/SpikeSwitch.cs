using System.Numerics;
using Corral.Engine;
using Corral.Engine.Routines;

namespace Corral.Game.Props;

/// <summary>
/// A floor switch that holds spike traps up or down, wired in the level's data: while
/// <see cref="m_RequiredCount"/> accepted things stand on its trigger (a <see cref="TriggerEvent"/>,
/// which decides by tag what counts) its traps are raised by a half-strike, and lowered by the other
/// half when the plate is left. With <see cref="m_StartRaised"/> it works the other way round: the
/// spikes rise as the level opens and sink only while the plate is held, a gate kept open by weight.
/// The plate's top sinks while it is held.
/// </summary>
public class SpikeSwitch : Behaviour
{
    [SerializeField] protected TriggerEvent? m_Trigger;
    [SerializeField] protected int m_RequiredCount = 1;
    [SerializeField] protected Transform? m_PlateTop;
    [SerializeField] protected float m_PressDepth = 0.05f;
    [SerializeField] protected List<HazardSpikeTrap> m_SpikeTraps = new();
    [SerializeField] protected bool m_StartRaised;

    [NonSerialized] private Coroutine?[] moving = [];
    [NonSerialized] private bool topSunk;

    /// <summary>Whether enough accepted things stand on the plate now.</summary>
    public bool IsHeld { get; private set; }

    /// <summary>Whether the traps should be up now: held, or left on a switch that starts raised.</summary>
    public bool WantsRaised => IsHeld != m_StartRaised;

    public List<HazardSpikeTrap> SpikeTraps => m_SpikeTraps;

    public bool StartRaised { get => m_StartRaised; set => m_StartRaised = value; }

    public int RequiredCount { get => m_RequiredCount; set => m_RequiredCount = value; }

    public TriggerEvent? Trigger { get => m_Trigger; set => m_Trigger = value; }

    /// <summary>Raised when the plate becomes held (true) or is left (false).</summary>
    public event Action<bool>? HeldChanged;

    protected override void Start()
    {
        if (!m_Trigger.Exists())
            Log.Warning($"Spike switch on '{ObjectName}' has no trigger relay; it can never be held.");
        foreach (var trap in m_SpikeTraps)
        {
            // A trap on its own timer would strike over the switch's halves and leave them out of step.
            if (trap.Exists() && !trap.ManualTrigger && !trap.StaticSpike)
                Log.Warning($"Spike switch on '{ObjectName}' drives '{trap.ObjectName}', which also strikes on its own timer; make it manual.");
        }
    }

    protected override void Update()
    {
        // Counted every frame rather than on enter and exit: a ball that dies on the plate leaves
        // without an exit, and the relay drops it from its list.
        bool held = m_Trigger.Exists() && m_Trigger.IsActiveAndEnabled && m_Trigger.GetEnteredObjects().Count >= m_RequiredCount;
        if (held != IsHeld)
        {
            IsHeld = held;
            HeldChanged?.Invoke(held);
        }
        PlaceTop();
        Drive();
    }

    // One half at a time per trap: a half started over a running one would read the same state
    // and move the spikes the same way twice. A plate pressed and left quickly plays the first
    // half out, then the second.
    private void Drive()
    {
        if (moving.Length != m_SpikeTraps.Count)
            Array.Resize(ref moving, m_SpikeTraps.Count);
        bool raise = WantsRaised;
        for (int i = 0; i < m_SpikeTraps.Count; i++)
        {
            var trap = m_SpikeTraps[i];
            if (!trap.Exists() || !trap.IsActiveAndEnabled || trap.StaticSpike)
                continue;
            if (moving[i] is { IsDone: false })
                continue;
            // The last half's handle is this switch's alone: the next half runs on it.
            if (trap.Triggered != raise)
                moving[i] = trap.TriggerTrapUpDown(null, moving[i]);
        }
    }

    private void PlaceTop()
    {
        if (!m_PlateTop.Exists() || topSunk == IsHeld)
            return;
        topSunk = IsHeld;
        m_PlateTop.LocalPosition += new Vector3(0f, IsHeld ? -m_PressDepth : m_PressDepth, 0f);
    }
}
