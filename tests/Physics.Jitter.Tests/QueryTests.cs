/*
 * Checks ray casts, sphere casts and sphere overlaps against a small row of colliders along +X.
 * xUnit makes a new instance for each test case, so the constructor builds the scene afresh,
 * Dispose takes it down, and a test may move objects or flip layer and trigger switches without
 * upsetting another. The Rays table drives both the ray and the sphere cast tests, and the
 * Overlaps table drives the three forms of the sphere overlap query. The remaining tests cover
 * cast length, starts inside a collider, changes between steps, bad numbers and ignored layer
 * pairs.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;

namespace Corral.Physics.Jitter.Tests;

/// <summary>
/// Along +X from the origin: a trigger "gate" on layer 4 (faces at x = 2 and 3), a solid "wall" on
/// layer 3 (front face at x = 4.5) and a "ball" body on layer 6 (nearest point at x = 7.5).
/// </summary>
public sealed class QueryTests : IDisposable
{
    /// <summary>
    /// Layer numbers, not masks: a query takes 1 &lt;&lt; Wall, which is 8, while GameObject.Layer
    /// takes 3.
    /// </summary>
    private const int Wall = 3, Gate = 4, Ball = 6;
    private const QueryTriggerInteraction Global = QueryTriggerInteraction.UseGlobal;
    private const QueryTriggerInteraction Collide = QueryTriggerInteraction.Collide;
    private const QueryTriggerInteraction Ignore = QueryTriggerInteraction.Ignore;

    private readonly PhysicsScene s = new();

    /// <summary>
    /// The wall is added before the gate although the gate is nearer the origin. The overlap test
    /// expects results in registration order, so swapping these two calls breaks it.
    /// </summary>
    public QueryTests()
    {
        Add("wall", new Vector3(5, 0, 0), Wall, trigger: false);
        Add("gate", new Vector3(2.5f, 0, 0), Gate, trigger: true);
        var ball = s.Ball("ball", new Vector3(8, 0, 0), layer: Ball);
        // With gravity the ball would sink off the X axis, and the expected distance of 7.5 would
        // no longer hold.
        ball.GetComponent<Rigidbody>()!.UseGravity = false;
        s.Steps(1);
    }

    /// <summary>
    /// Makes a box with no Rigidbody, 1 thick along X, so its faces lie 0.5 either side of the
    /// given position: 5 gives 4.5 and 5.5. It is 4 across in Y and Z, which keeps casts along the
    /// axis well away from its edges.
    /// </summary>
    private void Add(string name, Vector3 at, int layer, bool trigger)
    {
        var go = s.World.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 4, 4);
        box.IsTrigger = trigger;
    }

    public void Dispose() => s.Dispose();

    private IPhysicsSystem Physics => s.World.Physics!;

    /// <summary>
    /// A null name means that no hit is expected, and the distance beside it is then not read. The
    /// Global rows match the Collide rows because queries hit triggers unless QueriesHitTriggers is
    /// turned off. Distances are to the collider's face; the sphere cast test takes its own radius
    /// off them.
    /// </summary>
    public static TheoryData<int, QueryTriggerInteraction, string?, float> Rays => new()
    {
        // mask, triggers, first hit, its distance
        { LayerMask.Everything, Collide, "gate", 2f },
        { LayerMask.Everything, Ignore, "wall", 4.5f },
        { LayerMask.Everything, Global, "gate", 2f },
        { 1 << Wall, Collide, "wall", 4.5f },
        { 1 << Gate, Collide, "gate", 2f },
        { 1 << Gate, Ignore, null, 0f },
        { 1 << Ball, Collide, "ball", 7.5f },
        { (1 << Wall) | (1 << Ball), Collide, "wall", 4.5f },
        { LayerMask.Nothing, Collide, null, 0f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Raycast_finds_the_first_collider_in_the_mask(int mask, QueryTriggerInteraction triggers, string? expected, float distance)
    {
        // The direction has length 3 on purpose: distances must come back in world units, so the
        // wall is at 4.5 and not at 1.5 direction lengths.
        bool hit = Physics.Raycast(Vector3.Zero, new Vector3(3, 0, 0), out var h, float.PositiveInfinity, mask, triggers);
        Assert.Equal(expected is not null, hit);
        if (!hit)
            return;
        Assert.Equal(expected, h.Collider.ObjectName);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(new Vector3(distance, 0, 0), h.Point);
        Assert.True(Vector3.Distance(-Vector3.UnitX, h.Normal) < 1e-4f, $"normal {h.Normal}");
        // The ball is the one object here with a Rigidbody; a hit on the wall or the gate must
        // report null.
        Assert.Equal(expected == "ball", h.Rigidbody is not null);
    }

    [Theory]
    [MemberData(nameof(Rays))]
    public void SphereCast_finds_the_first_collider_in_the_mask(int mask, QueryTriggerInteraction triggers, string? expected, float distance)
    {
        bool hit = Physics.SphereCast(Vector3.Zero, 0.25f, Vector3.UnitX, out var h, float.PositiveInfinity, mask, triggers);
        Assert.Equal(expected is not null, hit);
        if (!hit)
            return;
        Assert.Equal(expected, h.Collider.ObjectName);
        // The distance is how far the sphere's centre travels. A sphere of radius 0.25 touches the
        // gate's face at x = 2 when its centre is at 1.75.
        Assert.Equal(distance - 0.25f, h.Distance, 3);
        // On the face hit, within the sphere's footprint (a face contact has no single point).
        Assert.Equal(distance, h.Point.X, 3);
        Assert.True(new Vector2(h.Point.Y, h.Point.Z).Length() < 0.25f, $"point {h.Point}");
        Assert.True(Vector3.Distance(-Vector3.UnitX, h.Normal) < 1e-3f, $"normal {h.Normal}");
    }

    /// <summary>
    /// The sphere spans x = 2.3 to 4.7, so it cuts the gate (2 to 3) and the wall (4.5 to 5.5) and
    /// ends well short of the ball at 7.5. Names are listed in the order the constructor adds the
    /// objects, not by distance.
    /// </summary>
    public static TheoryData<int, QueryTriggerInteraction, string[]> Overlaps => new()
    {
        // a sphere of radius 1.2 at x = 3.5 reaches into the gate and the wall but not the ball
        { LayerMask.Everything, Collide, ["wall", "gate"] },
        { LayerMask.Everything, Global, ["wall", "gate"] },
        { LayerMask.Everything, Ignore, ["wall"] },
        { 1 << Gate, Collide, ["gate"] },
        { 1 << Gate, Ignore, [] },
        { 1 << Ball, Collide, [] },
        { LayerMask.Nothing, Collide, [] },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void OverlapSphere_and_CheckSphere_find_the_colliders_in_the_mask(int mask, QueryTriggerInteraction triggers, string[] expected)
    {
        var results = new List<Collider> { null! }; // cleared by the query
        int n = Physics.OverlapSphere(new Vector3(3.5f, 0, 0), 1.2f, results, mask, triggers);
        Assert.Equal(expected.Length, n);
        Assert.Equal(expected, results.Select(c => c.ObjectName)); // registration order
        // The yes-or-no query and the overload that returns its own collection must agree with the
        // one that fills a list.
        Assert.Equal(expected.Length > 0, Physics.CheckSphere(new Vector3(3.5f, 0, 0), 1.2f, mask, triggers));
        Assert.Equal(expected, Physics.OverlapSphere(new Vector3(3.5f, 0, 0), 1.2f, mask, triggers).Select(c => c.ObjectName));
    }

    /// <summary>
    /// Calls that leave out the trigger argument follow QueriesHitTriggers, while an explicit
    /// Collide still finds the gate with the switch off.
    /// </summary>
    [Fact]
    public void Without_the_global_switch_plain_queries_skip_triggers()
    {
        Physics.QueriesHitTriggers = false;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var h));
        Assert.Equal("wall", h.Collider.ObjectName);
        Assert.Equal(["wall"], Physics.OverlapSphere(new Vector3(3.5f, 0, 0), 1.2f).Select(c => c.ObjectName));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out h, 10f, LayerMask.Everything, Collide));
        Assert.Equal("gate", h.Collider.ObjectName);
    }

    [Theory]
    [InlineData(4.4f, false)]
    [InlineData(4.6f, true)]
    public void A_ray_stops_at_its_length(float length, bool reaches)
    {
        // The wall's face is at 4.5, so a length of 4.4 falls short and 4.6 gets there.
        Assert.Equal(reaches, Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, length, 1 << Wall));
        // The sphere's leading point starts at 0.1 + 0.1 = 0.2, so a travel of length - 0.2 brings
        // it exactly to x = length. For 4.4 the travel is 4.2 and the sphere stops 0.1 before the
        // wall, just as the ray does.
        Assert.Equal(reaches, Physics.SphereCast(new Vector3(0.1f, 0, 0), 0.1f, Vector3.UnitX, out _, length - 0.2f, 1 << Wall));
    }

    [Fact]
    public void A_query_that_starts_inside_a_collider_does_not_hit_it()
    {
        // Starts at the gate's centre with triggers included, so the gate is passed over because
        // of the start point and not because it is a trigger. The wall is then 4.5 - 2.5 = 2 away.
        Assert.True(Physics.Raycast(new Vector3(2.5f, 0, 0), Vector3.UnitX, out var h, 100f, LayerMask.Everything, Collide));
        Assert.Equal("wall", h.Collider.ObjectName);
        Assert.Equal(2f, h.Distance, 3);
        Assert.True(Physics.SphereCast(new Vector3(2.5f, 0, 0), 0.2f, Vector3.UnitX, out h, 100f, LayerMask.Everything, Collide));
        Assert.Equal("wall", h.Collider.ObjectName);
    }

    /// <summary>
    /// No step runs in this test, so the post must be found, and lost again, on the strength of the
    /// change alone. It stands in front of the gate, which becomes the first hit once the post is
    /// inactive.
    /// </summary>
    [Fact]
    public void Queries_see_colliders_added_or_removed_since_the_last_step()
    {
        var post = s.World.CreateObject("post");
        post.Transform.Position = new Vector3(1, 0, 0);
        post.AddComponent<SphereCollider>().Radius = 0.25f;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var h));
        Assert.Equal("post", h.Collider.ObjectName);
        post.SetActive(false);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out h));
        Assert.Equal("gate", h.Collider.ObjectName);
        // This sphere spans x = 0.7 to 1.3 and reaches nothing but the place where the post stood.
        Assert.False(Physics.CheckSphere(new Vector3(1, 0, 0), 0.3f));
    }

    [Theory]
    [InlineData(0)] // few colliders on the layer: tested one by one
    [InlineData(40)] // many: found through the tree
    public void Overlap_queries_follow_moves_layer_changes_and_removals_however_many_share_the_layer(int crowd)
    {
        const int Floor = 9, Other = 10;
        for (int i = 0; i < crowd; i++)
        {
            var filler = s.World.CreateObject($"filler {i}");
            filler.Layer = Floor;
            // The crowd runs from x = -50 down to -128, far from the probes below, so it changes
            // how many colliders share the layer but not what a probe should find.
            filler.Transform.Position = new Vector3(-50 - 2 * i, 0, 0);
            filler.AddComponent<SphereCollider>().Radius = 0.5f;
        }
        var pad = s.World.CreateObject("pad");
        pad.Layer = Floor;
        pad.Transform.Position = new Vector3(0, -10, 0);
        pad.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 2);
        var rock = s.Ball("rock", new Vector3(20, -10, 0), layer: Floor);
        rock.GetComponent<Rigidbody>()!.UseGravity = false;
        rock.GetComponent<Rigidbody>()!.Velocity = new Vector3(5, 0, 0);
        // The probe's radius is 0.1, and the pad's top is at y = -9.5, so a probe centred there
        // overlaps the pad by touching its upper face.
        bool Probe(Vector3 at, int layer = Floor) => Physics.CheckSphere(at, 0.1f, 1 << layer);

        Assert.True(Probe(new Vector3(0, -9.5f, 0)));
        pad.Transform.Position = new Vector3(6, -10, 0);
        s.Steps(1); // a moved static collider is taken in by the next step
        Assert.False(Probe(new Vector3(0, -9.5f, 0)));
        Assert.True(Probe(new Vector3(6, -9.5f, 0)));
        // With the step above this makes 50, which takes the rock from x = 20 to about 25, well
        // clear of where it began.
        s.Steps(49); // one second at 5 m/s
        Assert.False(Probe(new Vector3(20, -10, 0)));
        Assert.True(Probe(rock.Transform.Position));
        Assert.Equal(["rock"], Physics.OverlapSphere(rock.Transform.Position, 0.1f, 1 << Floor).Select(c => c.ObjectName));
        // Unlike the move above, a changed layer and a disabled collider must show in the next
        // query without a step between.
        pad.Layer = Other;
        Assert.False(Probe(new Vector3(6, -9.5f, 0)));
        Assert.True(Probe(new Vector3(6, -9.5f, 0), Other));
        pad.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(Probe(new Vector3(6, -9.5f, 0), Other));
    }

    /// <summary>
    /// A direction of zero length or with NaN gives no hit rather than an exception. The last two
    /// checks do not use x: they put NaN in the origin and in the radius.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    public void A_query_without_a_direction_or_with_bad_numbers_hits_nothing(float x)
    {
        Assert.False(Physics.Raycast(Vector3.Zero, new Vector3(x, 0, 0), out _));
        Assert.False(Physics.SphereCast(Vector3.Zero, 0.5f, new Vector3(x, 0, 0), out _));
        Assert.False(Physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitX, out _));
        Assert.Equal(0, Physics.OverlapSphere(new Vector3(3.5f, 0, 0), float.NaN, new List<Collider>()));
    }

    [Fact]
    public void Colliders_of_ignored_layer_pairs_pass_through_each_other()
    {
        Assert.False(Physics.GetIgnoreLayerCollision(8, 9));
        // The pair is set as (9, 8) and read as (8, 9), because the order of the two layers must
        // not matter.
        Physics.IgnoreLayerCollision(9, 8);
        Assert.True(Physics.GetIgnoreLayerCollision(8, 9));
        s.Floor(top: -10f);
        var low = s.Ball("low", new Vector3(-20, -9.5f, 0), layer: 8);
        // The balls have radius 0.5, so "high" would rest at -8.5 on top of "low" if the layers
        // still collided. Passing through, it ends at -9.5 on the floor, and "third" takes the
        // place at -8.5.
        var high = s.Ball("high", new Vector3(-20, -8.2f, 0), layer: 9);
        var third = s.Ball("third", new Vector3(-20, -6f, 0), layer: 8);
        s.Steps(100);
        Assert.InRange(high.Transform.Position.Y, -9.55f, -9.45f); // fell through "low" to the floor
        Assert.InRange(third.Transform.Position.Y, -8.6f, -8.4f); // same layer as "low": stacks on it
        Assert.InRange(low.Transform.Position.Y, -9.55f, -9.45f);
        Physics.IgnoreLayerCollision(8, 9, false);
        Assert.False(Physics.GetIgnoreLayerCollision(9, 8));
        // Layers run from 0 to 31, so 32 is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.IgnoreLayerCollision(32, 0));
    }
}
