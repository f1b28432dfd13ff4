using Corral.Engine.Physics;

namespace Patterns;

/// <summary>
/// A finite-state machine over integer keys. Every call is forwarded to the current state. A switch
/// requested from inside a state's hook takes effect at once; the rest of that hook still runs on the
/// old state object.
/// </summary>
public class FSM
{
    protected readonly Dictionary<int, State> m_states = new();
    protected State? m_currentState;

    public State? GetCurrentState() => m_currentState;

    /// <summary>Registers a state; a key already present is an error.</summary>
    public void Add(int key, State state) => m_states.Add(key, state);

    /// <summary>The state under <paramref name="key"/>; a key never registered is an error.</summary>
    public State GetState(int key) => m_states[key];

    /// <summary>Exit the current state, make <paramref name="state"/> current, enter it. No comparison with the old state.</summary>
    public void SetCurrentState(State? state)
    {
        m_currentState?.Exit();
        m_currentState = state;
        m_currentState?.Enter();
    }

    public void OnFrame() => m_currentState?.OnFrame();

    public void OnPhysicsStep() => m_currentState?.OnPhysicsStep();

    public void OnContactBegin(Collision contact) => m_currentState?.OnContactBegin(contact);

    public void OnContactPersist(Collision contact) => m_currentState?.OnContactPersist(contact);

    public void OnContactEnd(Collision contact) => m_currentState?.OnContactEnd(contact);

    public void OnOverlapBegin(Collider other) => m_currentState?.OnOverlapBegin(other);

    public void OnOverlapPersist(Collider other) => m_currentState?.OnOverlapPersist(other);

    public void OnOverlapEnd(Collider other) => m_currentState?.OnOverlapEnd(other);
}

/// <summary>A state of an <see cref="FSM"/>; every hook does nothing unless overridden.</summary>
public class State
{
    protected FSM? m_fsm;

    public State()
    {
    }

    public State(FSM fsm)
    {
        m_fsm = fsm;
    }

    public virtual void Enter()
    {
    }

    public virtual void Exit()
    {
    }

    public virtual void OnFrame()
    {
    }

    public virtual void OnPhysicsStep()
    {
    }

    public virtual void OnContactBegin(Collision contact)
    {
    }

    public virtual void OnContactPersist(Collision contact)
    {
    }

    public virtual void OnContactEnd(Collision contact)
    {
    }

    public virtual void OnOverlapBegin(Collider other)
    {
    }

    public virtual void OnOverlapPersist(Collider other)
    {
    }

    public virtual void OnOverlapEnd(Collider other)
    {
    }
}
