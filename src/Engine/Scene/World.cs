using System.Numerics;
using Corral.Engine.Input;
using Corral.Engine.Logging;
using Corral.Engine.Physics;
using Corral.Engine.Rendering;
using Corral.Engine.Routines;
using Corral.Engine.Timing;

namespace Corral.Engine;

/// <summary>
/// The running game: the scene graph, the frame loop and the services hooks use.
/// One frame (<see cref="RunFrame"/>) runs, in order: first-frame hooks; physics steps (per-step
/// hooks, the simulation step, contact hooks); input sampling; per-frame hooks; routines; late
/// per-frame hooks; drawing; deferred destroys; a pending scene load.
/// </summary>
public sealed partial class World
{
    [ThreadStatic]
    private static World? current;

    private readonly List<GameObject> roots = new();
    private readonly TickList updates = new(TickKind.Update);
    private readonly TickList fixedUpdates = new(TickKind.Fixed);
    private readonly TickList lateUpdates = new(TickKind.Late);
    private readonly List<Behaviour> pendingStarts = new();
    private readonly List<EngineObject> pendingDestroys = new();
    private readonly FixedStepper stepper = new();
    private readonly List<Component> scratch = new();
    private string? pendingScene;

    public World(Logger? log = null)
    {
        Log = log ?? Logger.Shared;
        Routines = new RoutineScheduler(Time, Log);
        Input = new InputState();
    }

    /// <summary>
    /// The world whose frame or hooks are running on this thread; for the few static entry points
    /// the design names. Components should prefer their own <see cref="Component.World"/>.
    /// </summary>
    public static World? Current => current;

    /// <summary>
    /// Makes this world the current one on this thread until the scope ends, then puts back the one
    /// before. Frames and hooks do it themselves; a host or a test does it to reach the world's state
    /// through the static entry points between frames.
    /// </summary>
    public CurrentScope MakeCurrent() => new(this);

    public readonly ref struct CurrentScope
    {
        private readonly World? previous;

        internal CurrentScope(World world)
        {
            previous = current;
            current = world;
        }

        public void Dispose() => current = previous;
    }

    public Time Time { get; } = new();

    /// <summary>
    /// The game's source of chance. Seeded, so a headless run (a test, a simulation) repeats exactly;
    /// a windowed host may reseed it from the clock.
    /// </summary>
    public Random Random { get; set; } = new(DefaultSeed);

    public const int DefaultSeed = 20261222;

    public InputState Input { get; }

    public Logger Log { get; }

    public RoutineScheduler Routines { get; }

    public SceneRegistry Scenes { get; } = new();

    /// <summary>The physics world, stepped in the frame's fixed steps; none in a world without physics.</summary>
    public IPhysicsSystem? Physics { get; set; }

    /// <summary>Draws the frame; none when headless.</summary>
    public IRenderer? Renderer { get; set; }

    /// <summary>Size of the window (or the headless screen) in pixels.</summary>
    public ScreenInfo Screen { get; set; } = new(540, 960);

    /// <summary>Frames per second the window should aim for; 0 or less leaves the window's own choice.</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>Whether the window waits for the display's refresh; a frame-rate request may switch it off.</summary>
    public bool VSync { get; set; } = true;

    /// <summary>PNG files a component asked for; the window saves the frame to each after drawing it.</summary>
    public List<string> ScreenshotRequests { get; } = new();

    public IReadOnlyList<GameObject> Roots => roots;

    public string? ActiveSceneName { get; private set; }

    /// <summary>Raised before the objects of the old scene are destroyed by a scene load.</summary>
    public event Action<string>? SceneUnloading;

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Raised when an object in the world changes layer (physics filters on it).</summary>
    public event Action<GameObject>? LayerChanged;

    public double PhysicsBacklog => stepper.Accumulated;

    /// <summary>
    /// Bumped whenever a component is added to or removed from an object in this world; lets
    /// backends keep per-object answers (who listens for contact hooks) until something changes.
    /// </summary>
    public int ComponentVersion { get; private set; }

    internal void NoteComponentsChanged() => ComponentVersion++;

    /// <summary>Makes a new empty object in this world.</summary>
    public GameObject CreateObject(string name = "GameObject", Transform? parent = null)
    {
        var go = new GameObject(name);
        Add(go, parent);
        return go;
    }

    /// <summary>
    /// Puts an object that belongs to no world (a freshly built hierarchy) into this world. Every
    /// component's creation hook runs, then the enable hooks of the active ones.
    /// </summary>
    public GameObject Add(GameObject root, Transform? parent = null)
    {
        if (root.World is not null)
            throw new InvalidOperationException($"'{root.Name}' is already in a world.");
        if (root.Transform.Parent is not null)
            throw new InvalidOperationException($"'{root.Name}' is a child of '{root.Transform.Parent.Name}'; add its root instead.");
        AssignWorld(root, this);
        NoteComponentsChanged();
        if (parent is null)
            roots.Add(root);
        else
        {
            if (parent.GameObject.World != this)
                throw new InvalidOperationException($"Parent '{parent.Name}' is not in this world.");
            parent.AttachChildRaw(root.Transform);
        }
        using (MakeCurrent())
        {
            if (root.ActiveInHierarchy)
                Activate(root);
        }
        return root;
    }

