using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Corral.Physics.Jitter;

/// <summary>
/// Two colliders in contact: how many Jitter arbiters (shape pairs) hold them together. Pairs are
/// pooled: balls in a crowd touch and part every step, and a new pair each time fed the collector.
/// </summary>
internal sealed class ContactPair
{
    public ColliderProxy A = null!;
    public ColliderProxy B = null!;
    public long Key;
    public readonly List<LiveArbiter> Arbiters = new(1);
    public int Count;
    public bool Entered;
    public bool Began;

    /// <summary>In this step's list of pairs whose count changed.</summary>
    public bool Changed;

    /// <summary>A side listens for contact hooks, so the pair reports every step.</summary>
    public bool Listened;

    public bool Removed;

    /// <summary>Velocity of B minus velocity of A when the contact began, before it was resolved.</summary>
    public Vector3 BeginVelocity;

    /// <summary>
    /// The Jitter bodies A's and B's shapes were on when an arbiter last began, or none. A collider
    /// changes body only by losing its shapes, which forgets them (<c>InvalidateContacts</c>), so
    /// while known they are the sides' bodies: each step's velocities skip a hop through our records.
    /// </summary>
    public JRigidBody? BodyA, BodyB;

    /// <summary>Points when the contact began, normals from A towards B; kept only when someone listens.</summary>
    public readonly List<ContactPoint> BeginPoints = new(4);

    public bool HasBeginPoints;

    /// <summary>The records A's and B's hooks receive, refilled before every call (made when first needed).</summary>
    public Collision? OnA, OnB;

    /// <summary>Makes a fresh or pooled pair the pair of a and b.</summary>
    public ContactPair Reset(ColliderProxy a, ColliderProxy b, long key)
    {
        A = a;
        B = b;
        Key = key;
        Arbiters.Clear();
        Count = 0;
        Entered = Began = Changed = Listened = Removed = HasBeginPoints = false;
        BeginVelocity = Vector3.Zero;
        BodyA = BodyB = null;
        BeginPoints.Clear();
        return this;
    }
}

/// <summary>
/// One arbiter of a pair: its key, the arbiter as it began (Jitter recycles arbiters, so it is this
/// key's only while it still holds the key), and whether its normals point from pair side B to A.
/// </summary>
internal readonly record struct LiveArbiter(ArbiterKey Key, Arbiter Arbiter, bool Flip);

/// <summary>A trigger and a collider found overlapping; pooled as contact pairs are.</summary>
internal sealed class TriggerPair
{
    public ColliderProxy A = null!;
    public ColliderProxy B = null!;
    public long Key;
    public bool Entered;
    public long Seen = -1;

    public TriggerPair Reset(ColliderProxy a, ColliderProxy b, long key)
    {
        A = a;
        B = b;
        Key = key;
        Entered = false;
        Seen = -1;
        return this;
    }
}

public sealed partial class JitterPhysics
{
    private readonly Dictionary<long, ContactPair> contactPairs = new();
    private readonly List<ContactPair> changedPairs = new();
    // Kept in key order, the order hooks are delivered in; pairs that begin are sorted in after the step,
    // as the step's pairs are walked, into the spare list, which then takes its place.
    private List<ContactPair> listenedPairs = new();
    private List<ContactPair> listenedSpare = new();
    private readonly List<ContactPair> newListenedPairs = new();
    private readonly List<ContactPair> pairWork = new();
    private readonly Stack<ContactPair> pairPool = new();
    private readonly List<ContactPair> retiredPairs = new();
    private int listenedVersion = -1;
    private bool listenedStale;
    private readonly Dictionary<ArbiterKey, ContactPair> arbiterPairs = new();
    private readonly Dictionary<long, TriggerPair> triggerPairs = new();
    private readonly Stack<TriggerPair> triggerPool = new();
    private readonly List<TriggerPair> triggerList = new();
    private readonly List<ColliderProxy> triggerColliders = new();
    private readonly List<PendingHook> events = new();
    private readonly List<ContactPoint> eventPoints = new(64);
    private bool delivering;

