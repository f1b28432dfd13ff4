using System.Diagnostics;

namespace Corral.Engine;

/// <summary>Where a component is in its life: one value, so no combination of hooks can be half-applied.</summary>
internal enum ComponentState : byte
{
    /// <summary>Not yet given its creation hook.</summary>
    Created,

    /// <summary>Created; not running and never started.</summary>
    Awake,

    /// <summary>Its enable hook is running for the first time; the first-frame hook is not queued yet.</summary>
    Enabling,

    /// <summary>Running, its first-frame hook queued for the next flush.</summary>
    StartQueued,

    /// <summary>Disabled while its first-frame hook was queued: the flush passes it by.</summary>
    StartQueuedDisabled,

    /// <summary>Started and running: it gets its frame hooks.</summary>
    Running,

    /// <summary>Started, then disabled or deactivated.</summary>
    Stopped,
}

public abstract partial class Component
{
    internal ComponentState State { get; private set; }

    internal bool Awoken => State != ComponentState.Created;

    /// <summary>Creation hook given: Created becomes Awake.</summary>
    internal void MarkAwoken() => Move(ComponentState.Created, ComponentState.Awake);

    private protected void Move(ComponentState from, ComponentState to)
    {
        CheckTransition(State == from, from, to);
        State = to;
    }

    private protected void MoveTo(ComponentState to) => State = to;

    /// <summary>Illegal transitions are bugs of the engine: caught in debug builds, where tests run.</summary>
    [Conditional("DEBUG")]
    private protected void CheckTransition(bool legal, ComponentState expected, ComponentState to)
    {
        if (!legal)
            throw new InvalidOperationException($"{GetType().Name} on '{ObjectName}': cannot go from {State} to {to} (expected {expected}).");
    }
}

public abstract partial class Behaviour
{
    /// <summary>True between the enable hook and the disable hook.</summary>
    internal bool IsRunning => State is ComponentState.Enabling or ComponentState.StartQueued or ComponentState.Running;

    internal bool Started => State is ComponentState.Running or ComponentState.Stopped;

    internal bool StartQueued => State is ComponentState.StartQueued or ComponentState.StartQueuedDisabled;

    /// <summary>The enable hook is about to run.</summary>
    internal void BeginRunning()
    {
        var to = State switch
        {
            ComponentState.Awake => ComponentState.Enabling,
            ComponentState.StartQueuedDisabled => ComponentState.StartQueued,
            ComponentState.Stopped => ComponentState.Running,
            _ => State,
        };
        CheckTransition(to != State, ComponentState.Awake, ComponentState.Enabling);
        MoveTo(to);
    }

    /// <summary>The first enable hook ran and left the behaviour running: its first-frame hook waits for the flush.</summary>
    internal void QueueStart() => Move(ComponentState.Enabling, ComponentState.StartQueued);

    /// <summary>Disabled or deactivated: the disable hook is about to run.</summary>
    internal void StopRunning()
    {
        var to = State switch
        {
            ComponentState.Enabling => ComponentState.Awake,
            ComponentState.StartQueued => ComponentState.StartQueuedDisabled,
            ComponentState.Running => ComponentState.Stopped,
            _ => State,
        };
        CheckTransition(to != State, ComponentState.Running, ComponentState.Stopped);
        MoveTo(to);
    }

    /// <summary>
    /// The flush reaches a queued behaviour: true when it is running and starts now (its first-frame hook
    /// is to run); a behaviour disabled meanwhile goes back to Awake and is queued again when it runs again.
    /// </summary>
    internal bool TakeQueuedStart()
    {
        switch (State)
        {
            case ComponentState.StartQueued:
                MoveTo(ComponentState.Running);
                return true;
            case ComponentState.StartQueuedDisabled:
                MoveTo(ComponentState.Awake);
                return false;
            default:
                CheckTransition(false, ComponentState.StartQueued, ComponentState.Running);
                return false;
        }
    }
}
