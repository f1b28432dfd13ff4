using Corral.Engine;
using Corral.Engine.Physics;

namespace Corral.Game.Props;

/// <summary>
/// Relays the overlaps of the trigger on its object as events, filtered by the other collider's tag,
/// and keeps the list of accepted colliders that are inside. A collider accepted twice is held twice.
/// </summary>
public class TriggerEvent : Behaviour
{
    /// <summary>When not empty, only colliders whose tag is listed are relayed.</summary>
    public List<string> TagFilter = new();

    /// <summary>When not empty, colliders whose tag is listed are ignored.</summary>
    public List<string> TagFilterExclude = new();

    [NonSerialized] protected List<Collider> enteredObjects = new();

    public event Action<Collider> OnTriggerEnteredEvent = static _ => { };

    public event Action<Collider> OnTriggerExitedEvent = static _ => { };

    public event Action<Collider> OnTriggerStayEvent = static _ => { };

    /// <summary>
    /// The live list of accepted colliders inside (not a copy). Colliders that were destroyed or
    /// switched off since they entered are dropped first, so a reader never meets one.
    /// </summary>
    public List<Collider> GetEnteredObjects()
    {
        enteredObjects.RemoveAll(static c => !c.IsActiveAndEnabled);
        return enteredObjects;
    }

    // Switched off, the relay hears no more overlaps; switched on again with its object, the physics
    // reports what is there afresh, so what it held would be counted twice.
    protected override void OnDisable() => enteredObjects.Clear();

    public bool Accepts(string tag) => Props.TagFilter.Passes(TagFilter, TagFilterExclude, tag);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Accepts(other.Tag))
            return;
        enteredObjects.Add(other);
        OnTriggerEnteredEvent(other);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (Accepts(other.Tag))
            OnTriggerStayEvent(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!Accepts(other.Tag))
            return;
        enteredObjects.Remove(other);
        OnTriggerExitedEvent(other);
    }
}
