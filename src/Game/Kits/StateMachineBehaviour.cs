/*
 * Runs a character through states built from components: a State pairs one StateBehaviour with the
 * StateEvents that lead to other states. A StateEvent raises Triggered, the transition holding it
 * passes its NewState to the state's ChangeState, and StateMachineController, which listens only
 * to the current state, leaves the old state and enters the new one. Each frame the controller
 * runs the current behaviour, and the ready-made ones end by handing a move to the character
 * controller and its length to the animator. Events may fire while their state is not current; the
 * controller then does not hear them.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Game.Props;
using Vantor.Navigation;

namespace Vantor.StateMachineBehaviour;

/// <summary>What a state does every frame while it is current.</summary>
public abstract class StateBehaviour : Behaviour
{
    public abstract void UpdateBehaviour();

    /// <summary>
    /// Called by State.EnterState before that state's triggers are enabled, so what is set up here
    /// is ready when a trigger fires.
    /// </summary>
    public virtual void OnBehaviourEnable()
    {
    }

    public virtual void OnBehaviourDisable()
    {
    }
}

/// <summary>Something that moves the machine on: raises <see cref="Triggered"/>.</summary>
public abstract class StateEvent : Behaviour
{
    /// <summary>
    /// The empty starting handler keeps the event non-null, so Trigger can raise it with no
    /// listeners.
    /// </summary>
    public event Action Triggered = static () => { };

    protected void Trigger() => Triggered();

    public virtual void EnableTrigger()
    {
    }

    public virtual void DisableTrigger()
    {
    }
}

/// <summary>A state of a character: one behaviour and the events that lead to other states.</summary>
public class State : Behaviour
{
    [Serializable]
    public sealed class EventTriggerTransition
    {
        public StateEvent? Event;
        public State? NewState;
        [NonSerialized] private Action<State?>? callback;

        public void Subscribe(Action<State?> onTriggered)
        {
            // Stored in a field so that Handle, a named method, is what gets subscribed; UnSub can
            // then remove exactly that handler.
            callback = onTriggered;
            if (Event is not null)
                Event.Triggered += Handle;
        }

        public void UnSub()
        {
            if (Event is not null)
                Event.Triggered -= Handle;
        }

        private void Handle() => callback?.Invoke(NewState);
    }

    public event Action<State?> ChangeState = static _ => { };

    public StateBehaviour? Behaviour;

    public List<EventTriggerTransition> TriggerTransitions = new();

    /// <summary>
    /// The lambda reads ChangeState at the moment a trigger fires, so a controller that subscribes
    /// long after this still hears it.
    /// </summary>
    protected override void Awake()
    {
        // Subscribed for the state's whole life: the controller listens only to the current state.
        foreach (var t in TriggerTransitions)
            t.Subscribe(next => ChangeState(next));
    }

    protected override void OnDestroy()
    {
        foreach (var t in TriggerTransitions)
            t.UnSub();
    }

    public void EnterState()
    {
        Behaviour?.OnBehaviourEnable();
        foreach (var t in TriggerTransitions)
            t.Event?.EnableTrigger();
    }

    public void LeaveState()
    {
        Behaviour?.OnBehaviourDisable();
        foreach (var t in TriggerTransitions)
            t.Event?.DisableTrigger();
    }
}

/// <summary>Runs the current state's behaviour every frame, from the entry state on.</summary>
public class StateMachineController : Behaviour
{
    [NonSerialized] public State? currentState;
    public State? entryState;

    public State? CurrentState => currentState;

    /// <summary>
    /// Without an entry state currentState stays null, and Update, OnChangeState and OnDestroy all
    /// do nothing.
    /// </summary>
    protected override void Start()
    {
        if (entryState is null)
            return;
        currentState = entryState;
        currentState.ChangeState += OnChangeState;
        currentState.EnterState();
    }

    /// <summary>
    /// A transition with no NewState is ignored and the current state carries on. One that names
    /// the current state leaves and enters it again, which restarts its wait timers and makes
    /// Chasing look for a target afresh.
    /// </summary>
    private void OnChangeState(State? next)
    {
        if (currentState is null || next is null)
            return;
        currentState.LeaveState();
        currentState.ChangeState -= OnChangeState;
        currentState = next;
        // The new state is current and listened to before it is entered, so a trigger raised
        // during EnterState already causes a switch.
        currentState.ChangeState += OnChangeState;
        currentState.EnterState();
    }

    protected override void Update()
    {
        if (currentState is { } state)
        {
            if (state.Behaviour is null)
            {
                // Nothing to run: say so once rather than every frame.
                if (!warned)
                    Log.Warning($"StateMachineController on '{ObjectName}': state '{state.ObjectName}' has no behaviour");
                warned = true;
                return;
            }
            state.Behaviour.UpdateBehaviour();
        }
    }

    /// <summary>
    /// One flag for the whole controller, never reset: after the first warning, other states
    /// without a behaviour are passed over silently.
    /// </summary>
    [NonSerialized] private bool warned;

    /// <summary>
    /// Leaves the state as a switch would, so its behaviour and triggers get their disable hooks,
    /// and drops the subscription that would keep this controller referenced by the state.
    /// </summary>
    protected override void OnDestroy()
    {
        if (currentState is null)
            return;
        currentState.LeaveState();
        currentState.ChangeState -= OnChangeState;
    }
}

/// <summary>Fires when a collider (of <see cref="tagCompare"/>, when set) enters the trigger area.</summary>
public class EnterTrigger : StateEvent
{
    public TriggerEvent? trigger;
    public string tagCompare = "";

    protected override void Awake()
    {
        if (trigger is not null)
            trigger.OnTriggerEnteredEvent += OnCollider;
    }

    protected override void OnDestroy()
    {
        if (trigger is not null)
            trigger.OnTriggerEnteredEvent -= OnCollider;
    }

    private void OnCollider(Collider other)
    {
        // The tag must match exactly, including case; with no tag set, every collider passes.
        if (tagCompare.Length > 0 && !string.Equals(tagCompare, other.Tag, StringComparison.Ordinal))
            return;
        Trigger();
    }
}

/// <summary>Fires when a collider (of <see cref="tagCompare"/>, when set) leaves the trigger area.</summary>
public class ExitTrigger : StateEvent
{
    public TriggerEvent? trigger;
    public string tagCompare = "";

    protected override void Awake()
    {
        if (trigger is not null)
            trigger.OnTriggerExitedEvent += OnCollider;
    }

    protected override void OnDestroy()
    {
        if (trigger is not null)
            trigger.OnTriggerExitedEvent -= OnCollider;
    }

    private void OnCollider(Collider other)
    {
        if (tagCompare.Length > 0 && !string.Equals(tagCompare, other.Tag, StringComparison.Ordinal))
            return;
        Trigger();
    }
}

/// <summary>Fires <see cref="time"/> seconds of game time after its state is entered.</summary>
public class WaitTrigger : StateEvent
{
    public float time = 1f;

    public override void EnableTrigger()
    {
        // Entering again restarts the wait from zero. Leaving does not stop it: a wait that runs
        // out after its state was left raises Triggered, but the controller no longer listens to
        // that state.
        StopAllCoroutines();
        StartCoroutine(CommonCoroutine.Delay(time, false, Trigger));
    }
}

/// <summary>Shared steering of the ready-made behaviours: route over the surface when on it, else straight.</summary>
public abstract class MovingStateBehaviour : StateBehaviour
{
    public NavMeshAgent? navMeshAgent;
    public ForceBasedCharacterController? characterController;
    public Animator? animator;
    public string MovingBlendKey = "MovingBlendKey";

    [NonSerialized] protected NavMeshPath navMeshPath = new();

    /// <summary>The move toward <paramref name="target"/> at <paramref name="speed"/>: zero when a route is asked for and none comes.</summary>
    protected Vector3 MoveToward(Vector3 target, float speed)
    {
        var position = Transform.Position;
        Vector3 waypoint;
        if (navMeshAgent is not null && navMeshAgent.IsAlive && navMeshAgent.IsOnNavMesh)
        {
            // The agent only plans the route while the character controller does the moving, so it
            // is brought to the walker's position before each path is calculated.
            navMeshAgent.Warp(position);
            if (!navMeshAgent.CalculatePath(target, navMeshPath) || navMeshPath.Corners.Count < 2)
                return Vector3.Zero;
            waypoint = navMeshPath.Corners[1];
        }
        else
        {
            waypoint = target;
        }
        var delta = waypoint - position;
        // The result's length is the speed, whatever the distance: a waypoint 3 along x and 4
        // along z away at speed 0.2 gives (0.12, 0, 0.16). The length test avoids normalising a
        // zero vector on arrival.
        return delta.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(delta) * speed;
    }

    protected void Apply(Vector3 move)
    {
        characterController?.SetMoveDirection(move);
        animator?.SetFloat(MovingBlendKey, move.Length());
    }
}

/// <summary>Stands still.</summary>
public class Idle : StateBehaviour
{
    public ForceBasedCharacterController? characterController;
    public Animator? animator;
    public string MovingBlendKey = "MovingBlendKey";

    /// <summary>
    /// The moving behaviours send nothing when they are left, so this zero is what replaces their
    /// last move.
    /// </summary>
    public override void UpdateBehaviour()
    {
        characterController?.SetMoveDirection(Vector3.Zero);
        animator?.SetFloat(MovingBlendKey, 0f);
    }
}

/// <summary>Chases the first object of <see cref="enemyTag"/> that was in sight when the state began.</summary>
public class Chasing : MovingStateBehaviour
{
    public TriggerEvent? visionTrigger;
    public string enemyTag = "";
    public float ChasingSpeed = 1f;
    [NonSerialized] public Transform? target;

    /// <summary>
    /// The target is chosen here only: a collider that comes into sight later is not picked up
    /// until the state is entered again.
    /// </summary>
    public override void OnBehaviourEnable()
    {
        target = null;
        if (visionTrigger is null)
            return;
        foreach (var c in visionTrigger.GetEnteredObjects())
        {
            if (string.Equals(c.Tag, enemyTag, StringComparison.Ordinal))
            {
                target = c.Transform;
                break;
            }
        }
    }

    public override void UpdateBehaviour()
    {
        var move = Vector3.Zero;
        // With no target, or one since destroyed, the move is zero and the chaser stands until an
        // event changes the state.
        if (target is { } t && t.IsAlive)
            move = MoveToward(t.Position, ChasingSpeed);
        Apply(move);
    }
}

/// <summary>Walks a <see cref="PolyPath"/> round and round, checkpoint by checkpoint.</summary>
public class Patrol : MovingStateBehaviour
{
    public PolyPath? patrolRoute;
    public float reachCheckPointThreshold = 1f;
    public float PatrolSpeed = 0.2f;
    [NonSerialized] public Vector3 TargetPosition;
    [NonSerialized] public bool reachTarget;

    // Refilled at every checkpoint test, which runs every frame while the walker stands at one.
    [NonSerialized] private readonly List<Vector3> routePoints = new();

    /// <summary>
    /// Starting on its own position makes the first checkpoint test succeed at once, so the route
    /// is read on the first update. The target outlasts the state, so a patrol resumed after a
    /// chase heads for the same checkpoint.
    /// </summary>
    protected override void Awake() => TargetPosition = Transform.Position;

    public override void UpdateBehaviour()
    {
        ChooseCheckpoint();
        Apply(MoveToward(TargetPosition, PatrolSpeed));
    }

    private void ChooseCheckpoint()
    {
        var position = Transform.Position;
        reachTarget = Vector3.Distance(TargetPosition, position) <= reachCheckPointThreshold;
        if (!reachTarget || patrolRoute is null)
            return;
        var points = routePoints;
        patrolRoute.GetWorldPosition(points);
        if (points.Count == 0)
            return;
        int candidate = 0;
        float best = float.MaxValue;
        for (int i = 0; i < points.Count; i++)
        {
            float d = Vector3.Distance(points[i], position);
            if (d < best)
            {
                best = d;
                candidate = i;
            }
        }
        // From the nearest point, step forward past those already within reach, wrapping at the
        // end. With a threshold of 1, points at x = 0, 0.5 and 5 and the walker at 0, the nearest
        // is index 0, indexes 0 and 1 are skipped and index 2 becomes the target. The step limit
        // ends the loop when all points are within reach, and the nearest is then kept.
        int nearest = candidate;
        for (int steps = 0; steps < points.Count && Vector3.Distance(points[candidate], position) <= reachCheckPointThreshold; steps++)
            candidate = (candidate + 1) % points.Count;
        if (Vector3.Distance(points[candidate], position) <= reachCheckPointThreshold)
            candidate = nearest;
        TargetPosition = points[candidate];
    }
}