    /// <summary>A hook to call; a contact's points are eventPoints[Start..+Count], normals from pair side A to B unless turned round.</summary>
    private readonly record struct PendingHook(GameObject Target, ContactPhase Phase, Collision? Collision, Collider? Other,
        Vector3 Velocity = default, Vector3 Impulse = default, int Start = 0, int Count = 0, bool Flip = false, bool PointsUnread = false);

    // Contacts beginning in play grew the pools and tables one new high at a time, each a frame's
    // garbage (Jitter's arbiters too): they are made ready for the bodies the scene has instead. A
    // board's pairs seldom pass three a body.
    private const int PairsPerBody = 4;
    private const int SparePairs = 16;
    private int pairsPrepared;

    /// <summary>Arbiters made ahead in the current Jitter world (a scene's own; our records outlive it).</summary>
    private int arbitersPrepared;

    /// <summary>Arbiter keys for the arbiters made ahead; Jitter's shape ids count up from 1.</summary>
    private const ulong ReservedKey = ulong.MaxValue;

    /// <summary>Called between steps: makes the contact records the bodies now registered may need.</summary>
    private void PrepareForContacts()
    {
        int want = bodies.Count * PairsPerBody + SparePairs;
        if (want > arbitersPrepared)
        {
            // Jitter spreads its arbiter table over shards by key: twice as many made ahead leave every
            // shard room however the scene's own keys fall.
            PrepareArbiters(2 * (want - arbitersPrepared));
            PrepareIslands();
            PrepareWorldLists(want);
            arbitersPrepared = want;
            // A static collider (the floor) may touch every body.
            foreach (var c in staticColliders)
            {
                c.ContactPairs.EnsureCapacity(bodies.Count + SparePairs);
                if (c.StaticBody is { } body)
                    PrepareBody(body, bodies.Count + SparePairs);
            }
        }
        if (want <= pairsPrepared)
            return;
        int more = want - pairsPrepared;
        pairsPrepared = want;
        contactPairs.EnsureCapacity(want);
        arbiterPairs.EnsureCapacity(want);
        changedPairs.EnsureCapacity(want);
        listenedPairs.EnsureCapacity(want);
        listenedSpare.EnsureCapacity(want);
        newListenedPairs.EnsureCapacity(want);
        pairWork.EnsureCapacity(want);
        retiredPairs.EnsureCapacity(want);
        triggerPairs.EnsureCapacity(want);
        triggerList.EnsureCapacity(want);
        // Up to four calls a pair (each side and its body), four points each.
        events.EnsureCapacity(want * 4);
        eventPoints.EnsureCapacity(want * 4);
        // A trigger's box may hold every collider (a goal area filling up).
        treeHits.EnsureCapacity(colliders.Count + SparePairs);
        // The records are refilled before every call; any collider will do until then.
        var placeholder = colliders.Count > 0 ? colliders[^1].Component : null;
        for (int i = 0; i < more; i++)
        {
            var pair = new ContactPair();
            if (placeholder is not null)
            {
                pair.OnA = new Collision(placeholder);
                pair.OnB = new Collision(placeholder);
            }
            pairPool.Push(pair);
            triggerPool.Push(new TriggerPair());
        }
    }

    // Jitter keeps sets a body's contacts and touching neighbours are listed in, and an island's
    // bodies (islands merge as bodies touch): each grew in play whenever it held more than ever
    // before. They are given room ahead. Jitter keeps them to itself, so they are reached by name
    // (JitterInternalsTests pins the names); a later Jitter that renames them only grows them again.
    private const int ContactsPerBody = 16;
    private const int IslandBodies = 16;
    private const System.Reflection.BindingFlags Hidden = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;