    /// <summary>Builds a copy of a template (or of any object) in this world.</summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null)
    {
        var copy = Cloner.Clone(template);
        return Add(copy, parent);
    }

    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = Cloner.Clone(template);
        // Position and rotation are world values, as a designer placing an object expects; they are
        // in place before the copy's creation and enable hooks run, so those hooks see where it is.
        copy.Transform.LocalPosition = parent is null ? position : parent.InverseTransformPoint(position);
        copy.Transform.LocalRotation = parent is null ? rotation : Quaternion.Inverse(parent.Rotation) * rotation;
        return Add(copy, parent);
    }

    /// <summary>Instantiates a template and returns the component of type <typeparamref name="T"/> on its root.</summary>
    public T Instantiate<T>(T templateComponent, Transform? parent = null) where T : Component
    {
        var go = Instantiate(templateComponent.GameObject, parent);
        int index = IndexOfComponent(templateComponent);
        return (T)go.Components[index];
    }

    private static int IndexOfComponent(Component c)
    {
        var list = c.GameObject.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == c)
                return i;
        }
        throw new InvalidOperationException($"{c.GetType().Name} is not on '{c.GameObject.Name}'.");
    }

    /// <summary>Keeps a root object (and its children) across scene loads.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Called on the world, as the game's code does.")]
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        root.SurvivesSceneLoad = true;
    }

    /// <summary>Destroys at the end of the frame; until then the object stays usable and alive.</summary>
    public void Destroy(GameObject? go)
    {
        if (go is null || !go.IsAlive || go.DestroyQueued)
            return;
        if (go.World is null)
        {
            DestroyImmediate(go);
            return;
        }
        go.DestroyQueued = true;
        pendingDestroys.Add(go);
        // The object stays usable until the frame ends, but its routines end now.
        StopRoutinesBelow(go);
    }

    public void Destroy(Component? component)
    {
        if (component is null || !component.IsAlive || component.DestroyQueued)
            return;
        if (component is Transform)
        {
            Log.Error($"A transform cannot be destroyed on its own; destroy '{component.ObjectName}' instead.");
            return;
        }
        component.DestroyQueued = true;
        pendingDestroys.Add(component);
        if (component is Behaviour b)
            Routines.StopAll(b);
    }

    /// <summary>Destroys at once, running the disable and destroy hooks now. For tools and tests.</summary>
    public static void DestroyImmediate(GameObject go)
    {
        if (!go.IsAlive)
            return;
        if (go.World is { } world)
        {
            world.DestroyObjectNow(go);
            return;
        }
        // A template outside any world: nothing ran, nothing to notify.
        go.Transform.Parent?.DetachChild(go.Transform);
        go.Transform.ClearParentRaw();
        MarkSubtreeDead(go);
    }

    public static void DestroyImmediate(Component component)
    {
        if (!component.IsAlive || component is Transform)
            return;
        var go = component.GameObject;
        if (go.World is { } world)
            world.DestroyComponentNow(component);
        else
        {
            go.RemoveComponentInternal(component);
            component.MarkDead();
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on an object active in the hierarchy, in scene order.</summary>
    public T? FindFirstObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in roots)
        {
            if (root.IsAlive && root.GetComponentInChildren<T>(includeInactive) is { } found)
                return found;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (var root in roots)
        {
            if (root.IsAlive)
                root.GetComponentsInChildren(results, includeInactive);
        }
        return results;
    }

    /// <summary>The first live object with the given name, searched depth first; with <paramref name="activeOnly"/>, the first active in the hierarchy.</summary>
    public GameObject? Find(string name, bool activeOnly = false)
    {
        foreach (var root in roots)
        {
            if (FindIn(root.Transform, name, activeOnly) is { } hit)
                return hit.GameObject;
        }
        return null;
    }

    private static Transform? FindIn(Transform t, string name, bool activeOnly)
    {
        if (!t.IsAlive || (activeOnly && !t.GameObject.ActiveInHierarchy))
            return null;
        if (t.GameObject.Name == name)
            return t;
        foreach (var c in t.Children)
        {
            if (FindIn(c, name, activeOnly) is { } hit)
                return hit;
        }
        return null;
    }

    /// <summary>Loads a registered scene at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!Scenes.Contains(name))
        {
            Log.Error($"No scene named '{name}' is registered (known: {string.Join(", ", Scenes.Names)}).");
            return;
        }
        pendingScene = name;
    }

    /// <summary>Loads a registered scene now: every object not marked to survive is destroyed, then the scene is built.</summary>
    public bool LoadSceneNow(string name)
    {
        if (!Scenes.TryGet(name, out var build))
        {
            Log.Error($"No scene named '{name}' is registered (known: {string.Join(", ", Scenes.Names)}).");
            return false;
        }
        using var scope = MakeCurrent();
        if (ActiveSceneName is { } old)
            SceneUnloading?.Invoke(old);
        // Disable and destroy hooks may make objects of their own (a puff of smoke); those belong to
        // the old scene too, so the sweep goes on until only survivors are left.
        for (int pass = 0; DestroyNonSurvivors(); pass++)
        {
            if (pass == 16)
            {
                Log.Warning($"Loading scene '{name}': destroy hooks keep making objects; the ones left are kept.");
                break;
            }
        }
        ActiveSceneName = name;
        build(this);
        SceneLoaded?.Invoke(name);
        return true;
    }

    /// <summary>Destroys every root not marked to survive, and whatever their hooks queued; true when there was one.</summary>
    private bool DestroyNonSurvivors()
    {
        bool any = false;
        foreach (var root in roots.ToArray())
        {
            if (root.SurvivesSceneLoad)
                continue;
            DestroyObjectNow(root);
            any = true;
        }
        FlushDestroys();
        return any;
    }

    /// <summary>Delivers a contact hook to every running behaviour of <paramref name="target"/>.</summary>
    public void SendCollision(GameObject target, ContactPhase phase, Collision collision) =>
        Send(target, phase, new ContactHook(collision));

    /// <summary>Delivers an overlap hook to every running behaviour of <paramref name="target"/>.</summary>
    public void SendTrigger(GameObject target, ContactPhase phase, Collider other) =>
        Send(target, phase, new OverlapHook(other));

    /// <summary>One kind of physics hook and what it is called with; a struct, so each kind's delivery calls its hooks directly.</summary>
    private interface IPhysicsHook
    {
        /// <summary>Where this kind's phases start in <see cref="Component.PhysicsHookMask"/>.</summary>
        static abstract int MaskShift { get; }

        static abstract string Name { get; }

        void Call(Behaviour b, ContactPhase phase);
    }

    private readonly struct ContactHook(Collision collision) : IPhysicsHook
    {
        public static int MaskShift => 0;

        public static string Name => "contact";

        public void Call(Behaviour b, ContactPhase phase)
        {
            switch (phase)
            {
                case ContactPhase.Begin: b.OnCollisionEnter(collision); break;
                case ContactPhase.Persist: b.OnCollisionStay(collision); break;
                default: b.OnCollisionExit(collision); break;
            }
        }
    }

    private readonly struct OverlapHook(Collider other) : IPhysicsHook
    {
        public static int MaskShift => Component.OverlapHookShift;

        public static string Name => "overlap";

        public void Call(Behaviour b, ContactPhase phase)
        {
            switch (phase)
            {
                case ContactPhase.Begin: b.OnTriggerEnter(other); break;
                case ContactPhase.Persist: b.OnTriggerStay(other); break;
                default: b.OnTriggerExit(other); break;
            }
        }
    }

    private void Send<THook>(GameObject target, ContactPhase phase, THook hook) where THook : struct, IPhysicsHook
    {
        if (!target.IsAlive)
            return;
        int wanted = (1 << (int)phase) << THook.MaskShift;
        // A behaviour that does not override the hook would do nothing with it, so only those that have
        // hooks are visited, unless a hook changes the object's components: then the walk goes on
        // through the list as it now stands, as it would have without the shortcut.
        var hooked = target.HookedComponents;
        int version = target.ComponentsVersion;
        for (int k = 0; k < hooked.Length; k++)
        {
            var (c, index) = hooked[k];
            Deliver(c, wanted, phase, hook);
            if (target.ComponentsVersion != version)
            {
                var list = target.ComponentList;
                for (int i = index + 1; i < list.Count; i++)
                    Deliver(list[i], wanted, phase, hook);
                return;
            }
        }
    }

    private void Deliver<THook>(Component c, int wanted, ContactPhase phase, THook hook) where THook : struct, IPhysicsHook
    {
        // Only behaviours have hooks.
        if ((c.PhysicsHookMask & wanted) == 0)
            return;
        var b = System.Runtime.CompilerServices.Unsafe.As<Behaviour>(c);
        if (!b.IsRunning)
            return;
        try
        {
            hook.Call(b, phase);
        }
        catch (Exception ex)
        {
            HookFailed(b, THook.Name, ex);
        }
    }

    internal void HookFailed(Component c, string hook, Exception ex) =>
        Log.Error($"Exception in {hook} hook of '{c.ObjectName}' ({c.GetType().Name}): {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    internal void AddRoot(GameObject go) => roots.Add(go);

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal int RootIndex(GameObject go) => roots.IndexOf(go);

    internal void NotifyLayerChanged(GameObject go) => LayerChanged?.Invoke(go);

    private static void AssignWorld(GameObject go, World? world)
    {
        go.World = world;
        foreach (var child in go.Transform.Children)
            AssignWorld(child.GameObject, world);
    }

    private static void MarkSubtreeDead(GameObject go)
    {
        foreach (var child in go.Transform.Children)
            MarkSubtreeDead(child.GameObject);
        foreach (var c in go.Components)
            c.MarkDead();
        go.MarkDead();
    }
}

public enum ContactPhase
{
    Begin,
    Persist,
    End,
}

/// <summary>Pixel size of the drawing surface.</summary>
public readonly record struct ScreenInfo(int Width, int Height, float DpiScale = 1f);
