using System.Numerics;
using System.Runtime.CompilerServices;
using Corral.Engine;
using Corral.Engine.Physics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;
using Logger = Corral.Engine.Logging.Logger;
using World = Corral.Engine.World;

namespace Corral.Physics.Jitter;

/// <summary>
/// The engine's physics on Jitter2: one Jitter world per loaded scene, stepped by the frame's fixed
/// steps. Rigid bodies and colliders register themselves; structural changes wait until the next
/// step or query, so they are safe anywhere, contact hooks included. After each step dynamic bodies
/// write their pose back to their transforms, then contact and overlap hooks run on the main thread
/// in a fixed order.
/// </summary>
public sealed partial class JitterPhysics : IPhysicsSystem, IPhysicsBackend, IPhysicsProfiles, IDisposable
{
    private static readonly object StepLock = new();

    private readonly World world;
    private readonly JitterSettings settings;
    private readonly List<PhysicsProfile> profiles = new();
    private JitterSettings stepping;
    private readonly List<BodyProxy> bodies = new();
    private readonly List<ColliderProxy> colliders = new();
    private readonly List<ColliderProxy> staticColliders = new();
    private readonly List<BodyProxy> dirtyBodies = new();
    private readonly List<ColliderProxy> dirtyColliders = new();
    private readonly List<BodyProxy> rebuildBodies = new();
    private readonly Dictionary<ulong, ColliderProxy> byShape = new();
    private readonly uint[] layerMasks = new uint[32];
    private readonly List<IDynamicTreeProxy> treeHits = new();
    private readonly List<RigidBodyShape> shapeScratch = new();
    private readonly List<ShapePlan?> planScratch = new();
    private readonly List<ColliderProxy> colliderScratch = new();
    private readonly PairFilter pairFilter;
    private readonly JWorld.WorldStep afterStep;
    private JWorld jitter;
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private int nextId;
    private int ignoredLayerPairs;
    private bool inStep;
    private bool disposed;

    /// <summary>Makes a physics system for the world, sets <see cref="World.Physics"/>, and rebuilds it on every scene load.</summary>
    public static JitterPhysics Attach(World world, JitterSettings? settings = null)
    {
        var physics = Create(world, settings);
        physics.Attach();
        return physics;
    }

    /// <summary>
    /// Makes a physics system for the world without attaching it: nothing of the world is read or
    /// changed, so it can be made on another thread while the world's assets load. <see cref="Attach()"/>
    /// it on the world's own thread before a scene loads.
    /// </summary>
    public static JitterPhysics Create(World world, JitterSettings? settings = null)
    {
        if (world.Physics is not null)
            throw new InvalidOperationException("The world already has a physics system.");
        return new JitterPhysics(world, settings ?? JitterSettings.Default);
    }

    /// <summary>Sets <see cref="World.Physics"/> to this system (made by <see cref="Create"/>), which then rebuilds itself on every scene load.</summary>
    public void Attach()
    {
        if (world.Physics is not null)
            throw new InvalidOperationException("The world already has a physics system.");
        world.Physics = this;
        world.SceneLoaded += OnSceneLoaded;
        world.LayerChanged += OnLayerChanged;
        PhysicsHooks.RegisterExisting(world);
    }

    private JitterPhysics(World world, JitterSettings settings)
    {
        this.world = world;
        this.settings = settings;
        stepping = settings;
        Array.Fill(layerMasks, uint.MaxValue);
        pairFilter = new PairFilter(this);
        afterStep = _ => AfterStep();
        jitter = CreateJitterWorld();
        rayPre = RayPre;
        rayPost = RayPost;
        sweepPre = SweepPre;
        sweepPost = SweepPost;
    }

    internal Logger Log => world.Log;

    /// <summary>The settings the system was made with, which it steps at while no profile is asked for.</summary>
    public JitterSettings Settings => settings;

    /// <summary>What the next step runs at: <see cref="Settings"/>, or the highest figures of the profiles asked for.</summary>
    public JitterSettings StepSettings => stepping;

    public void RequestProfile(PhysicsProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        profiles.Add(profile);
        UpdateStepping();
    }

    public void WithdrawProfile(PhysicsProfile profile)
    {
        if (profiles.Remove(profile))
            UpdateStepping();
    }