    internal static readonly System.Reflection.FieldInfo? IslandBodySet = typeof(Island).GetField("InternalBodies", Hidden);
    internal static readonly System.Reflection.FieldInfo? BodyContactSet = typeof(JRigidBody).GetField("InternalContacts", Hidden);
    internal static readonly System.Reflection.FieldInfo? BodyConnectionList = typeof(JRigidBody).GetField("InternalConnections", Hidden);

    /// <summary>
    /// The Jitter world's per-step lists: contacts sorted for the deterministic solve, island ranges,
    /// arbiters made, broken and to report, spare islands, and fast bodies' swept contacts.
    /// </summary>
    internal static readonly System.Reflection.FieldInfo?[] WorldLists =
        Array.ConvertAll(["sortedContacts", "islandRanges", "handleToIsland", "dispatchArbiters", "retiredArbiters", "deferredArbiters", "brokenArbiters", "islandPool",
            "ccdBodies", "ccdBodySet", "ccdShapes", "ccdQueries", "ccdContacts", "ccdPairs"], name => typeof(JWorld).GetField(name, Hidden));

    private void PrepareWorldLists(int count)
    {
        object[] arguments = [count];
        foreach (var field in WorldLists)
        {
            if (field?.GetValue(jitter) is { } list && list.GetType().GetMethod("EnsureCapacity", Hidden | System.Reflection.BindingFlags.Public, [typeof(int)]) is { } ensure)
                ensure.Invoke(list, arguments);
        }
    }

    private void PrepareIslands()
    {
        if (IslandBodySet is null)
            return;
        foreach (var island in jitter.Islands)
        {
            if (IslandBodySet.GetValue(island) is HashSet<JRigidBody> set)
                set.EnsureCapacity(IslandBodies);
        }
    }

    /// <summary>Room for <paramref name="contacts"/> contacts (and as many neighbours) on a Jitter body.</summary>
    private static void PrepareBody(JRigidBody body, int contacts)
    {
        if (BodyContactSet?.GetValue(body) is HashSet<Arbiter> set)
            set.EnsureCapacity(contacts);
        if (BodyConnectionList?.GetValue(body) is List<JRigidBody> list)
            list.EnsureCapacity(contacts);
    }

    /// <summary>Jitter pools the arbiters of ended contacts for the next ones: makes that many ahead.</summary>
    private void PrepareArbiters(int count)
    {
        var a = jitter.CreateRigidBody();
        var b = jitter.CreateRigidBody();
        var made = new Arbiter[count];
        for (int i = 0; i < count; i++)
            jitter.GetOrCreateArbiter(ReservedKey - (ulong)(2 * i), ReservedKey - (ulong)(2 * i + 1), a, b, out made[i]);
        foreach (var arbiter in made)
            jitter.Remove(arbiter);
        jitter.Remove(a);
        jitter.Remove(b);
    }

    private static long PairKey(ColliderProxy a, ColliderProxy b) => a.Id < b.Id
        ? ((long)a.Id << 32) | (uint)b.Id
        : ((long)b.Id << 32) | (uint)a.Id;

    // Both bodies of an arbiter raise the event: take it from body 1, or from body 2 when body 1 is static.
    private static bool IsOurs(BodyProxy from, Arbiter arbiter) => arbiter.Body1 == from.Body || arbiter.Body1.Tag is not BodyProxy;

