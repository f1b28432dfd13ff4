namespace Vantor.StateMachine;

/// <summary>
/// A small event-driven state machine for plain objects: a <see cref="Controller"/> runs one
/// <see cref="State"/> at a time; the first event of the running state that fires switches it to that
/// transition's target, at once, inside the event's raise. The owner calls Start and then Update
/// once per frame.
/// </summary>
public static class StateMachine
{
    /// <summary>What to do while a state runs.</summary>
    public class Behaviour
    {
        public bool Enabled { get; private set; }

        public virtual void Enable() => Enabled = true;

        public virtual void Disable() => Enabled = false;

        public virtual void Update()
        {
        }
    }

    /// <summary>A behaviour made of three optional callbacks.</summary>
    public class ActionBehaviour : Behaviour
    {
        public ActionBehaviour()
        {
        }

        public ActionBehaviour(Action? onEnable, Action? onDisable, Action? onUpdate)
        {
            OnEnable = onEnable;
            OnDisable = onDisable;
            OnUpdate = onUpdate;
        }

        public Action? OnEnable { get; set; }

        public Action? OnDisable { get; set; }

        public Action? OnUpdate { get; set; }

        public override void Enable()
        {
            base.Enable();
            OnEnable?.Invoke();
        }

        public override void Disable()
        {
            base.Disable();
            OnDisable?.Invoke();
        }

        public override void Update() => OnUpdate?.Invoke();
    }

    /// <summary>Something that fires a transition.</summary>
    public class Event
    {
        public event Action Triggered = static () => { };

        public bool Enabled { get; private set; }

        public virtual void Enable() => Enabled = true;

        public virtual void Disable() => Enabled = false;

        public virtual void Update()
        {
        }

        protected void Trigger() => Triggered();
    }

    /// <summary>Fires on every update while its predicate holds (so only while its state runs).</summary>
    public class PredicateEvent : Event
    {
        private readonly Func<bool> predicate;

        public PredicateEvent(Func<bool> predicate) => this.predicate = predicate;

        public override void Update()
        {
            if (predicate())
                Trigger();
        }
    }

    /// <summary>Fires when told to, but only while enabled.</summary>
    public class ManualEvent : Event
    {
        public void InvokeTrigger()
        {
            if (Enabled)
                Trigger();
        }
    }

    public class State
    {
        public sealed class Transition
        {
            public Transition(Event triggerEvent, State targetState)
            {
                TriggerEvent = triggerEvent;
                TargetState = targetState;
            }

            public Event TriggerEvent { get; }

            public State TargetState { get; }

            public event Action<Transition> EventTriggered = static _ => { };

            public void Sub() => TriggerEvent.Triggered += OnTriggered;

            public void UnSub() => TriggerEvent.Triggered -= OnTriggered;

            private void OnTriggered() => EventTriggered(this);
        }

        public interface IEventCallback
        {
            void StateChanged(State targetState);
        }

        public State(Behaviour behaviour) => Behaviour = behaviour;

        public event Action<State> StateStarted = static _ => { };

        public event Action<State> StateEnded = static _ => { };

        public Behaviour Behaviour { get; set; }

        public List<Transition> Transitions { get; set; } = new();

        // Set while the state runs.
        private IEventCallback? eventCallback;

        public IEventCallback? EventCallback => eventCallback;

        internal void Start(IEventCallback callback)
        {
            foreach (var t in Transitions)
                t.EventTriggered += OnTransition;
            Behaviour.Enable();
            foreach (var t in Transitions)
                t.TriggerEvent.Enable();
            foreach (var t in Transitions)
                t.Sub();
            eventCallback = callback;
            StateStarted(this);
        }

        internal void Update()
        {
            Behaviour.Update();
            // A copy: a transition fired mid-pass may restart this very state and touch the list's users.
            foreach (var t in Transitions.ToArray())
                t.TriggerEvent.Update();
        }

        internal void Stop()
        {
            Behaviour.Disable();
            foreach (var t in Transitions)
                t.TriggerEvent.Disable();
            foreach (var t in Transitions)
                t.UnSub();
            foreach (var t in Transitions)
                t.EventTriggered -= OnTransition;
            eventCallback = null;
            StateEnded(this);
        }

        private void OnTransition(Transition transition) => eventCallback?.StateChanged(transition.TargetState);
    }

    public class Controller : State.IEventCallback
    {
        public State? CurrentState { get; private set; }

        public void Start(State state)
        {
            CurrentState?.Stop();
            CurrentState = state;
            state.Start(this);
        }

        public void StateChanged(State targetState) => Start(targetState);

        public void Update() => CurrentState?.Update();

        /// <summary>Stops the current state but keeps it current: Update still runs it, Start stops it again.</summary>
        public void Stop() => CurrentState?.Stop();
    }
}