    private void UpdateStepping()
    {
        if (profiles.Count == 0)
        {
            stepping = settings;
            return;
        }
        int substeps = 1, solver = 1, relax = 0;
        bool auxiliary = false;
        foreach (var p in profiles)
        {
            substeps = Math.Max(substeps, p.Substeps);
            solver = Math.Max(solver, p.SolverIterations);
            relax = Math.Max(relax, p.RelaxationIterations);
            auxiliary |= p.AuxiliaryContacts;
        }
        stepping = settings with { Substeps = substeps, SolverIterations = solver, RelaxationIterations = relax, AuxiliaryContacts = auxiliary };
    }

    /// <summary>A profile asked for or withdrawn since the last step takes effect here, before the simulation runs.</summary>
    private void ApplyStepping()
    {
        if (jitter.SubstepCount != stepping.Substeps)
            jitter.SubstepCount = stepping.Substeps;
        var iterations = (stepping.SolverIterations, stepping.RelaxationIterations);
        if (jitter.SolverIterations != iterations)
            jitter.SolverIterations = iterations;
        if (jitter.EnableAuxiliaryContactPoints != stepping.AuxiliaryContacts)
            jitter.EnableAuxiliaryContactPoints = stepping.AuxiliaryContacts;
    }

    /// <summary>The Jitter world of the current scene. For diagnostics and measurements; game code uses the engine API.</summary>
    public JWorld JitterWorld => jitter;

