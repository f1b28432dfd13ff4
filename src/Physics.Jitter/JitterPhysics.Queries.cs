/*
 * Answers ray casts, sphere casts and sphere overlap tests against the colliders in the Jitter
 * world. The casts go through BeginQuery, which checks the arguments, flushes and stores the layer
 * mask and trigger choice; the tree then calls back into the Pre and Post filters, which read that
 * stored state. The overlap tests share Overlapping, which gathers candidate shapes by bounding
 * box and confirms each with the narrow phase. Filter fields and scratch lists are shared between
 * queries, so one query must not start inside another.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Corral.Physics.Jitter;

public sealed partial class JitterPhysics
{
    // Filter state for the query running now; queries run on the main thread, one at a time, and the
    // delegates are made once so that a query allocates nothing.
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;
    /// <summary>
    /// Bit n selects layer n. Set together with queryTriggers before each search, because Accepts
    /// takes its filter from these fields and not from parameters.
    /// </summary>
    private int queryMask;
    private bool queryTriggers;

    // The colliders placed on each layer, for queries that select few of them.
    private readonly List<ColliderProxy>[] byLayer = Enumerable.Range(0, 32).Select(_ => new List<ColliderProxy>()).ToArray();

    /// <summary>
    /// BeginQuery returns a unit direction, so lambda is a plain distance: a direction of (0, 0, 2)
    /// becomes (0, 0, 1), and a lambda of 5 puts the hit point 5 units from the origin.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.Everything, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!BeginQuery(origin, direction, maxDistance, layerMask, triggers, out var dir))
            return false;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? jitter.DynamicTree.RayCast(origin, dir, rayPre, rayPost, out var proxy, out var normal, out float lambda)
            : jitter.DynamicTree.RayCast(origin, dir, maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        // The last test holds the distance limit here as well, whatever the tree returned.
        if (!found || ColliderOf(proxy) is not { } c || lambda > maxDistance)
            return false;
        hit = new RaycastHit(origin + dir * lambda, normal, lambda, c.Component);
        return true;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.Everything, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        // Written as a negated comparison so that a NaN radius is refused along with negative
        // ones.
        if (!(radius >= 0f) || !BeginQuery(origin, direction, maxDistance, layerMask, triggers, out var dir))
            return false;
        JVector o = origin;
        JVector d = dir;
        // A radius of 0 is allowed, but is swept as a tiny sphere.
        float r = MathF.Max(radius, 1e-5f);
        bool found = float.IsPositiveInfinity(maxDistance)
            ? jitter.DynamicTree.SweepCastSphere(r, o, d, sweepPre, sweepPost, out var proxy, out _, out var onShape, out var normal, out float lambda)
            : jitter.DynamicTree.SweepCastSphere(r, o, d, maxDistance, sweepPre, sweepPost, out proxy, out _, out onShape, out normal, out lambda);
        if (!found || ColliderOf(proxy) is not { } c || lambda > maxDistance)
            return false;
        // The sweep's normal points from the sphere towards what it hit; a hit's normal faces the caster.
        hit = new RaycastHit(onShape, -(Vector3)normal, lambda, c.Component);
        return true;
    }

    public int OverlapSphere(Vector3 center, float radius, List<Collider> results,
        int layerMask = LayerMask.Everything, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        colliderScratch.Clear();
        Overlapping(center, radius, layerMask, triggers, colliderScratch, firstOnly: false);
        // Candidates come in tree order or layer list order, depending on the path taken; sorting
        // by Id makes the result independent of that.
        colliderScratch.Sort(ById);
        foreach (var c in colliderScratch)
            results.Add(c.Component);
        colliderScratch.Clear();
        return results.Count;
    }

    public bool CheckSphere(Vector3 center, float radius,
        int layerMask = LayerMask.Everything, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        colliderScratch.Clear();
        // One confirmed collider settles the answer, so the search stops there.
        Overlapping(center, radius, layerMask, triggers, colliderScratch, firstOnly: true);
        bool any = colliderScratch.Count > 0;
        colliderScratch.Clear();
        return any;
    }

    /// <summary>
    /// Adds each overlapping collider to the list once. A negative, NaN or infinite radius, or a
    /// center that is not finite, adds nothing, which callers see as no overlap.
    /// </summary>
    private void Overlapping(Vector3 center, float radius, int layerMask, QueryTriggerInteraction triggers, List<ColliderProxy> into, bool firstOnly)
    {
        ThrowIfDisposed();
        if (!(radius >= 0f) || !float.IsFinite(radius) || !IsFinite(center))
            return;
        Flush();
        queryMask = layerMask;
        queryTriggers = HitsTriggers(triggers);
        JVector c = center;
        var extent = new JVector(radius);
        // A cube around the sphere: center (0, 1, 0) with radius 0.5 spans (-0.5, 0.5, -0.5) to
        // (0.5, 1.5, 0.5). Its corners lie about 0.87 from the center, outside the sphere, so a
        // box match is only a candidate.
        var box = new JBoundingBox(c - extent, c + extent);
        treeHits.Clear();
        if (FewOnLayers(layerMask))
        {
            // The shapes the tree would find: those whose world box meets the query's box.
            for (uint bits = (uint)layerMask; bits != 0; bits &= bits - 1)
            {
                foreach (var candidate in byLayer[System.Numerics.BitOperations.TrailingZeroCount(bits)])
                {
                    foreach (var shape in candidate.Shapes)
                    {
                        if (!JBoundingBox.Disjoint(shape.WorldBoundingBox, box))
                            treeHits.Add(shape);
                    }
                }
            }
        }
        else
        {
            jitter.DynamicTree.Query(treeHits, box);
        }
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        foreach (var proxy in treeHits)
        {
            // A collider can own several shapes; once one of them has matched, the Contains test
            // skips the rest.
            if (proxy is not RigidBodyShape s || !Accepts(proxy, out var collider) || into.Contains(collider))
                continue;
            JQuaternion orientation = s.RigidBody.Orientation;
            JVector position = s.RigidBody.Position;
            // The sphere sits unrotated at the query center, while the shape is placed by its
            // body's pose.
            if (!NarrowPhase.Overlap(in sphere, in s, JQuaternion.Identity, in orientation, in c, in position))
                continue;
            into.Add(collider);
            if (firstOnly)
                break;
        }
        treeHits.Clear();
    }

    // Below this many colliders on a query's layers their shapes are tested one by one: a ball's
    // ground probe selects the few pieces of floor, and walking the tree of a crowd costs more.
    private const int FewColliders = 32;

    /// <summary>
    /// Stops counting as soon as the limit is passed. Exactly 32 colliders still count as few, 33
    /// do not, and an empty mask gives true, so the search then visits no layer.
    /// </summary>
    private bool FewOnLayers(int layerMask)
    {
        int count = 0;
        // Each step clears the lowest set bit: mask 0b1010 visits layer 1, then layer 3. The uint
        // cast lets bit 31 work like the others.
        for (uint bits = (uint)layerMask; bits != 0; bits &= bits - 1)
        {
            count += byLayer[System.Numerics.BitOperations.TrailingZeroCount(bits)].Count;
            if (count > FewColliders)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Keeps a collider in at most one layer list, with IndexedLayer recording which. A negative
    /// layer takes it out of the index; others must be below 32.
    /// </summary>
    private void IndexLayer(ColliderProxy c, int layer)
    {
        if (c.IndexedLayer == layer)
            return;
        if (c.IndexedLayer >= 0)
            byLayer[c.IndexedLayer].Remove(c);
        c.IndexedLayer = layer;
        if (layer >= 0)
            byLayer[layer].Add(c);
    }

    private bool BeginQuery(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers, out Vector3 dir)
    {
        ThrowIfDisposed();
        dir = default;
        float length = direction.Length();
        // A direction close to zero cannot be normalised. The negated comparisons also catch NaN,
        // while an infinite maxDistance passes and means no limit.
        if (!(length > 1e-12f) || !float.IsFinite(length) || !IsFinite(origin) || !(maxDistance >= 0f))
            return false;
        Flush();
        dir = direction / length;
        queryMask = layerMask;
        queryTriggers = HitsTriggers(triggers);
        return true;
    }

    private bool HitsTriggers(QueryTriggerInteraction triggers) => triggers switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    /// <summary>
    /// The collider is null when the proxy has none, so callers use it only after a true result. A
    /// collider on layer 3 needs bit value 8 in the mask.
    /// </summary>
    private bool Accepts(IDynamicTreeProxy proxy, out ColliderProxy collider)
    {
        collider = ColliderOf(proxy)!;
        return collider is not null && !collider.Removed && (queryMask & (1 << collider.Layer)) != 0 && (queryTriggers || !collider.IsTrigger);
    }

    /// <summary>
    /// Filtering before the shape is tested keeps a collider on an unwanted layer from hiding an
    /// accepted one behind it.
    /// </summary>
    private bool RayPre(IDynamicTreeProxy proxy) => Accepts(proxy, out _);

    // A ray that starts inside a collider reports it at distance 0; such a collider is not hit.
    private bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0f;

    private bool SweepPre(IDynamicTreeProxy proxy) => Accepts(proxy, out _);

    /// <summary>
    /// A sphere that already overlaps a collider at its start passes over it; CheckSphere or
    /// OverlapSphere reports such contacts.
    /// </summary>
    private bool SweepPost(DynamicTree.SweepCastResult result) => result.Lambda > 0f;

    // A cached delegate: sorting with an IComparer makes a new delegate on every call.
    private static readonly Comparison<ColliderProxy> ById = static (x, y) => x.Id.CompareTo(y.Id);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
