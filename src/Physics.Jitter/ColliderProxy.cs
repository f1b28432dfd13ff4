using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Corral.Physics.Jitter;

/// <summary>Our record of one registered collider: where its shapes live and which pairs it is in.</summary>
internal sealed class ColliderProxy : BodyTag, IColliderHandle
{
    private int listenVersion = -1;
    private bool listensContacts;
    private bool readsContactPoints;
    private bool listensOverlaps;

    private BodyProxy? body;
    private GameObject? bodyObject;

    public ColliderProxy(JitterPhysics owner, Collider component, int id)
    {
        Owner = owner;
        Component = component;
        GameObject = component.GameObject;
        Id = id;
    }

    public JitterPhysics Owner { get; }

    public Collider Component { get; }

    /// <summary>Registration order; orders pairs and events so that every run delivers them alike.</summary>
    public int Id { get; }

    /// <summary>The rigid body the shapes are part of, or none for a static collider.</summary>
    public BodyProxy? Body
    {
        get => body;
        set
        {
            body = value;
            var go = value?.Component.GameObject;
            bodyObject = go is not null && go != GameObject ? go : null;
        }
    }

    /// <summary>The collider's own static Jitter body when it is not attached to a rigid body.</summary>
    public RigidBody? StaticBody;

    public readonly List<RigidBodyShape> Shapes = new(1);

    /// <summary>What its shapes on a rigid body were last built from; the next rebuild resizes them.</summary>
    public ShapePlan? Plan;

    // A ball in a packed crowd touches up to a dozen others at once; sized ahead so a crowd's contacts do not grow it in play.
    public readonly List<ContactPair> ContactPairs = new(16);

    public bool Removed;
    public bool Dirty;

    /// <summary>The layer whose list of colliders it is in, or -1.</summary>
    public int IndexedLayer = -1;

    public bool Solid => !IsTrigger;

    protected override Component Source => Component;

    /// <summary>Transform version the pose and shape were last taken at.</summary>
    public int TransformVersion;

    /// <summary>Collider-to-body matrix the shape was built with.</summary>
    public Matrix4x4 BuiltRelative;

    /// <summary>The Jitter body the shapes sit on.</summary>
    public RigidBody? JitterBody => Body?.Body ?? StaticBody;

    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (Removed)
                return null;
            if (Dirty)
                return Owner.FindOwner(this)?.Component;
            return Body?.Component;
        }
    }

    public void Changed() => Owner.MarkDirty(this);

    public void Remove()
    {
        if (Removed)
            return;
        Removed = true;
        Owner.MarkDirty(this);
    }

    /// <summary>The collider's object (a component never changes object); read for every contact of every step.</summary>
    public GameObject GameObject { get; }

    /// <summary>The rigid body's object when it is a different object than the collider's.</summary>
    public GameObject? BodyObject => bodyObject;

    public bool ListensForContacts
    {
        get
        {
            RefreshListeners();
            return listensContacts;
        }
    }

    /// <summary>Whether a contact hook of the collider's or body's object may read its collision's points or impulse.</summary>
    public bool ReadsContactPoints
    {
        get
        {
            RefreshListeners();
            return readsContactPoints;
        }
    }

    public bool ListensForOverlaps
    {
        get
        {
            RefreshListeners();
            return listensOverlaps;
        }
    }

    /// <summary>Forgets who listens, after the collider moved to another body.</summary>
    public void ForgetListeners() => listenVersion = -1;

    // Scanning components every step costs more than the step for a floor of resting balls, so the
    // answer is kept until a component is added to or removed from an object of the world.
    private void RefreshListeners()
    {
        int version = Owner.ComponentVersion;
        if (version == listenVersion)
            return;
        listenVersion = version;
        var self = Component.GameObject;
        var body = BodyObject;
        listensContacts = PhysicsHooks.ListensForContacts(self) || (body is not null && PhysicsHooks.ListensForContacts(body));
        readsContactPoints = PhysicsHooks.ReadsContactPoints(self) || (body is not null && PhysicsHooks.ReadsContactPoints(body));
        listensOverlaps = PhysicsHooks.ListensForOverlaps(self) || (body is not null && PhysicsHooks.ListensForOverlaps(body));
    }

    public override string ToString() => $"{Component.ObjectName} ({Component.GetType().Name} #{Id})";
}
