/*
 * Checks two shortcuts in the physics: contacts worked out directly for spheres and boxes, and a
 * small cache of a body's recent arbiters. The pair tests place two shapes in an unstepped Jitter2
 * world and compare ExactContacts.Collide with NarrowPhase.MprEpa, which serves as the reference.
 * The pile and thin wall tests run whole scenes through PhysicsScene instead, and judge where the
 * balls end up. The arbiter test walks one RecentArbiters value through a fixed sequence of
 * create, remember, remove and reuse, so its steps can't be reordered.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Corral.Physics.Jitter.Tests;

/// <summary>
/// Sphere-on-sphere and sphere-on-box contacts are worked out in closed form instead of by Jitter2's
/// search. They must agree with the search wherever it is right, in either order of the shapes, and
/// the game's bodies must behave as they did.
/// </summary>
public class ExactContactTests
{
    /// <summary>
    /// Each string is both the test's label and the key that Place switches on, so a new row needs
    /// a matching case there or Place throws ArgumentException. The flag is the answer expected of
    /// the search and of the closed form alike.
    /// </summary>
    public static TheoryData<string, bool> Pairs => new()
    {
        // what is set up (see Place), whether the shapes overlap
        { "spheres along a diagonal, 3 cm in", true },
        { "spheres 1 cm apart", false },
        { "spheres 30 cm in", true },
        { "unequal spheres just touching side by side, 1 mm in", true },
        { "sphere on a box face, 2 cm in", true },
        { "sphere on the edge of a turned box", true },
        { "sphere on a box corner", true },
        { "sphere near a box corner, in its bounds but not on it", false },
        { "sphere centre inside a box, nearest the side", true },
        { "offset sphere on a turned body against a framed box", true },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_pair_gets_the_contact_the_general_search_finds(string setup, bool overlap)
    {
        var world = new JWorld();
        var (a, b) = Place(world, setup);
        // Both orders are tried because the normal and the two points depend on which shape comes
        // first: swapping the shapes has to flip the normal and trade the points.
        foreach (var (first, second) in new[] { (a, b), (b, a) })
        {
            // The search is given the poses explicitly, while Collide below gets just the shapes.
            // No step has run, so both see exactly the poses set in Place.
            bool searched = NarrowPhase.MprEpa(first, second, first.RigidBody.Orientation, second.RigidBody.Orientation,
                first.RigidBody.Position, second.RigidBody.Position, out var searchA, out var searchB, out var searchNormal, out float depth);
            var outcome = ExactContacts.Collide(first, second, out var pointA, out var pointB, out var normal);

            // The search is held to the table too, so a badly placed pair fails here instead of
            // passing because both methods agree on the wrong case.
            Assert.Equal(overlap, searched);
            Assert.Equal(overlap ? ExactContacts.Outcome.Touching : ExactContacts.Outcome.Apart, outcome);
            if (!overlap)
                continue;
            // A dot product above 0.9999 allows about 0.8 degrees between the normals, and it also
            // rejects a normal of the opposite sign.
            Assert.True(JVector.Dot(normal, searchNormal) > 0.9999f, $"{setup}: normal {normal} against {searchNormal}");
            Assert.Equal(1f, normal.Length(), 5);
            // The depth is how far the first shape's point lies past the second's along the
            // normal. With two 0.5 spheres 0.97 apart, the points sit 0.5 and 0.47 from the first
            // centre, which gives 0.03.
            Assert.Equal(depth, JVector.Dot(pointA - pointB, normal), 3);
            // The search lands on the right contact line, but where along a flat face is its own choice.
            var sphereSide = first is SphereShape or TransformedShape { OriginalShape: SphereShape } ? (pointA, searchA) : (pointB, searchB);
            // Compares the point on the sphere, whichever argument that is, to within 2 mm. With
            // two spheres the pattern matches the first one.
            Assert.True((sphereSide.Item1 - sphereSide.Item2).Length() < 2e-3f, $"{setup}: {sphereSide.Item1} against {sphereSide.Item2}");
        }
        world.Dispose();
    }

    /// <summary>
    /// Builds the pair named by setup, each shape on a body of its own. The numbers set the depth
    /// exactly, so changing a radius or position can turn an overlap into a gap and contradict the
    /// table.
    /// </summary>
    private static (RigidBodyShape, RigidBodyShape) Place(JWorld world, string setup)
    {
        var turned = JQuaternion.CreateRotationY(0.5f) * JQuaternion.CreateRotationX(0.3f);
        switch (setup)
        {
            case "spheres along a diagonal, 3 cm in":
                // The radii add up to 1 and the centres are 0.97 apart, leaving 3 cm of overlap on
                // a normal with three equal components.
                return (Sphere(world, JVector.Zero, 0.5f), Sphere(world, Vector3.Normalize(new Vector3(1, 1, 1)) * 0.97f, 0.5f));
            case "spheres 1 cm apart":
                return (Sphere(world, JVector.Zero, 0.5f), Sphere(world, new JVector(1.01f, 0, 0), 0.5f));
            case "spheres 30 cm in":
                // The direction is rescaled to a length of 0.7, so the overlap is 1 - 0.7 = 0.3.
                return (Sphere(world, JVector.Zero, 0.5f), Sphere(world, new JVector(0.3f, 0.2f, -0.5f) * (0.7f / new JVector(0.3f, 0.2f, -0.5f).Length()), 0.5f));
            case "unequal spheres just touching side by side, 1 mm in":
                // The centres are 0.799 apart against radii adding up to 0.8.
                return (Sphere(world, new JVector(2, 0.3f, 0), 0.3f), Sphere(world, new JVector(2.799f, 0.3f, 0), 0.5f));
            case "sphere on a box face, 2 cm in":
                // The box is 1 high and centred at -0.5, so its top is at 0, and the sphere's
                // lowest point is 0.48 - 0.5 = -0.02.
                return (Box(world, new JVector(0, -0.5f, 0), JQuaternion.Identity, new JVector(4, 1, 4)), Sphere(world, new JVector(0.7f, 0.48f, -0.2f), 0.5f));
            case "sphere on the edge of a turned box":
            {
                // The edge point and the outward direction are chosen in the box's own axes, then
                // turned with it. The centre ends up 0.45 from the edge, so a 0.5 sphere is 5 cm
                // in, with a normal halfway between two faces.
                var orientation = JQuaternion.CreateRotationY(0.5f);
                var box = Box(world, JVector.Zero, orientation, new JVector(2, 2, 2));
                var outward = JVector.Transform(Vector3.Normalize(new Vector3(1, 1, 0)), orientation);
                var edge = JVector.Transform(new JVector(1, 1, 0.3f), orientation);
                return (box, Sphere(world, edge + outward * 0.45f, 0.5f));
            }
            case "sphere on a box corner":
                // The centre is 0.46 out from the corner along the diagonal, so the overlap is
                // 0.04.
                return (Box(world, JVector.Zero, JQuaternion.Identity, new JVector(2, 2, 2)), Sphere(world, new JVector(1, 1, 1) + Vector3.Normalize(new Vector3(1, 1, 1)) * 0.46f, 0.5f));
            case "sphere near a box corner, in its bounds but not on it":
                // The centre is 0.4 past three faces, less than the radius, so the bounds overlap.
                // The corner itself is 0.4 × √3 = 0.69 away, more than 0.5, so the shapes are
                // apart.
                return (Box(world, JVector.Zero, JQuaternion.Identity, new JVector(2, 2, 2)), Sphere(world, new JVector(1.4f, 1.4f, 1.4f), 0.5f));
            case "sphere centre inside a box, nearest the side":
                // The half sizes are 2, 1 and 0.5, so the centre is 1.7, 0.8 and 0.15 from the
                // nearest face on each axis. The contact has to leave through the Z face, at a
                // depth of 0.15 + 0.5 = 0.65.
                return (Box(world, JVector.Zero, turned, new JVector(4, 2, 1)), Sphere(world, JVector.Transform(new JVector(0.3f, 0.2f, 0.35f), turned), 0.5f));
            case "offset sphere on a turned body against a framed box":
            {
                // Neither shape is centred on its body here, and the box also has a rotation of
                // its own inside the body. The contact comes out right only if the shape's offset
                // and frame are combined with the body's pose.
                var ball = world.CreateRigidBody();
                ball.AddShape(new TransformedShape(new SphereShape(0.4f), new JVector(0.2f, 0, 0)));
                ball.Orientation = turned;
                ball.Position = new JVector(0.1f, 1.3f, 0.2f);
                var frame = JMatrix.CreateFromQuaternion(JQuaternion.CreateRotationZ(0.25f));
                var slab = world.CreateRigidBody();
                slab.AddShape(new TransformedShape(new BoxShape(3, 1, 3), new JVector(0, 0.4f, 0), frame));
                slab.Orientation = JQuaternion.CreateRotationY(-0.4f);
                slab.MotionType = Jitter2.Dynamics.MotionType.Static;
                return (slab.Shapes[0], ball.Shapes[0]);
            }
            default:
                throw new ArgumentException(setup);
        }
    }

    private static SphereShape Sphere(JWorld world, JVector at, float radius)
    {
        var body = world.CreateRigidBody();
        var shape = new SphereShape(radius);
        body.AddShape(shape);
        body.Position = at;
        return shape;
    }

    private static BoxShape Box(JWorld world, JVector at, JQuaternion orientation, JVector size)
    {
        var body = world.CreateRigidBody();
        var shape = new BoxShape(size.X, size.Y, size.Z);
        body.AddShape(shape);
        body.Position = at;
        body.Orientation = orientation;
        body.MotionType = Jitter2.Dynamics.MotionType.Static;
        return shape;
    }

    [Fact]
    public void Centres_on_top_of_each_other_are_left_to_the_search()
    {
        var world = new JWorld();
        // With both centres at one point there is no direction from one to the other, hence no
        // normal to compute. NotHandled is a third answer, distinct from Apart, so a full overlap
        // isn't taken for a miss.
        var outcome = ExactContacts.Collide(Sphere(world, JVector.Zero, 0.5f), Sphere(world, JVector.Zero, 0.5f), out _, out _, out _);
        Assert.Equal(ExactContacts.Outcome.NotHandled, outcome);
        world.Dispose();
    }

    /// <summary>
    /// Balls pushed into a pile against a wall come to rest there on the floor, on each other and on the wall,
    /// sunk into none of them by more than the allowed penetration, with exact contacts as with the search.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)] // on Jitter2's workers, where contacts are registered from several threads
    public void Balls_pushed_into_a_pile_against_a_wall_rest_without_sinking(bool exact, bool threads)
    {
        using var s = new PhysicsScene(JitterSettings.Default with { ExactContacts = exact, ThreadingThreshold = threads ? 0 : int.MaxValue });
        s.Floor();
        // A pen open to the back: the far wall and two sides, taller than a pile can climb.
        foreach (var (name, centre, size) in new[]
                 {
                     ("Wall", new Vector3(3f, 2f, 0f), new Vector3(0.5f, 4f, 6f)),
                     ("Left", new Vector3(0f, 2f, -2.25f), new Vector3(6f, 4f, 0.5f)),
                     ("Right", new Vector3(0f, 2f, 2.25f), new Vector3(6f, 4f, 0.5f)),
                 })
        {
            // The walls are 0.5 thick, so their inner faces are at X = 2.75 and Z = ±2. The limits
            // asserted below are these faces less the ball radius.
            var wall = s.World.CreateObject(name);
            wall.Transform.Position = centre;
            wall.AddComponent<BoxCollider>().Size = size;
        }
        var balls = new List<Rigidbody>();
        // Three layers of three, each layer a diagonal row. Ball 4 starts at (-1.1, 1.55, 0.1):
        // layers are 1.05 apart, so there is a 5 cm gap, and each is shifted 0.1 in Z so that no
        // ball stands squarely on the one below.
        for (int i = 0; i < 9; i++)
            balls.Add(s.Ball($"Ball {i}", new Vector3(-1.1f * (i % 3), 0.5f + 1.05f * (i / 3), 1.1f * (i % 3 - 1) + 0.1f * (i / 3))).GetComponent<Rigidbody>()!);
        // A force acts for one step, so it is added again before each of the 300 steps, 6 seconds
        // in all. The push is still on when the balls are checked, so they must rest under load.
        for (int step = 0; step < 300; step++)
        {
            foreach (var rb in balls)
                rb.AddForce(new Vector3(3f, 0f, 0f));
            s.Steps(1);
        }

        // The 2 cm allowed for penetration. A centre may be as low as 0.48, as far as X = 2.27 or
        // 1.52 to either side, and two centres may be 0.98 apart.
        const float slack = 0.02f;
        var at = balls.Select(rb => rb.Transform.Position).ToArray();
        Assert.All(at, p => Assert.True(p.Y > 0.5f - slack && p.X < 2.75f - 0.5f + slack && MathF.Abs(p.Z) < 2f - 0.5f + slack, $"{p}"));
        for (int i = 0; i < at.Length; i++)
            for (int j = i + 1; j < at.Length; j++)
                Assert.True(Vector3.Distance(at[i], at[j]) > 1f - slack, $"balls {i} and {j}: {at[i]}, {at[j]}");
        // Without this the limits above would also hold for balls that had not moved at all.
        Assert.Contains(at, p => p.X > 2.25f - slack); // the pile reached the wall
        Assert.All(balls, rb => Assert.True(rb.Velocity.Length() < 0.1f, $"{rb.Velocity}"));
    }

    /// <summary>Fast balls are swept instead; the exact contacts must leave their pairs to the sweep.</summary>
    [Fact]
    public void A_fast_swept_ball_still_stops_at_a_thin_wall()
    {
        using var s = new PhysicsScene();
        var wall = s.World.CreateObject("Wall");
        wall.Transform.Position = new Vector3(5f, 0f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.05f, 4f, 4f);
        var ball = s.Ball("Ball", Vector3.Zero);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        // At 200 m/s the ball covers 4 m in a 0.02 s step, so checking end positions alone would
        // see it at 4 and then at 8, clear of the 5 cm wall both times. Gravity is off to keep the
        // path straight.
        rb.Velocity = new Vector3(200f, 0f, 0f);
        s.Steps(10);
        Assert.True(ball.Transform.Position.X < 5f, $"the ball went through to {ball.Transform.Position}");
    }
}

/// <summary>A body's recent arbiters are used only while Jitter2 still holds them for the same pair of shapes.</summary>
public class RecentArbiterTests
{
    [Fact]
    public void An_arbiter_is_found_until_it_is_removed_recycled_or_of_another_world()
    {
        var world = new JWorld();
        var ball = world.CreateRigidBody();
        ball.AddShape(new SphereShape(0.5f));
        var others = new[] { world.CreateRigidBody(), world.CreateRigidBody() };
        foreach (var body in others)
            body.AddShape(new SphereShape(0.5f));
        ulong own = ball.Shapes[0].ShapeId, first = others[0].Shapes[0].ShapeId, second = others[1].Shapes[0].ShapeId;
        // The keys take the shape ids in the same order as GetOrCreateArbiter does below, so that
        // they name the same pairs.
        var firstKey = new Jitter2.Dynamics.ArbiterKey(own, first);
        var secondKey = new Jitter2.Dynamics.ArbiterKey(own, second);
        // A default value is a valid empty cache. It is kept in one local because Remember and
        // Find both change it in place.
        var recent = default(RecentArbiters);

        world.GetOrCreateArbiter(own, first, ball, others[0], out var arbiter);
        // The arbiter exists in the world by now, but the cache answers just for what it was told
        // to remember.
        Assert.Null(recent.Find(world, first, firstKey));
        recent.Remember(first, arbiter);
        Assert.Same(arbiter, recent.Find(world, first, firstKey));
        Assert.Null(recent.Find(world, second, secondKey));

        // Removed, then handed out again for the other pair: the entry no longer answers for the first.
        world.Remove(arbiter);
        Assert.Null(recent.Find(world, first, firstKey));
        world.GetOrCreateArbiter(own, second, ball, others[1], out var reused);
        // Confirms that Jitter2 really handed the same object out again. If it made a new one, the
        // next check would not cover a recycled arbiter.
        Assert.Same(arbiter, reused);
        // The remembered object is in use again, but for the second pair, so finding it alive
        // isn't enough: it must still belong to the key asked for.
        Assert.Null(recent.Find(world, first, firstKey));

        // Entries of another world are dropped unread, and the cache starts empty on coming back.
        recent.Remember(second, reused);
        Assert.Same(reused, recent.Find(world, second, secondKey));
        var next = new JWorld();
        // Asking on behalf of another world is what empties the cache. The arbiter is still held
        // by the first world, so the null on the line after shows the entry was dropped, not that
        // it went stale.
        Assert.Null(recent.Find(next, second, secondKey));
        Assert.Null(recent.Find(world, second, secondKey));
        next.Dispose();
        world.Dispose();
    }
}
