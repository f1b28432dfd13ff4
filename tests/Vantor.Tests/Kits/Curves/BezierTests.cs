/*
 * Follows curves from control points to drawn lines and solid meshes. A Bezier turns a segment
 * index and a t from 0 to 1 into a frame; BezierLineRenderer fills a LineRenderer from the curve,
 * and BezierLoft sweeps a 2D profile along it into a mesh. A PolyPath can supply that profile or
 * be drawn as a line itself. Curve and Loft set up the objects, and the tests mostly call Rebuild
 * or GenerateMesh directly; the collision test steps the rig instead, so that the loft builds
 * itself.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Engine.Rendering;

namespace Vantor.Tests.Kits;

/// <summary>Curves, their frames, the drawn lines and the lofted mesh.</summary>
public sealed class BezierTests : IDisposable
{
    private readonly PhysicsRig rig = new(floor: false);

    public void Dispose() => rig.Dispose();

    private Bezier Curve(bool loop, params Vector3[] points)
    {
        var go = rig.World.CreateObject("Curve");
        var curve = go.AddComponent<Bezier>();
        curve.loop = loop;
        curve.controlPoints = points.Select(Bezier.Point.At).ToList();
        return curve;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A run has segments + 1 positions, both ends included, so 20 gives 21. Looping two points
    /// adds a second segment back to the first: 2 × 21 = 42, with the joint in twice.
    /// </summary>
    [Theory]
    [InlineData(20, false, 21)]
    [InlineData(20, true, 42)]
    [InlineData(0, false, 2)] // below 1 counts as 1
    public void The_line_has_one_run_of_positions_per_segment(int segments, bool loop, int expected)
    {
        var curve = Curve(loop, Vector3.Zero, new Vector3(0, 0, 3));
        var line = curve.GameObject.AddComponent<LineRenderer>();
        var drawer = curve.GameObject.AddComponent<BezierLineRenderer>();
        drawer.segmentCount = segments;
        drawer.Rebuild();

        Assert.Equal(expected, line.PositionCount);
        Assert.Equal(loop, line.loop);
        Near(Vector3.Zero, line.GetPosition(0));
        Near(new Vector3(0, 0, 3), line.GetPosition(Math.Max(1, segments)));
    }

    [Fact]
    public void A_segment_frame_runs_from_one_point_facing_its_handle_to_the_next_and_only_a_loop_closes()
    {
        var curve = Curve(false, Vector3.Zero, new Vector3(4, 0, 0));
        // Handles are points in the curve's own space, not offsets, so directions come from
        // subtracting: (1, 0, 0) - (0, 0, 0) leaves along +x, and (4, 0, 0) - (4, 0, -1) arrives
        // along +z. The twist handle, one unit above its handle, gives the frame's up.
        curve.controlPoints[0].outTangentHandle = new Vector3(1, 0, 0);
        curve.controlPoints[0].outTangentTwistHandle = new Vector3(1, 1, 0);
        curve.controlPoints[1].inTangentHandle = new Vector3(4, 0, -1); // arrives heading +x
        curve.controlPoints[1].inTangentTwistHandle = new Vector3(4, 1, -1);

        Assert.True(curve.LocalEvaluate(0, 0f, out var start));
        Near(Vector3.Zero, start.Translation);
        Near(Vector3.UnitX, Vector3.TransformNormal(-Vector3.UnitZ, start)); // forward along the out-handle
        Near(Vector3.UnitY, Vector3.TransformNormal(Vector3.UnitY, start));

        Assert.True(curve.LocalEvaluate(0, 1f, out var end));
        Near(new Vector3(4, 0, 0), end.Translation);
        Near(Vector3.Normalize(new Vector3(0, 0, 1)), Vector3.TransformNormal(-Vector3.UnitZ, end)); // along position - in-handle

        // Two open points make one segment, so index 1 is refused and the result is identity. Once
        // looped, the same index runs from the last point back to the first.
        Assert.False(curve.LocalEvaluate(1, 0.5f, out var none));
        Assert.Equal(Matrix4x4.Identity, none);

        curve.loop = true;
        Assert.True(curve.LocalEvaluate(1, 1f, out var closing));
        Near(Vector3.Zero, closing.Translation);

        curve.Transform.Position = new Vector3(0, 2, 0);
        Assert.True(curve.Evaluate(0, 0f, out var world));
        Near(new Vector3(0, 2, 0), world.Translation);
    }

    /// <summary>
    /// The frames face -z with +y up, which puts their right at +x, so a profile's x and y become
    /// the mesh's x and y unchanged. The checks on vertices, normals and the ray hit rely on that.
    /// </summary>
    private BezierLoft Loft(Vector2[] profile, bool close, int sub = 20)
    {
        var curve = Curve(false, Vector3.Zero, new Vector3(0, 0, -4));
        // Handles along the way the curve runs (-z), so the frame's forward follows the curve.
        foreach (var p in curve.controlPoints)
        {
            p.outTangentHandle = p.position + new Vector3(0, 0, -1);
            p.outTangentTwistHandle = p.outTangentHandle + Vector3.UnitY;
            p.inTangentHandle = p.position + new Vector3(0, 0, 1);
            p.inTangentTwistHandle = p.inTangentHandle + Vector3.UnitY;
        }
        curve.GameObject.AddComponent<MeshFilter>();
        var loft = curve.GameObject.AddComponent<BezierLoft>();
        loft.profile = profile;
        loft.close = close;
        loft.subCount = sub;
        return loft;
    }

    [Fact]
    public void An_open_three_point_profile_gives_twenty_one_rings_of_four_and_two_quads_between_rings()
    {
        var loft = Loft([new(0, 0), new(1, 0), new(1, 1)], close: false);
        var mesh = loft.GenerateMesh()!;

        // A ring has one vertex more than the profile has points, here 3 + 1 = 4. The indices are
        // 20 gaps × 2 quads × 2 triangles × 3 = 240.
        Assert.Equal(21 * 4, mesh.Vertices.Length);
        Assert.Equal(20 * 4 * 3, mesh.Triangles.Length);
        Assert.Null(mesh.Validate());
        Assert.Equal(new Vector2(0, 0), mesh.UV[0]);
        Assert.Equal(new Vector2(1, 1), mesh.UV[^1]);
    }

    [Fact]
    public void A_closed_square_profile_makes_a_tube_whose_normals_all_point_out()
    {
        // Counter-clockwise in the frame's x, y.
        var loft = Loft([new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)], close: true, sub: 4);
        var mesh = loft.GenerateMesh()!;

        Assert.Equal(5 * 5, mesh.Vertices.Length);
        Assert.Equal(4 * 4 * 2 * 3, mesh.Triangles.Length);
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            var v = mesh.Vertices[i];
            // The tube is centred on the z axis, so a vertex's own x and y point outward. At (1,
            // 1) a normal of (1, 0, 0) gives 1, and one turned inward gives -1.
            var outward = new Vector3(v.X, v.Y, 0);
            Assert.True(Vector3.Dot(mesh.Normals[i], outward) > 0.5f, $"normal {mesh.Normals[i]} at {v} points in");
            Assert.Equal(1f, mesh.Normals[i].Length(), 3);
        }
    }

    [Fact]
    public void Doubling_an_open_line_adds_the_far_side_of_the_band_walking_back()
    {
        // The copy is shifted by the thickness and taken in reverse, so the four points run round
        // the band counter-clockwise, like the square above, and can be closed into a tube.
        var band = BezierLoft.DuplicateProfile([new(0, 0), new(1, 0)], 0.1f);
        Assert.Equal([new(0, 0), new(1, 0), new(1, 0.1f), new(0, 0.1f)], band);
    }

    [Fact]
    public void A_profile_of_one_point_leaves_the_last_mesh_and_a_profile_path_replaces_the_profile()
    {
        var loft = Loft([new(0, 0)], close: false);
        // Null because nothing was built before; after a successful build, the unusable profile at
        // the end returns that same mesh object.
        Assert.Null(loft.GenerateMesh());

        var path = rig.World.CreateObject("Profile").AddComponent<PolyPath>();
        path.points = [new(new Vector3(0, 0, 9)), new(new Vector3(2, 0, 9)), new(new Vector3(2, 1, 9))];
        loft.profilePath = path;
        var built = loft.GenerateMesh()!;
        Assert.Equal(21 * 4, built.Vertices.Length);
        Assert.All(built.Vertices, v => Assert.InRange(v.Y, -1e-4f, 1.0001f)); // z of the path points is not used

        loft.profilePath = null;
        loft.profile = [];
        Assert.Same(built, loft.GenerateMesh());
    }

    [Fact]
    public void A_built_loft_is_drawn_and_collides()
    {
        var loft = Loft([new(-2, 0), new(2, 0)], close: false);
        // Doubling turns the flat strip into a band from y = 0 to 0.2, so the ray from above
        // should meet its top near 0.2. A strip left single at y = 0 would fall below the accepted
        // range.
        loft.duplicationClose = true;
        loft.thickness = 0.2f;
        var collider = loft.GameObject.AddComponent<MeshCollider>();
        rig.Frames(1); // its first frame builds it

        Assert.NotNull(loft.GetComponent<MeshFilter>()!.mesh);

        rig.Frames(1);
        // Off the triangles' edges: a ray exactly along an edge can slip between two triangles.
        Assert.True(rig.World.Physics!.Raycast(new Vector3(0.37f, 3, -1.93f), -Vector3.UnitY, out var hit, 10f, LayerMask.Everything, QueryTriggerInteraction.Ignore));
        Assert.Same(collider, hit.Collider);
        Assert.InRange(hit.Point.Y, 0.1f, 0.3f);
    }

    [Fact]
    public void A_polyline_gives_world_points_and_draws_its_local_points()
    {
        var go = rig.World.CreateObject("Route");
        go.Transform.Position = new Vector3(1, 0, 0);
        go.Transform.LocalRotation = Rotations.Euler(0, 90, 0);
        var path = go.AddComponent<PolyPath>();
        // No points were assigned: a new PolyPath starts with these two.
        Assert.Equal([Vector3.Zero, new Vector3(0, 0, 1)], path.points.Select(p => p.position));
        var line = go.AddComponent<LineRenderer>();
        go.AddComponent<PolyPathLineRenderer>().Rebuild();

        Assert.Equal([Vector3.Zero, new Vector3(0, 0, 1)], line.positions);
        var world = path.GetWorldPosition();
        Near(new Vector3(1, 0, 0), world[0]);
        // The expected point goes through the transform, since the object is both moved and
        // turned; the line above keeps the untransformed points.
        Near(go.Transform.TransformPoint(new Vector3(0, 0, 1)), world[1]);
        Assert.NotEqual(world[0], world[1]);
    }
}