    internal void ArbiterBegan(BodyProxy from, Arbiter arbiter)
    {
        if (!IsOurs(from, arbiter))
            return;
        var key = arbiter.Handle.Data.Key;
        if (!byShape.TryGetValue(key.Key1, out var c1) || !byShape.TryGetValue(key.Key2, out var c2) || c1 == c2)
            return;
        long pairKey = PairKey(c1, c2);
        if (!contactPairs.TryGetValue(pairKey, out var pair))
        {
            var fresh = pairPool.Count > 0 ? pairPool.Pop() : new ContactPair();
            pair = c1.Id < c2.Id ? fresh.Reset(c1, c2, pairKey) : fresh.Reset(c2, c1, pairKey);
            contactPairs.Add(pairKey, pair);
            c1.ContactPairs.Add(pair);
            c2.ContactPairs.Add(pair);
            if (pair.A.ListensForContacts || pair.B.ListensForContacts)
            {
                pair.Listened = true;
                newListenedPairs.Add(pair);
            }
        }
        if (!arbiterPairs.TryAdd(key, pair))
            return;
        pair.Arbiters.Add(new LiveArbiter(key, arbiter, Flip: c1 != pair.A));
        pair.Count++;
        pair.BodyA = pair.A.JitterBody;
        pair.BodyB = pair.B.JitterBody;
        Touch(pair);
        if (pair.Count == 1 && !pair.Entered && !pair.Began)
        {
            pair.Began = true;
            pair.BeginVelocity = BodyVelocity(pair.B) - BodyVelocity(pair.A);
            if (pair.A.ListensForContacts || pair.B.ListensForContacts)
            {
                pair.BeginPoints.Clear();
                ReadPoints(arbiter, flip: c1 != pair.A, pair.BeginPoints, out _);
                pair.HasBeginPoints = true;
            }
        }
    }

