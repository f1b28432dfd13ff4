using Corral.Engine.Physics;
using Corral.Engine.Routines;

namespace Corral.Engine;

/// <summary>
/// A part of a scene object. Plain components carry data; <see cref="Behaviour"/> adds the hooks.
/// </summary>
public abstract partial class Component : EngineObject
{
    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => GameObject.Transform;

    /// <summary>The running world, or null for a component of a template that was never instantiated.</summary>
    public World? World => gameObject?.World;

    public string Tag => GameObject.Tag;

    /// <summary>The owning object's current name, safe to read on a detached component (for log lines).</summary>
    public string ObjectName => gameObject?.Name ?? Name;

    public int Layer => GameObject.Layer;

    internal bool DestroyQueued { get; set; }

    /// <summary>
    /// The contact hooks (bits 0 to 2, by phase) and overlap hooks (bits 3 to 5) the component's type
    /// overrides; only a behaviour has any. Read for every component of an object at every contact.
    /// </summary>
    internal byte PhysicsHookMask { get; private protected init; }

    /// <summary>Where the overlap hooks start in <see cref="PhysicsHookMask"/>.</summary>
    internal const int OverlapHookShift = 3;

    internal const int ContactHookBits = (int)(ContactHookSet.Begin | ContactHookSet.Persist | ContactHookSet.End);

    internal const int OverlapHookBits = ContactHookBits << OverlapHookShift;

    /// <summary>In <see cref="PhysicsHookMask"/>: a contact hook that may read its collision's points or impulse.</summary>
    internal const int ContactPointsBit = 1 << 6;

    /// <summary>Its creation hook is running.</summary>
    internal bool InCreationHook { get; set; }

    /// <summary>This component, its object or an ancestor is queued for destruction at the end of the frame.</summary>
    internal bool DestroyPending
    {
        get
        {
            if (DestroyQueued)
                return true;
            for (var t = gameObject?.Transform; t is not null; t = t.Parent)
            {
                if (t.GameObject.DestroyQueued)
                    return true;
            }
            return false;
        }
    }

    internal void Attach(GameObject owner)
    {
        gameObject = owner;
        Name = owner.Name;
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
        => GameObject.TryGetComponent(out component);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>Creation hook: once, when the object is first active in a world.</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Destroy hook: once, when a component that had its creation hook is destroyed.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    internal virtual void RunEnable()
    {
    }

    internal virtual void RunDisable()
    {
    }
}

/// <summary>
/// A component with an enabled flag and the frame hooks. Hooks run in this order within a frame:
/// first-frame (<see cref="Start"/>), physics steps (<see cref="FixedUpdate"/> then contacts),
/// <see cref="Update"/>, routines, <see cref="LateUpdate"/>. Only overridden hooks cost anything.
/// </summary>
public abstract partial class Behaviour : Component
{
    private bool enabled = true;

    internal BehaviourHooks Hooks { get; }

    internal int UpdateSlot = -1;
    internal int FixedSlot = -1;
    internal int LateSlot = -1;
    internal int RoutineCount;

    protected Behaviour()
    {
        Hooks = BehaviourHooks.For(GetType());
        PhysicsHookMask = (byte)((int)Hooks.Contacts | ((int)Hooks.Overlaps << OverlapHookShift) | (Hooks.ReadsContactPoints ? ContactPointsBit : 0));
    }

