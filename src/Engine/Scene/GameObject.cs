using System.Diagnostics.CodeAnalysis;

namespace Corral.Engine;

/// <summary>
/// A scene object: name, tag, layer, active flag, transform, components and children.
/// An object made with <c>new</c> belongs to no world and serves as a template until it is
/// instantiated into one or added with <see cref="World.Add"/>.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = new(4);

    // The last type looked up and what it found (none is an answer too), until the components change:
    // contact hooks ask the objects a ball touches for their ball every physics step.
    private Type? lastLookup;
    private Component? lastFound;

    // The components that have contact or overlap hooks: every contact of every step is sent to the
    // object, and most of its components have none. Made when the components change, so the first
    // contact of a crowd in play makes no garbage.
    private HookedComponent[] hooked = [];
    private string tag = Untagged;
    private int layer;

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform();
        Attach(Transform);
    }

    public Transform Transform { get; private set; }

    public World? World { get; internal set; }

    public string Tag
    {
        get => tag;
        set => tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    /// <summary>Layer 0 to 31; a collider's layer is its object's.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            if (layer == value)
                return;
            layer = value;
            World?.NotifyLayerChanged(this);
        }
    }

    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Active here and in every ancestor.</summary>
    public bool ActiveInHierarchy => ActiveSelf && (Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy);

    /// <summary>Survives scene loads (roots only; a child survives with its root).</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    internal bool DestroyQueued { get; set; }

    public ListView<Component> Components => new(components);

    internal List<Component> ComponentList => components;

    /// <summary>Bumped whenever a component is added, replaced or removed.</summary>
    internal int ComponentsVersion { get; private set; }

    /// <summary>The components with a contact or overlap hook, in order, each with its place in <see cref="ComponentList"/>.</summary>
    internal HookedComponent[] HookedComponents => hooked;

    private HookedComponent[] FindHooked()
    {
        int n = 0;
        foreach (var c in components)
        {
            if (c.PhysicsHookMask != 0)
                n++;
        }
        if (n == 0)
            return [];
        var found = new HookedComponent[n];
        n = 0;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i].PhysicsHookMask != 0)
                found[n++] = new HookedComponent(components[i], i);
        }
        return found;
    }

    private void ComponentsChanged()
    {
        ComponentsVersion++;
        lastLookup = null;
        hooked = FindHooked();
    }

    public bool CompareTag(string other) => string.Equals(tag, other, StringComparison.Ordinal);

    public bool IsInLayerMask(int mask) => (mask & (1 << layer)) != 0;

    /// <summary>
    /// Activates or deactivates the object. Activation runs pending creation hooks, then enable
    /// hooks; deactivation runs disable hooks and ends the routines of the behaviours below.
    /// </summary>
    public void SetActive(bool active)
    {
        if (ActiveSelf == active)
            return;
        bool wasActive = ActiveInHierarchy;
        ActiveSelf = active;
        if (World is { } world && wasActive != ActiveInHierarchy)
            world.OnActiveChanged(this, ActiveInHierarchy);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component made elsewhere (a loader or the cloner). In a world its hooks run now.</summary>
    public Component AddComponent(Component component)
    {
        if (component is Transform replacement)
        {
            ReplaceTransform(replacement);
            return replacement;
        }
        Attach(component);
        World?.NoteComponentsChanged();
        if (World is { } world && ActiveInHierarchy)
            world.AwakeAndEnable(component);
        return component;
    }

    private void Attach(Component component)
    {
        component.Attach(this);
        components.Add(component);
        ComponentsChanged();
    }

    /// <summary>Swaps the transform for a subtype (a rect transform), keeping hierarchy and local pose.</summary>
    private void ReplaceTransform(Transform replacement)
    {
        var old = Transform;
        replacement.Attach(this);
        replacement.CopyFrom(old);
        components[components.IndexOf(old)] = replacement;
        ComponentsChanged();
        Transform = replacement;
        old.MarkDead();
    }

    internal void RemoveComponentInternal(Component component)
    {
        components.Remove(component);
        ComponentsChanged();
        World?.NoteComponentsChanged();
    }

    public T? GetComponent<T>() where T : class
    {
        // A component that was found stays the first live match while it lives: those before it
        // were dead or no match, and the dead never come back.
        if (ReferenceEquals(lastLookup, typeof(T)) && (lastFound is null || lastFound.IsAlive))
            return lastFound as T;
        var list = components;
        Component? found = null;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T && list[i].IsAlive)
            {
                found = list[i];
                break;
            }
        }
        lastLookup = typeof(T);
        lastFound = found;
        return found as T;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    /// <summary>Adds every live component of type <typeparamref name="T"/> on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
        {
            if (c is T match && c.IsAlive)
                results.Add(match);
        }
    }

    public List<T> GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results;
    }

    /// <summary>This object, then each ancestor in turn.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go.ActiveInHierarchy)
                continue;
            if (go.GetComponent<T>() is { } found)
                return found;
        }
        return null;
    }

    /// <summary>This object, then its descendants depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        if (GetComponent<T>() is { } here)
            return here;
        foreach (var child in Transform.Children)
        {
            if (child.GameObject.GetComponentInChildren<T>(includeInactive) is { } found)
                return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        GetComponents(results);
        foreach (var child in Transform.Children)
            child.GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return results;
    }
}

/// <summary>A component with physics hooks and its place in its object's list of components.</summary>
internal readonly record struct HookedComponent(Component Component, int Index);
