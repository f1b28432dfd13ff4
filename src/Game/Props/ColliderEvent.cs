using Corral.Engine;
using Corral.Engine.Physics;

namespace Corral.Game.Props;

/// <summary>
/// Relays the contacts of the solid colliders on its object as events, filtered by the other
/// object's tag, and keeps the contact records of what is touching.
/// </summary>
public class ColliderEvent : Behaviour
{
    /// <summary>When not empty, only contacts with objects whose tag is listed are relayed.</summary>
    public List<string> TagFilter = new();

    /// <summary>When not empty, contacts with objects whose tag is listed are ignored.</summary>
    public List<string> TagFilterExclude = new();

    [NonSerialized] protected List<Collision> enteredObjects = new();

    public event Action<Collision> OnColliderEnteredEvent = static _ => { };

    public event Action<Collision> OnColliderExitedEvent = static _ => { };

    public event Action<Collision> OnColliderStayEvent = static _ => { };

    /// <summary>
    /// The live list of the begin records of what is touching (not a copy). Records whose other
    /// collider was destroyed or switched off are dropped first.
    /// </summary>
    public List<Collision> GetEnteredObjects()
    {
        enteredObjects.RemoveAll(static c => !c.Collider.IsActiveAndEnabled);
        return enteredObjects;
    }

    // Switched off, the relay hears no more contacts; switched on again with its object, the physics
    // reports what is there afresh, so what it held would be counted twice.
    protected override void OnDisable() => enteredObjects.Clear();

    public bool Accepts(string tag) => Props.TagFilter.Passes(TagFilter, TagFilterExclude, tag);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!Accepts(collision.GameObject.Tag))
            return;
        // The physics reuses its records after the hook: keep a copy of the begin record, and hand
        // the listeners that same copy, so what they are told of is what the list holds.
        var record = collision.Copy();
        enteredObjects.Add(record);
        OnColliderEnteredEvent(record);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (Accepts(collision.GameObject.Tag))
            OnColliderStayEvent(collision);
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (!Accepts(collision.GameObject.Tag))
            return;
        // The kept record is a copy, so the contact is matched by the collider it is with.
        int i = enteredObjects.FindIndex(c => c.Collider == collision.Collider);
        if (i >= 0)
            enteredObjects.RemoveAt(i);
        OnColliderExitedEvent(collision);
    }
}