    internal void ArbiterEnded(BodyProxy from, Arbiter arbiter)
    {
        if (!IsOurs(from, arbiter))
            return;
        var key = arbiter.Handle.Data.Key;
        if (!arbiterPairs.Remove(key, out var pair))
            return;
        var list = pair.Arbiters;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Key.Equals(key))
            {
                list.RemoveAt(i);
                break;
            }
        }
        pair.Count--;
        Touch(pair);
    }

    private void Touch(ContactPair pair)
    {
        if (pair.Changed)
            return;
        pair.Changed = true;
        changedPairs.Add(pair);
    }

    /// <summary>
    /// The collider's arbiters were removed without end events (Jitter sends none for removed bodies
    /// or shapes). Its pairs start again from zero: contacts still touching after the next step carry
    /// on, the rest end with an end call.
    /// </summary>
    private void InvalidateContacts(ColliderProxy c)
    {
        foreach (var pair in c.ContactPairs)
        {
            foreach (var live in pair.Arbiters)
                arbiterPairs.Remove(live.Key);
            pair.Arbiters.Clear();
            pair.Count = 0;
            pair.BodyA = pair.BodyB = null;
            Touch(pair);
        }
    }

    private void AddTrigger(ColliderProxy c)
    {
        if (!triggerColliders.Contains(c))
            InsertById(triggerColliders, c);
    }

    private void RemoveTrigger(ColliderProxy c) => triggerColliders.Remove(c);

    /// <summary>
    /// Tests every trigger against the colliders near it, exactly, after the step. Jitter2 skips pairs
    /// that do not involve a moving body, which would miss a kinematic ball entering a static trigger
    /// and report a sleeping ball as leaving one.
    /// </summary>
    private void FindOverlaps()
    {
        long step = StepCount;
        foreach (var t in triggerColliders)
        {
            if (t.JitterBody is not { } tb || t.Shapes.Count == 0)
                continue;
            var box = BoundingBox(t, tb);
            treeHits.Clear();
            jitter.DynamicTree.Query(treeHits, box);
            foreach (var hit in treeHits)
            {
                if (hit is not RigidBodyShape s || s.RigidBody == tb || ColliderOf(s) is not { } other || other == t || other.Removed)
                    continue;
                // Overlaps need a rigid body on at least one side: two static colliders never report one.
                if (t.Body is null && other.Body is null)
                    continue;
                if (!LayersCollide(t.Layer, other.Layer))
                    continue;
                long key = PairKey(t, other);
                if (triggerPairs.TryGetValue(key, out var pair) && pair.Seen == step)
                    continue;
                if (!Overlaps(t, tb, s))
                    continue;
                if (pair is null)
                {
                    var fresh = triggerPool.Count > 0 ? triggerPool.Pop() : new TriggerPair();
                    pair = t.Id < other.Id ? fresh.Reset(t, other, key) : fresh.Reset(other, t, key);
                    triggerPairs.Add(key, pair);
                    InsertByKey(triggerList, pair);
                }
                pair.Seen = step;
            }
        }
        treeHits.Clear();
    }

    private static JBoundingBox BoundingBox(ColliderProxy c, Jitter2.Dynamics.RigidBody body)
    {
        JQuaternion orientation = body.Orientation;
        JVector position = body.Position;
        c.Shapes[0].CalculateBoundingBox(orientation, position, out var box);
        for (int i = 1; i < c.Shapes.Count; i++)
        {
            c.Shapes[i].CalculateBoundingBox(orientation, position, out var more);
            box = JBoundingBox.CreateMerged(box, more);
        }
        var margin = new JVector(0.05f);
        return new JBoundingBox(box.Min - margin, box.Max + margin);
    }

    private static bool Overlaps(ColliderProxy trigger, Jitter2.Dynamics.RigidBody triggerBody, RigidBodyShape other)
    {
        JQuaternion ot = triggerBody.Orientation;
        JVector pt = triggerBody.Position;
        JQuaternion oo = other.RigidBody.Orientation;
        JVector po = other.RigidBody.Position;
        foreach (var shape in trigger.Shapes)
        {
            var s = shape;
            if (NarrowPhase.Overlap(in s, in other, in ot, in oo, in pt, in po))
                return true;
        }
        return false;
    }

    /// <summary>How many records ahead of the one at hand are asked for from memory.</summary>
    private const int PrefetchAhead = 8;

    /// <summary>Turns this step's pair states into hook calls, in pair order (overlaps, then contacts).</summary>
    private void CollectEvents()
    {
        events.Clear();
        eventPoints.Clear();
        long step = StepCount;
        int w = 0;
        for (int i = 0; i < triggerList.Count; i++)
        {
            var p = triggerList[i];
            bool keep = true;
            if (p.Seen == step)
            {
                EmitOverlap(p, p.Entered ? ContactPhase.Persist : ContactPhase.Begin);
                p.Entered = true;
            }
            else
            {
                if (p.Entered)
                    EmitOverlap(p, ContactPhase.End);
                keep = false;
            }
            if (keep)
            {
                triggerList[w++] = p;
            }
            else
            {
                triggerPairs.Remove(p.Key);
                triggerPool.Push(p); // its hooks above took the colliders, not the pair
            }
        }
        triggerList.RemoveRange(w, triggerList.Count - w);

        // Contacts: only pairs that changed this step or that someone listens to have anything to
        // report; a floor of resting balls without contact hooks costs nothing here.
        if (listenedVersion != world.ComponentVersion || listenedStale)
        {
            listenedPairs.Clear();
            newListenedPairs.Clear();
            foreach (var p in contactPairs.Values)
            {
                p.Listened = p.A.ListensForContacts || p.B.ListensForContacts;
                if (p.Listened)
                    listenedPairs.Add(p);
            }
            listenedPairs.Sort(ByKey);
            listenedVersion = world.ComponentVersion;
            listenedStale = false;
        }
        newListenedPairs.Sort(ByKey);
        pairWork.Clear();
        foreach (var p in changedPairs)
        {
            if (!p.Listened)
                pairWork.Add(p);
        }
        changedPairs.Clear();
        pairWork.Sort(ByKey);
        // Three lists in key order, walked as one: the listened pairs, those that began listened in
        // this step, and the unlistened ones that changed. The listened pairs still in contact go
        // on, in the same order, into the spare list.
        var listened = listenedPairs;
        var began = newListenedPairs;
        var kept = listenedSpare;
        kept.Clear();
        for (int i = 0, n = 0, j = 0; i < listened.Count || n < began.Count || j < pairWork.Count;)
        {
            ContactPair p;
            bool isListened = true;
            if (i + PrefetchAhead < listened.Count)
            {
                // The pair first; a few pairs later, with it at hand, what it points to.
                Prefetch.Object(listened[i + PrefetchAhead]);
                var near = listened[i + PrefetchAhead / 2];
                Prefetch.Object(near.A);
                Prefetch.Object(near.B);
                Prefetch.Object(near.BodyA);
                Prefetch.Object(near.BodyB);
            }
            if (i < listened.Count && (n == began.Count || listened[i].Key < began[n].Key) && (j == pairWork.Count || listened[i].Key < pairWork[j].Key))
            {
                p = listened[i++];
            }
            else if (n < began.Count && (j == pairWork.Count || began[n].Key < pairWork[j].Key))
            {
                p = began[n++];
            }
            else
            {
                p = pairWork[j++];
                isListened = false;
            }
            p.Changed = false;
            if (p.Count > 0)
            {
                EmitContact(p, p.Entered ? ContactPhase.Persist : ContactPhase.Begin);
                p.Entered = true;
                p.Began = false;
                p.HasBeginPoints = false;
                if (isListened)
                    kept.Add(p);
                continue;
            }
            if (p.Entered)
            {
                EmitContact(p, ContactPhase.End);
            }
            else if (p.Began)
            {
                // Touched and bounced off within one step.
                EmitContact(p, ContactPhase.Begin);
                EmitContact(p, ContactPhase.End);
            }
            p.Removed = true;
            retiredPairs.Add(p);
            contactPairs.Remove(p.Key);
            p.A.ContactPairs.Remove(p);
            p.B.ContactPairs.Remove(p);
        }
        pairWork.Clear();
        began.Clear();
        listened.Clear();
        listenedPairs = kept;
        listenedSpare = listened;
        // Back to the pool: the hooks still to be delivered only use the pairs' records, and no pair
        // is taken again before the next step.
        foreach (var p in retiredPairs)
            pairPool.Push(p);
        retiredPairs.Clear();
    }

    private void EmitOverlap(TriggerPair p, ContactPhase phase)
    {
        if (p.A.ListensForOverlaps)
            AddTargets(p.A, new PendingHook(p.A.GameObject, phase, null, p.B.Component));
        if (p.B.ListensForOverlaps)
            AddTargets(p.B, new PendingHook(p.B.GameObject, phase, null, p.A.Component));
    }

    private void EmitContact(ContactPair p, ContactPhase phase)
    {
        bool a = p.A.ListensForContacts, b = p.B.ListensForContacts;
        if (!a && !b)
            return;
        var relative = phase == ContactPhase.Begin ? p.BeginVelocity : Velocity(p.BodyB, p.B) - Velocity(p.BodyA, p.A);
        int start = eventPoints.Count;
        var impulseOnB = Vector3.Zero;
        // A crowd's balls never read their contacts' points: reading them from the solver's records
        // was a tenth of the step.
        bool unread = !(a && p.A.ReadsContactPoints) && !(b && p.B.ReadsContactPoints);
        if (phase != ContactPhase.End && !unread)
        {
            if (p.Count > 0)
                LivePoints(p, eventPoints, out impulseOnB);
            else if (p.HasBeginPoints)
                eventPoints.AddRange(p.BeginPoints);
        }
        int count = eventPoints.Count - start;
        impulseOnB *= jitter.SubstepCount;
        // One record per side of the pair, refilled at delivery: a pair that begins and ends in one
        // step sends two calls through the same record, each seeing its own points.
        if (a)
            AddTargets(p.A, new PendingHook(p.A.GameObject, phase, p.OnA ??= new Collision(p.B.Component), p.B.Component, relative, -impulseOnB, start, count, Flip: true, unread));
        if (b)
            AddTargets(p.B, new PendingHook(p.B.GameObject, phase, p.OnB ??= new Collision(p.A.Component), p.A.Component, -relative, impulseOnB, start, count, Flip: false, unread));
    }

    private void AddTargets(ColliderProxy side, PendingHook hook)
    {
        events.Add(hook);
        if (side.BodyObject is { } bodyObject)
            events.Add(hook with { Target = bodyObject });
    }

    private void LivePoints(ContactPair p, List<ContactPoint> into, out Vector3 impulseOnB)
    {
        impulseOnB = Vector3.Zero;
        var arbiters = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(p.Arbiters);
        for (int i = 0; i < arbiters.Length; i++)
        {
            ref readonly var live = ref arbiters[i];
            var arbiter = live.Arbiter;
            if ((arbiter.Handle.IsZero || !arbiter.Handle.Data.Key.Equals(live.Key)) && !jitter.GetArbiter(live.Key.Key1, live.Key.Key2, out arbiter))
                continue;
            ReadPoints(arbiter, live.Flip, into, out var impulse);
            impulseOnB += impulse;
        }
    }

    /// <summary>Reads an arbiter's points with normals oriented from pair side A to side B.</summary>
    private static void ReadPoints(Arbiter arbiter, bool flip, List<ContactPoint> into, out Vector3 impulseOnB)
    {
        impulseOnB = Vector3.Zero;
        ref var cd = ref arbiter.Handle.Data;
        JVector p1Origin = arbiter.Body1.Position;
        JVector p2Origin = arbiter.Body2.Position;
        for (int i = 0; i < 4; i++)
        {
            if ((cd.UsageMask & (1u << i)) == 0)
                continue;
            ref var c = ref Pick(ref cd, i);
            var p1 = p1Origin + c.RelativePosition1;
            var p2 = p2Origin + c.RelativePosition2;
            Vector3 raw = c.Normal;
            float penetration = JVector.Dot(p1 - p2, c.Normal);
            var normal = flip ? -raw : raw;
            into.Add(new ContactPoint((p1 + p2) * 0.5f, normal, -penetration));
            impulseOnB += normal * c.Impulse;
        }
    }

    private static ref ContactData.Contact Pick(ref ContactData cd, int i)
    {
        switch (i)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    private static Vector3 BodyVelocity(ColliderProxy c) => c.JitterBody is { } b && b.IsValid ? b.Velocity : Vector3.Zero;

    /// <summary><see cref="BodyVelocity"/> of <paramref name="c"/>, through its body when the pair knows it.</summary>
    private static Vector3 Velocity(JRigidBody? known, ColliderProxy c) => known is null ? BodyVelocity(c) : known.IsValid ? known.Velocity : Vector3.Zero;

    private void DeliverEvents()
    {
        if (events.Count == 0)
            return;
        delivering = true;
        try
        {
            // Hooks cannot add to the list: it is filled inside the step, and no step runs while it is delivered.
            var pending = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(events);
            for (int i = 0; i < pending.Length; i++)
            {
                if (i + PrefetchAhead < pending.Length)
                {
                    ref readonly var ahead = ref pending[i + PrefetchAhead];
                    Prefetch.Object(ahead.Target);
                    Prefetch.Object(ahead.Collision);
                    Prefetch.Object(ahead.Other);
                }
                ref readonly var e = ref pending[i];
                if (e.Collision is { } collision)
                {
                    if (e.PointsUnread)
                        collision.RefillWithoutPoints(e.Other!, e.Velocity);
                    else
                        collision.Refill(e.Other!, e.Velocity, e.Impulse, eventPoints, e.Start, e.Count, e.Flip);
                    world.SendCollision(e.Target, e.Phase, collision);
                }
                else
                    world.SendTrigger(e.Target, e.Phase, e.Other!);
            }
        }
        finally
        {
            delivering = false;
            events.Clear();
        }
    }

    private static void InsertByKey(List<TriggerPair> list, TriggerPair p)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (list[mid].Key < p.Key)
                lo = mid + 1;
            else
                hi = mid;
        }
        list.Insert(lo, p);
    }

    // A cached delegate: sorting with an IComparer makes a new delegate on every call.
    private static readonly Comparison<ContactPair> ByKey = static (x, y) => x.Key.CompareTo(y.Key);
}