    /// <summary>Enabled flag; the behaviour runs while enabled and its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            if (World is { } world && Awoken)
                world.RefreshBehaviour(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsRunning;

    internal bool ShouldRun => enabled && IsAlive && GameObject.ActiveInHierarchy && Awoken;

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Contact hooks: called on both objects' components after the physics step that found them.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected internal virtual void OnCollisionStay(Collision collision)
    {
    }

    protected internal virtual void OnCollisionExit(Collision collision)
    {
    }

    /// <summary>Overlap hooks between a trigger and another collider; the argument is the other collider.</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    internal override void RunEnable() => World!.RefreshBehaviour(this);

    internal override void RunDisable() => World!.RefreshBehaviour(this);

    // Shorthands for the world's services, so hooks read like the design text.
    protected Timing.Time Time => RequireWorld().Time;

    protected Input.InputState Input => RequireWorld().Input;

    protected Logging.Logger Log => RequireWorld().Log;

    private World RequireWorld() => World ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' is not in a world.");

    /// <summary>Starts a routine on this behaviour; its first step runs before this call returns.</summary>
    public Coroutine StartCoroutine(System.Collections.IEnumerator routine) => RequireWorld().Routines.Start(this, routine, null);

    /// <summary>
    /// Starts a routine on <paramref name="reuse"/>, a handle of one of this behaviour's routines that
    /// has ended, so a routine started over and over makes no new handle each time. The handle is
    /// taken only when nothing can still see the old run (it has left the scheduler and nobody waits
    /// on it); otherwise the routine gets a new handle. Only for a handle its starter alone keeps.
    /// </summary>
    public Coroutine StartCoroutine(System.Collections.IEnumerator routine, Coroutine? reuse) => RequireWorld().Routines.Start(this, routine, reuse);

    /// <summary>Ends the routine at once; its later steps never run. A null or finished handle is ignored.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Called on a behaviour, as the game's code does.")]
    public void StopCoroutine(Coroutine? routine) => routine?.Stop();

    public void StopAllCoroutines() => World?.Routines.StopAll(this);
}

/// <summary>Which hooks a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourHooks
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    public bool Update { get; private init; }
    public bool FixedUpdate { get; private init; }
    public bool LateUpdate { get; private init; }
    public bool Start { get; private init; }

    /// <summary>The contact hooks overridden, by phase: a contact is not sent to a behaviour that would ignore it.</summary>
    public ContactHookSet Contacts { get; private init; }

    /// <summary>The overlap hooks overridden, by phase.</summary>
    public ContactHookSet Overlaps { get; private init; }

    /// <summary>Some contact hook is overridden and the type does not say it leaves the points unread (<see cref="ContactPointsUnreadAttribute"/>).</summary>
    public bool ReadsContactPoints { get; private init; }

    public static BehaviourHooks For(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var contacts = HookSet(t, typeof(Physics.Collision), nameof(Behaviour.OnCollisionEnter), nameof(Behaviour.OnCollisionStay), nameof(Behaviour.OnCollisionExit));
        return new BehaviourHooks
        {
            Update = Overrides(t, nameof(Behaviour.Update)),
            FixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate)),
            LateUpdate = Overrides(t, nameof(Behaviour.LateUpdate)),
            Start = Overrides(t, nameof(Behaviour.Start)),
            Contacts = contacts,
            Overlaps = HookSet(t, typeof(Physics.Collider), nameof(Behaviour.OnTriggerEnter), nameof(Behaviour.OnTriggerStay), nameof(Behaviour.OnTriggerExit)),
            // Not inherited: a subclass may override a hook and read what its base did not.
            ReadsContactPoints = contacts != 0 && !Attribute.IsDefined(t, typeof(Physics.ContactPointsUnreadAttribute), inherit: false),
        };
    });

    private static ContactHookSet HookSet(Type type, Type arg, string begin, string persist, string end) =>
        (Overrides(type, begin, arg) ? ContactHookSet.Begin : 0)
        | (Overrides(type, persist, arg) ? ContactHookSet.Persist : 0)
        | (Overrides(type, end, arg) ? ContactHookSet.End : 0);

    private static bool Overrides(Type type, string method, Type? arg = null)
    {
        var info = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, arg is null ? Type.EmptyTypes : [arg]);
        return info is not null && info.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>Contact or overlap phases, one bit each (bit n is <see cref="ContactPhase"/> n).</summary>
[Flags]
internal enum ContactHookSet : byte
{
    Begin = 1 << (int)ContactPhase.Begin,
    Persist = 1 << (int)ContactPhase.Persist,
    End = 1 << (int)ContactPhase.End,
}