    internal int ComponentVersion => world.ComponentVersion;

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            jitter.Gravity = value;
        }
    }

    public bool QueriesHitTriggers { get; set; } = true;

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        if (GetIgnoreLayerCollision(layerA, layerB) == ignore)
            return;
        if (ignore)
        {
            layerMasks[layerA] &= ~(1u << layerB);
            layerMasks[layerB] &= ~(1u << layerA);
            ignoredLayerPairs++;
        }
        else
        {
            layerMasks[layerA] |= 1u << layerB;
            layerMasks[layerB] |= 1u << layerA;
            ignoredLayerPairs--;
        }
        // Existing contacts between the layers would live on; rebuilding their colliders ends them.
        foreach (var c in colliders)
        {
            if (!c.Removed && (c.Layer == layerA || c.Layer == layerB))
                MarkDirty(c);
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (layerMasks[layerA] & (1u << layerB)) == 0;
    }

    internal bool LayersCollide(int a, int b) => (layerMasks[a] & (1u << b)) != 0;

    public IRigidbodyHandle AddBody(Rigidbody body)
    {
        ThrowIfDisposed();
        // Disabled and enabled again before the next step: the simulation never saw it go.
        foreach (var pending in dirtyBodies)
        {
            if (pending.Removed && pending.Component == body && pending.Body is not null)
            {
                pending.Removed = false;
                return pending;
            }
        }
        var proxy = new BodyProxy(this, body, nextId++);
        bodies.Add(proxy);
        MarkDirty(proxy);
        // Colliders below it now move with it.
        foreach (var c in body.GameObject.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (c.PhysicsHandle is ColliderProxy cp && cp.Owner == this)
                MarkDirty(cp);
        }
        return proxy;
    }

    public IColliderHandle AddCollider(Collider collider)
    {
        ThrowIfDisposed();
        foreach (var pending in dirtyColliders)
        {
            if (pending.Removed && pending.Component == collider)
            {
                pending.Removed = false;
                return pending;
            }
        }
        var proxy = new ColliderProxy(this, collider, nextId++);
        colliders.Add(proxy);
        MarkDirty(proxy);
        return proxy;
    }

    public void Step(float dt)
    {
        ThrowIfDisposed();
        if (inStep || delivering)
            throw new InvalidOperationException("Physics.Step was called from inside a physics step or its hooks.");
        if (!(dt > 0f) || !float.IsFinite(dt))
            throw new ArgumentOutOfRangeException(nameof(dt), dt, "A physics step is a positive number of seconds.");
        inStep = true;
        long started = CostClock();
        bool threads = false;
        bool workersResumed = false;
        try
        {
            Flush();
            threads = bodies.Count + staticColliders.Count >= settings.ThreadingThreshold;
            if (threads)
            {
                // Jitter2's worker pool is shared by every world in the process. Waking it before our
                // own bookkeeping (and doing the rest in PostStep, before Jitter parks it again) keeps
                // the workers from falling asleep between our work and the simulation's.
                Monitor.Enter(StepLock);
                Jitter2.Parallelization.ThreadPool.Instance.ResumeWorkers();
                workersResumed = true;
            }
            SyncFromTransforms(dt);
            Flush();
            PrepareForContacts();
            PrepareConstraints();
            ApplyStepping();
            // The filter costs a call per nearby pair per step; without triggers, ignored layer pairs or exact contacts it has nothing to do.
            pairFilter.Sorts = triggerColliders.Count > 0 || ignoredLayerPairs > 0;
            pairFilter.Solves = settings.ExactContacts;
            pairFilter.Wide = threads;
            jitter.BroadPhaseFilter = pairFilter.Sorts || pairFilter.Solves ? pairFilter : null;
            long before = StepCount;
            workersResumed = false; // from here Jitter parks them, whatever happens
            jitter.Step(dt, threads);
            if (StepCount == before)
            {
                // A zero-length step returns early: no PostStep, and the workers are still awake.
                if (threads)
                    Jitter2.Parallelization.ThreadPool.Instance.PauseWorkers();
                AfterStep();
            }
        }
        finally
        {
            if (workersResumed)
                Jitter2.Parallelization.ThreadPool.Instance.PauseWorkers();
            if (threads)
                Monitor.Exit(StepLock);
            inStep = false;
        }
        DeliverEvents();
        AfterConstraintStep();
        lastStepTicks = CostClock() - started;
    }

    /// <summary>Jitter's PostStep, on the calling thread: poses back to transforms, overlaps, this step's hooks.</summary>
    private void AfterStep()
    {
        StepCount++;
        WriteBack();
        FindOverlaps();
        CollectEvents();
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        world.SceneLoaded -= OnSceneLoaded;
        world.LayerChanged -= OnLayerChanged;
        if (world.Physics == this)
            world.Physics = null;
        jitter.Dispose();
    }

    internal void MarkDirty(ColliderProxy c)
    {
        if (c.Dirty)
            return;
        c.Dirty = true;
        dirtyColliders.Add(c);
    }

    internal void MarkDirty(BodyProxy b)
    {
        if (b.Dirty)
            return;
        b.Dirty = true;
        dirtyBodies.Add(b);
    }

    internal void MarkRebuild(BodyProxy b)
    {
        if (b.NeedsRebuild)
            return;
        b.NeedsRebuild = true;
        rebuildBodies.Add(b);
    }

    /// <summary>The nearest registered rigid body on the collider's object or an ancestor.</summary>
    internal BodyProxy? FindOwner(ColliderProxy c)
    {
        for (var t = c.Component.Transform; t is not null; t = t.Parent)
        {
            var list = t.GameObject.Components;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is Rigidbody rb && rb.PhysicsHandle is BodyProxy bp && bp.Owner == this && !bp.Removed)
                    return bp;
            }
        }
        return null;
    }

    /// <summary>Applies every pending registration, removal and rebuild. Never runs inside the Jitter step.</summary>
    private void Flush()
    {
        if (dirtyBodies.Count == 0 && dirtyColliders.Count == 0 && rebuildBodies.Count == 0)
            return;
        for (int i = 0; i < dirtyBodies.Count; i++)
        {
            var b = dirtyBodies[i];
            b.Dirty = false;
            if (b.Removed)
                RemoveBodyNow(b);
            else if (b.Body is null)
                CreateBody(b);
        }
        dirtyBodies.Clear();
        for (int i = 0; i < dirtyColliders.Count; i++)
        {
            var c = dirtyColliders[i];
            c.Dirty = false;
            if (c.Removed)
                RemoveColliderNow(c);
            else
                PlaceCollider(c);
        }
        dirtyColliders.Clear();
        for (int i = 0; i < rebuildBodies.Count; i++)
        {
            var b = rebuildBodies[i];
            b.NeedsRebuild = false;
            if (!b.Removed && b.Body is not null)
                RebuildBody(b);
        }
        rebuildBodies.Clear();
    }

    private void CreateBody(BodyProxy b)
    {
        var body = jitter.CreateRigidBody();
        PrepareBody(body, ContactsPerBody);
        body.Tag = b;
        body.BeginCollide += b.OnBegin;
        body.EndCollide += b.OnEnd;
        b.Body = body;
        var t = b.Component.Transform;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        b.ApplySettings();
        b.TakePending();
        b.TransformVersion = t.Version;
        MarkRebuild(b);
    }

    private void RemoveBodyNow(BodyProxy b)
    {
        // Colliders that moved with it fall to the next body up, or become static.
        foreach (var c in b.Colliders)
        {
            DropShapes(c);
            c.Body = null;
            if (!c.Removed)
                MarkDirty(c);
        }
        b.Colliders.Clear();
        if (b.Body is { } body && body.IsValid)
            jitter.Remove(body);
        b.Body = null;
        bodies.Remove(b);
    }

    private void RemoveColliderNow(ColliderProxy c)
    {
        Detach(c);
        colliders.Remove(c);
        RemoveTrigger(c);
        IndexLayer(c, -1);
    }

    /// <summary>Puts a collider where it belongs now: on its rigid body, or on a static body of its own.</summary>
    private void PlaceCollider(ColliderProxy c)
    {
        var owner = FindOwner(c);
        Detach(c);
        c.IsTrigger = c.Component.IsTrigger;
        c.Layer = c.Component.Layer;
        IndexLayer(c, c.Layer);
        if (c.IsTrigger)
            AddTrigger(c);
        else
            RemoveTrigger(c);
        c.ForgetListeners();
        listenedStale = true;
        if (owner is not null)
        {
            c.Body = owner;
            InsertById(owner.Colliders, c);
            MarkRebuild(owner);
        }
        else
        {
            BuildStatic(c);
        }
    }

    /// <summary>Takes a collider's shapes out of the Jitter world, wherever they are.</summary>
    private void Detach(ColliderProxy c)
    {
        if (c.Body is { } owner)
        {
            owner.Colliders.Remove(c);
            if (!owner.Removed)
                MarkRebuild(owner);
            if (owner.Body is { } ob && ob.IsValid)
            {
                foreach (var s in c.Shapes)
                    ob.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                owner.SpheresAtCentre = SpheresAtCentre(ob);
            }
            c.Body = null;
        }
        if (c.StaticBody is { } sb)
        {
            if (sb.IsValid)
                jitter.Remove(sb);
            c.StaticBody = null;
            staticColliders.Remove(c);
        }
        DropShapes(c);
    }

    /// <summary>Forgets a collider's shapes; their contacts went with them, so its contact pairs must be seen again.</summary>
    private void DropShapes(ColliderProxy c)
    {
        foreach (var s in c.Shapes)
            byShape.Remove(s.ShapeId);
        c.Shapes.Clear();
        InvalidateContacts(c);
    }

    private void BuildStatic(ColliderProxy c)
    {
        var t = c.Component.Transform;
        var pose = Pose(t);
        var relative = t.LocalToWorldMatrix * Inverse(pose);
        c.TransformVersion = t.Version;
        c.BuiltRelative = relative;
        var plan = ShapeFactory.Describe(c.Component, relative, staticBody: true, Log);
        var body = jitter.CreateRigidBody();
        body.Tag = c;
        body.MotionType = MotionType.Static;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        body.Friction = c.Component.Friction;
        body.Restitution = c.Component.Bounciness;
        c.StaticBody = body;
        InsertById(staticColliders, c);
        if (plan is null)
            return;
        shapeScratch.Clear();
        ShapeFactory.Materialize(plan, Vector3.Zero, shapeScratch);
        body.AddShapes(shapeScratch, MassInertiaUpdateMode.Preserve);
        foreach (var s in shapeScratch)
        {
            c.Shapes.Add(s);
            byShape[s.ShapeId] = c;
        }
        WakeAround(c);
    }

    /// <summary>Rebuilds all shapes of a body, its centre of mass and its inertia from its colliders.</summary>
    private void RebuildBody(BodyProxy b)
    {
        var body = b.Body!;
        foreach (var c in b.Colliders)
            DropShapes(c);
        // One shape goes the same way as a set of them, without the set Jitter makes to remove several.
        var old = body.Shapes;
        if (old.Count == 1)
            body.RemoveShape(old[0], MassInertiaUpdateMode.Preserve);
        else if (old.Count > 1)
            body.ClearShapes(MassInertiaUpdateMode.Preserve);

        var rbTransform = b.Component.Transform;
        var toBody = Inverse(Pose(rbTransform));
        var plans = planScratch;
        plans.Clear();
        double totalMass = 0;
        var weighted = Vector3.Zero;
        var inertiaAtOrigin = new JSymmetricMatrix();
        float friction = 0f, restitution = 0f;
        bool anySolid = b.Colliders.Exists(static c => c.Solid);
        for (int i = 0; i < b.Colliders.Count; i++)
        {
            var c = b.Colliders[i];
            var ct = c.Component.Transform;
            c.BuiltRelative = ct.LocalToWorldMatrix * toBody;
            c.TransformVersion = ct.Version;
            var plan = ShapeFactory.Describe(c.Component, c.BuiltRelative, staticBody: false, Log, c.Plan);
            plans.Add(plan);
            if (plan is not null)
                c.Plan = plan;
            if (c.Solid || !anySolid)
            {
                friction = MathF.Max(friction, c.Component.Friction);
                restitution = MathF.Max(restitution, c.Component.Bounciness);
            }
            if (plan is null || !c.Solid || !plan.HasMass)
                continue;
            ShapeFactory.MassProperties(plan, out double m, out var com, out var inertia);
            if (!(m > 1e-12) || !double.IsFinite(m))
                continue;
            totalMass += m;
            weighted += com * (float)m;
            inertiaAtOrigin = JSymmetricMatrix.Add(inertiaAtOrigin, inertia);
        }

        var computedCenter = totalMass > 0 ? weighted / (float)totalMass : Vector3.Zero;
        bool explicitCenter = b.Component.CenterOfMassIsSet;
        var center = explicitCenter ? b.Component.CenterOfMass : computedCenter;
        b.CenterOfMass = center;
        b.BuiltExplicitCenter = explicitCenter;
        b.InertiaPerKilogram = InertiaPerKilogram(totalMass, computedCenter, center, inertiaAtOrigin);

        shapeScratch.Clear();
        for (int i = 0; i < b.Colliders.Count; i++)
        {
            if (plans[i] is not { } plan)
                continue;
            int start = shapeScratch.Count;
            ShapeFactory.Materialize(plan, center, shapeScratch);
            var c = b.Colliders[i];
            for (int s = start; s < shapeScratch.Count; s++)
            {
                c.Shapes.Add(shapeScratch[s]);
                byShape[shapeScratch[s].ShapeId] = c;
            }
        }
        // One by one, as AddShapes does, but without boxing the list's enumerator.
        foreach (var s in shapeScratch)
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
        plans.Clear();
        b.BuiltScale = rbTransform.LossyScale;
        b.SpheresAtCentre = SpheresAtCentre(body);
        b.Uniform = true;
        b.HasChildColliders = false;
        foreach (var c in b.Colliders)
            b.HasChildColliders |= c.Transform != rbTransform;
        if (b.Colliders.Count > 0)
        {
            b.Layer = b.Colliders[0].Layer;
            b.IsTrigger = b.Colliders[0].IsTrigger;
            foreach (var c in b.Colliders)
                b.Uniform &= c.Layer == b.Layer && c.IsTrigger == b.IsTrigger;
        }
        body.Friction = b.Colliders.Count > 0 ? friction : Collider.DefaultFriction;
        body.Restitution = restitution;
        b.SetMass(b.Mass);
        body.Position = rbTransform.Position + Vector3.Transform(center, rbTransform.Rotation);
        body.Orientation = rbTransform.Rotation;
        b.TransformVersion = rbTransform.Version;
        body.SetActivationState(true);
    }

    private static JSymmetricMatrix InertiaPerKilogram(double mass, Vector3 computedCenter, Vector3 center, in JSymmetricMatrix atOrigin)
    {
        if (!(mass > 1e-12))
            return JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f); // a solid ball of radius 0.5
        // Inertia about the body's own centre, then moved to the chosen centre (parallel axes).
        var aboutCenter = JSymmetricMatrix.Subtract(atOrigin, ParallelAxis((float)mass, computedCenter));
        var shifted = JSymmetricMatrix.Add(aboutCenter, ParallelAxis((float)mass, computedCenter - center));
        var perKilogram = JSymmetricMatrix.Multiply(shifted, (float)(1.0 / mass));
        return JSymmetricMatrix.Inverse(perKilogram, out _) && perKilogram.Determinant() > 1e-18f
            ? perKilogram
            : JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f);
    }

    private static JSymmetricMatrix ParallelAxis(float mass, Vector3 d) => new(
        mass * (d.Y * d.Y + d.Z * d.Z), -mass * d.X * d.Y, -mass * d.X * d.Z,
        mass * (d.X * d.X + d.Z * d.Z), -mass * d.Y * d.Z,
        mass * (d.X * d.X + d.Y * d.Y));

    /// <summary>Takes in what code did to transforms since the last step: teleports, moved statics, rescaled colliders.</summary>
    private void SyncFromTransforms(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Body is not { } body)
                continue;
            var t = b.Transform;
            if (t.Version != b.TransformVersion)
            {
                b.TransformVersion = t.Version;
                JVector position = t.Position + Vector3.Transform(b.CenterOfMass, t.Rotation);
                // A transform under a parent reads back the position written to it with a rounding
                // error: that is not a move, and writing it would refit the body for nothing.
                bool moved = position != body.Position
                    && !(t.Position == b.WrittenPosition && b.CenterOfMass == Vector3.Zero);
                if (moved)
                    body.Position = position;
                bool turnedInPlace = !moved && b.SpheresAtCentre;
                // A sphere turned in place keeps its bounds: setting the orientation through the body
                // would also refit it in the broadphase, for nothing. The rest of what that setter
                // does (world inertia, contact cache, waking) is done here the same way.
                if (turnedInPlace && body.IsActive && body.MotionType == MotionType.Dynamic && (body.AllowedMotion & FreeTurning) == FreeTurning)
                    TurnInPlace(body, t.Rotation);
                else
                    body.Orientation = t.Rotation;
                if (!body.IsActive)
                    body.SetActivationState(true);
                // Balls are turned to face where they roll every frame: a sphere turned in place fills
                // the same space, so it cannot have come to touch a sleeping neighbour.
                if (!turnedInPlace)
                    WakeAround(body);
                if (t.LossyScale != b.BuiltScale)
                    MarkRebuild(b);
            }
            b.BeforeStep(dt);
            if (!b.HasChildColliders)
                continue; // colliders on the body's own transform moved with it
            var toBody = Matrix4x4.Identity;
            bool haveToBody = false;
            foreach (var c in b.Colliders)
            {
                var ct = c.Transform;
                if (ct.Version == c.TransformVersion)
                    continue;
                c.TransformVersion = ct.Version;
                if (!haveToBody)
                {
                    toBody = Inverse(Pose(t));
                    haveToBody = true;
                }
                if (!NearlyEqual(ct.LocalToWorldMatrix * toBody, c.BuiltRelative))
                    MarkRebuild(b);
            }
        }
        foreach (var c in staticColliders)
        {
            var t = c.Transform;
            if (t.Version == c.TransformVersion || c.StaticBody is not { } body)
                continue;
            c.TransformVersion = t.Version;
            var relative = t.LocalToWorldMatrix * Inverse(Pose(t));
            if (!NearlyEqual(relative, c.BuiltRelative))
            {
                MarkDirty(c);
                continue;
            }
            body.Position = t.Position;
            body.Orientation = t.Rotation;
            WakeAround(c);
        }
    }

    /// <summary>Awake bodies put their pose on their transforms (Jitter keeps them packed, so sleepers cost nothing).</summary>
    private void WriteBack()
    {
        foreach (var body in jitter.RigidBodies.Active)
        {
            if (body.Tag is not BodyProxy b)
                continue;
            var t = b.Transform;
            Quaternion rotation = body.Orientation;
            var position = (Vector3)body.Position - Vector3.Transform(b.CenterOfMass, rotation);
            t.SetPositionAndRotation(position, rotation);
            b.TransformVersion = t.Version;
            b.WrittenPosition = t.Position;
            if (b.HasChildColliders)
            {
                foreach (var c in b.Colliders)
                    c.TransformVersion = c.Transform.Version;
            }
            else
            {
                foreach (var c in b.Colliders)
                    c.TransformVersion = b.TransformVersion;
            }
        }
    }

    /// <summary>Wakes sleeping bodies whose boxes touch the collider's shapes (moving a static body does not wake them by itself).</summary>
    private void WakeAround(ColliderProxy c)
    {
        foreach (var s in c.Shapes)
            WakeAround(s);
    }

    private static void TurnInPlace(JRigidBody body, JQuaternion rotation)
    {
        ref var data = ref body.Data;
        data.Orientation = rotation;
        var turn = JMatrix.CreateFromQuaternion(rotation);
        var inverse = body.InverseInertia;
        JSymmetricMatrix.Transform(in inverse, in turn, out data.InverseInertiaWorld);
        body.ClearContactCache();
        body.SetActivationState(true);
    }

    private const MotionAxes FreeTurning = MotionAxes.AngularX | MotionAxes.AngularY | MotionAxes.AngularZ;

    /// <summary>Whether every shape of the body is a sphere round its centre (a turn in place changes nothing it touches).</summary>
    private static bool SpheresAtCentre(JRigidBody body)
    {
        foreach (var s in body.Shapes)
        {
            if (s is not SphereShape)
                return false;
        }
        return true;
    }

    private void WakeAround(JRigidBody body)
    {
        foreach (var s in body.Shapes)
            WakeAround(s);
    }

    private void WakeAround(RigidBodyShape shape)
    {
        shape.CalculateBoundingBox(shape.RigidBody.Orientation, shape.RigidBody.Position, out var box);
        treeHits.Clear();
        jitter.DynamicTree.Query(treeHits, box);
        foreach (var hit in treeHits)
        {
            if (hit is RigidBodyShape other && other.RigidBody is { } rb && rb != shape.RigidBody && rb.MotionType == MotionType.Dynamic && !rb.IsActive)
                rb.SetActivationState(true);
        }
        treeHits.Clear();
    }

    private void OnLayerChanged(GameObject go)
    {
        foreach (var c in go.Components)
        {
            if (c is Collider col && col.PhysicsHandle is ColliderProxy cp && cp.Owner == this)
                MarkDirty(cp);
        }
    }

    /// <summary>A new scene gets a new Jitter world; survivors of the load are rebuilt in it.</summary>
    private void OnSceneLoaded(string scene)
    {
        var old = jitter;
        jitter = CreateJitterWorld();
        arbitersPrepared = 0;
        ForgetConstraints();
        byShape.Clear();
        staticColliders.Clear();
        foreach (var b in bodies)
        {
            b.Detach();
            b.Colliders.Clear();
            b.NeedsRebuild = false;
            if (!b.Removed)
                MarkDirty(b);
        }
        bodies.RemoveAll(static b => b.Removed);
        rebuildBodies.Clear();
        foreach (var c in colliders)
        {
            c.Body = null;
            c.StaticBody = null;
            c.Shapes.Clear();
            InvalidateContacts(c);
            if (!c.Removed)
                MarkDirty(c);
        }
        old.Dispose();
    }

    private JWorld CreateJitterWorld()
    {
        var w = new JWorld
        {
            SubstepCount = stepping.Substeps,
            SolverIterations = (stepping.SolverIterations, stepping.RelaxationIterations),
            EnableAuxiliaryContactPoints = stepping.AuxiliaryContacts,
            SolveMode = settings.Deterministic ? SolveMode.Deterministic : SolveMode.Regular,
            AllowDeactivation = settings.AllowSleep,
            Gravity = gravity,
        };
        w.PostStep += afterStep;
        return w;
    }

    internal ColliderProxy? ColliderOf(IDynamicTreeProxy? proxy)
    {
        if (proxy is not RigidBodyShape s)
            return null;
        switch (s.RigidBody?.Tag)
        {
            case ColliderProxy c:
                return c;
            case BodyProxy { Colliders.Count: 1 } b:
                return b.Colliders[0];
            default:
                return byShape.GetValueOrDefault(s.ShapeId);
        }
    }

    private static void InsertById(List<ColliderProxy> list, ColliderProxy c)
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].Id > c.Id)
            i--;
        list.Insert(i, c);
    }

    /// <summary>Position and rotation of a transform, without scale.</summary>
    private static Matrix4x4 Pose(Transform t) => Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);

    private static Matrix4x4 Inverse(in Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;

    private static bool NearlyEqual(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float eps = 1e-5f;
        return MathF.Abs(a.M11 - b.M11) < eps && MathF.Abs(a.M12 - b.M12) < eps && MathF.Abs(a.M13 - b.M13) < eps
            && MathF.Abs(a.M21 - b.M21) < eps && MathF.Abs(a.M22 - b.M22) < eps && MathF.Abs(a.M23 - b.M23) < eps
            && MathF.Abs(a.M31 - b.M31) < eps && MathF.Abs(a.M32 - b.M32) < eps && MathF.Abs(a.M33 - b.M33) < eps
            && MathF.Abs(a.M41 - b.M41) < eps && MathF.Abs(a.M42 - b.M42) < eps && MathF.Abs(a.M43 - b.M43) < eps;
    }

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer > 31)
            throw new ArgumentOutOfRangeException(name, layer, "A layer is a number from 0 to 31.");
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    /// <summary>
    /// Sees every nearby pair of shapes before Jitter2's narrow phase: rejects pairs the layer matrix
    /// forbids and pairs with a trigger (overlaps are found separately), and gives the pairs with a closed
    /// form their contact itself, so Jitter2 only searches the rest.
    /// </summary>
    private sealed class PairFilter(JitterPhysics owner) : IBroadPhaseFilter
    {
        /// <summary>Whether some pairs are refused by their colliders (triggers, layers that ignore each other), so every pair is asked.</summary>
        public bool Sorts;

        /// <summary>Whether pairs of spheres and boxes get exact contacts here (<see cref="JitterSettings.ExactContacts"/>).</summary>
        public bool Solves;

        /// <summary>Whether this step runs on Jitter2's workers, so contacts may be registered from several threads.</summary>
        public bool Wide;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // Every proxy in our Jitter worlds is a shape on a body we made and tagged.
            var a = Unsafe.As<RigidBodyShape>(proxyA);
            var b = Unsafe.As<RigidBodyShape>(proxyB);
            if (Sorts && !Collides(a, b))
                return false;
            return !Solves || !Solved(a, b);
        }

        private bool Collides(RigidBodyShape a, RigidBodyShape b)
        {
            var ta = Unsafe.As<BodyTag>(a.RigidBody.Tag);
            var tb = Unsafe.As<BodyTag>(b.RigidBody.Tag);
            if (ta is null || tb is null)
                return true;
            bool triggerA = ta.IsTrigger, triggerB = tb.IsTrigger;
            int layerA = ta.Layer, layerB = tb.Layer;
            if (!ta.Uniform && owner.ColliderOf(a) is { } ca)
            {
                triggerA = ca.IsTrigger;
                layerA = ca.Layer;
            }
            if (!tb.Uniform && owner.ColliderOf(b) is { } cb)
            {
                triggerB = cb.IsTrigger;
                layerB = cb.Layer;
            }
            return !triggerA && !triggerB && owner.LayersCollide(layerA, layerB);
        }

        /// <summary>
        /// Does for a pair of spheres and boxes what Jitter2's narrow phase would, with the exact contact;
        /// false leaves the pair to Jitter2.
        /// </summary>
        private bool Solved(RigidBodyShape a, RigidBodyShape b)
        {
            var bodyA = a.RigidBody;
            var bodyB = b.RigidBody;
            // The sweep for fast bodies asks this filter about their pairs too, and must find them untouched.
            if (bodyA.EnableCcd || bodyB.EnableCcd)
                return false;
            if (b.ShapeId < a.ShapeId)
            {
                (a, b) = (b, a);
                (bodyA, bodyB) = (bodyB, bodyA);
            }
            ref var dataA = ref bodyA.Data;
            ref var dataB = ref bodyB.Data;
            // Jitter2 leaves these pairs alone as well.
            if ((!dataA.IsActive && !dataB.IsActive) || (dataA.MotionType != MotionType.Dynamic && dataB.MotionType != MotionType.Dynamic))
                return true;
            switch (ExactContacts.Collide(a, b, out var pointA, out var pointB, out var normal))
            {
                case ExactContacts.Outcome.NotHandled:
                    return false;
                case ExactContacts.Outcome.Apart:
                    return true;
            }
            var jitter = owner.jitter;
            if (Wide)
            {
                jitter.GetOrCreateArbiter(a.ShapeId, b.ShapeId, bodyA, bodyB, out var shared);
                jitter.RegisterContact(shared, pointA, pointB, normal);
                return true;
            }
            // A moving body keeps the pair's arbiter: a static floor under a crowd would churn through any few it kept.
            bool onA = dataA.MotionType == MotionType.Dynamic;
            var keeper = Unsafe.As<BodyTag>(onA ? bodyA.Tag : bodyB.Tag);
            ulong other = onA ? b.ShapeId : a.ShapeId;
            var arbiter = keeper is null ? null : keeper.Recent.Find(jitter, other, new ArbiterKey(a.ShapeId, b.ShapeId));
            if (arbiter is null)
            {
                jitter.GetOrCreateArbiter(a.ShapeId, b.ShapeId, bodyA, bodyB, out arbiter);
                if (keeper is not null)
                    keeper.Recent.Remember(other, arbiter);
            }
            // On one thread nothing else touches the arbiter or resizes its storage, so no locks are taken.
            ref var contact = ref arbiter.Handle.Data;
            if (!jitter.PersistentContactManifold)
                contact.UsageMask = 0;
            contact.ResetMode();
            contact.AddContact(pointA, pointB, normal);
            return true;
        }
    }
}
