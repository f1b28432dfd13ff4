/*
 * Checks that each collider set-up gives a body the right size and place, mostly by letting it
 * settle and comparing its height with sums done by hand. The cube arrays serve the mesh tests,
 * both convex and as static triangles. The later tests change scale, position or mesh data after
 * the object is made, and look for the new shape in where things come to rest. Rest heights have a
 * little room below, because Jitter lets shapes sink slightly into each other.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;

namespace Corral.Physics.Jitter.Tests;

public class ShapeTests
{
    /// <summary>
    /// Corners 0 to 3 go round the face at z = -0.5, and 4 to 7 repeat them at z = 0.5. The
    /// triangles below refer to them by position, so the order must stay.
    /// </summary>
    private static readonly Vector3[] CubeVertices =
    [
        new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
        new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
    ];

    /// <summary>
    /// Two triangles for each of the six faces, wound so that their normals point outwards. For 0,
    /// 2, 1 the cross product of the edges gives -Z, away from the cube. The static mesh test
    /// depends on this, since it lands a ball on the side the triangles face.
    /// </summary>
    private static readonly int[] CubeTriangles =
    [
        0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4,
        3, 6, 2, 3, 7, 6, 0, 4, 7, 0, 7, 3, 1, 2, 6, 1, 6, 5,
    ];

    /// <summary>
    /// The height is how far the shape reaches below the object's origin. The box centred 0.5 up
    /// has its bottom at the origin, giving 0; the child boxes sit 0.25 down with a half height of
    /// 0.5, giving 0.75. A standing capsule of height 2 gives 1, as the height includes the round
    /// ends, and a lying one gives its radius.
    /// </summary>
    public static TheoryData<string, float> Resting => new()
    {
        // collider set-up, height the object's origin comes to rest at (less the 0.01 Jitter lets shapes sink)
        { "sphere", 0.5f },
        { "sphere scaled 2", 1.0f },
        { "box 1x2x1", 1.0f },
        { "box centred 0.5 up", 0.0f },
        { "capsule along y", 1.0f },
        { "capsule along x", 0.3f },
        { "capsule along z", 0.3f },
        { "convex mesh cube", 0.5f },
        { "convex shared mesh box", 0.5f },
        { "two boxes on children", 0.75f },
    };

    [Theory]
    [MemberData(nameof(Resting))]
    public void Every_collider_kind_comes_to_rest_on_the_floor_at_its_size(string kind, float height)
    {
        using var s = new PhysicsScene();
        s.Floor();
        var go = s.World.CreateObject(kind);
        // Starts 1 above the expected height, so the body has to fall and be stopped by its shape.
        go.Transform.Position = new Vector3(0, height + 1f, 0);
        var rb = go.AddComponent<Rigidbody>();
        rb.FreezeRotation = true; // an upright capsule would otherwise topple, which is fine but not the point
        switch (kind)
        {
            case "sphere":
                go.AddComponent<SphereCollider>();
                break;
            case "sphere scaled 2":
                go.Transform.LocalScale = new Vector3(2, 2, 2);
                go.AddComponent<SphereCollider>();
                break;
            case "box 1x2x1":
                go.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
                break;
            case "box centred 0.5 up":
                go.AddComponent<BoxCollider>().Center = new Vector3(0, 0.5f, 0);
                break;
            case "capsule along y":
            case "capsule along x":
            case "capsule along z":
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.3f;
                capsule.Height = 2f;
                // Direction is 0, 1 or 2 for X, Y or Z, picked by the last letter of the case's
                // name, so renaming a case can change its axis.
                capsule.Direction = kind.EndsWith('x') ? 0 : kind.EndsWith('y') ? 1 : 2;
                break;
            case "convex mesh cube":
                var mesh = go.AddComponent<MeshCollider>();
                mesh.Convex = true;
                mesh.SetMesh(CubeVertices, CubeTriangles);
                break;
            case "convex shared mesh box":
                var shared = go.AddComponent<MeshCollider>();
                shared.Convex = true;
                shared.SharedMesh = Corral.Engine.Rendering.Primitives.Get(Corral.Engine.Rendering.PrimitiveShape.Box);
                break;
            case "two boxes on children":
                for (int i = 0; i < 2; i++)
                {
                    var part = s.World.CreateObject("part" + i, go.Transform);
                    // Puts the boxes at x = -1 and 1, evenly about the origin.
                    part.Transform.LocalPosition = new Vector3(i * 2 - 1, -0.25f, 0);
                    part.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
                }
                break;
        }
        s.Steps(120);
        Assert.InRange(go.Transform.Position.Y, height - 0.025f, height + 0.005f);
        // The height alone could be met by a body passing through it, so it must also have
        // stopped.
        Assert.True(rb.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void A_capsule_lying_along_x_rolls_about_x_only()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var go = s.World.CreateObject("log");
        go.Transform.Position = new Vector3(0, 0.3f, 0);
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Direction = 0;
        var rb = go.AddComponent<Rigidbody>();
        s.Steps(5);
        // VelocityChange leaves mass and inertia out. A spin about +X on the floor carries the
        // capsule towards +Z, which is the sideways movement checked below.
        rb.AddTorque(new Vector3(2, 0, 0), ForceMode.VelocityChange);
        s.Steps(20);
        Assert.True(go.Transform.Position.Z > 0.05f, "rolled sideways");
        Assert.True(MathF.Abs(go.Transform.Position.X) < 0.01f);
        // When rolling without slipping, speed equals spin times radius: 2 rad/s with a radius of
        // 0.3 goes with 0.6 m/s.
        Assert.True(MathF.Abs(rb.AngularVelocity.X * 0.3f - rb.Velocity.Z) < 0.005f, "rolling, not sliding");
    }

    [Fact]
    public void A_static_mesh_is_solid_from_the_side_its_triangles_face()
    {
        using var s = new PhysicsScene();
        var ground = s.World.CreateObject("ground");
        var mesh = ground.AddComponent<MeshCollider>();
        // Convex is left unset and there is no Rigidbody, so the triangles themselves are the
        // ground. Scaled to 10 x 1 x 10 and lowered by 0.5, the top face lies at y = 0, which
        // gives the ray from y = 5 its distance of 5.
        mesh.SetMesh(CubeVertices, CubeTriangles);
        ground.Transform.LocalScale = new Vector3(10, 1, 10);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var ball = s.Ball("ball", new Vector3(0, 1, 0));
        s.Steps(100);
        Assert.InRange(ball.Transform.Position.Y, 0.48f, 0.51f);
        Assert.True(s.World.Physics!.Raycast(new Vector3(2, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("ground", hit.Collider.ObjectName);
        Assert.Equal(5f, hit.Distance, 3);
    }

    [Fact]
    public void Broken_mesh_data_is_refused_with_a_clear_message_and_nothing_changes()
    {
        using var s = new PhysicsScene();
        var go = s.World.CreateObject("shard");
        var mesh = go.AddComponent<MeshCollider>();
        mesh.SetMesh(CubeVertices, CubeTriangles);
        // The cube has vertices 0 to 7, so 9 points past the end; the message must name both the
        // object and the bad index.
        var ex = Assert.Throws<ArgumentException>(() => mesh.SetMesh(CubeVertices, [0, 1, 9]));
        Assert.Contains("shard", ex.Message);
        Assert.Contains("9", ex.Message);
        // Two indices do not make a triangle; the count has to be a multiple of three.
        Assert.Throws<ArgumentException>(() => mesh.SetMesh(CubeVertices, [0, 1]));
        // Both refused calls must leave the mesh set before them in place.
        Assert.Equal(CubeTriangles.Length, mesh.Indices.Count);

        // A flat "convex" mesh has no volume: a warning, and the object simply has no collider shape.
        var flat = s.World.CreateObject("flat");
        flat.AddComponent<Rigidbody>().UseGravity = false;
        var fm = flat.AddComponent<MeshCollider>();
        fm.Convex = true;
        // The three points lie in the plane y = 0, so their hull encloses nothing. The data is
        // valid as a mesh, so SetMesh takes it and a warning follows instead of an exception.
        fm.SetMesh([new(0, 0, 0), new(1, 0, 0), new(0, 0, 1)], [0, 1, 2]);
        s.Steps(1);
        Assert.Contains(s.Sink.Entries, e => e.Message.Contains("flat") && e.Message.Contains("no volume"));
    }

    [Fact]
    public void Scaling_a_body_rebuilds_its_shapes()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var ball = s.Ball("ball", new Vector3(0, 0.5f, 0));
        s.Steps(20);
        // The radius goes from 0.5 to 1 while the centre is at 0.5, so the ball is suddenly half a
        // unit into the floor and must be pushed up to rest at 1.
        ball.Transform.LocalScale = new Vector3(2, 2, 2);
        s.Steps(60);
        Assert.InRange(ball.Transform.Position.Y, 0.97f, 1.01f);
    }

    [Fact]
    public void A_static_collider_moved_by_code_follows_and_wakes_what_slept_on_it()
    {
        using var s = new PhysicsScene();
        var shelf = s.Box("shelf", new Vector3(0, 2, 0), new Vector3(3, 0.5f, 3), body: false);
        var ball = s.Ball("ball", new Vector3(0, 2.75f, 0));
        var rb = ball.GetComponent<Rigidbody>()!;
        s.Steps(150);
        // The ball has to be asleep here, otherwise the rest of the test would not show that
        // moving the shelf wakes it.
        Assert.True(rb.IsSleeping);
        shelf.Transform.Position = new Vector3(0, 1, 0);
        s.Steps(60);
        // The shelf's top is now at 1 + 0.25 = 1.25, and the ball's radius of 0.5 puts its centre
        // at 1.75.
        Assert.InRange(ball.Transform.Position.Y, 1.72f, 1.76f);
        shelf.Transform.LocalScale = new Vector3(1, 3, 1); // now 1.5 thick: the ball is lifted onto the new top
        s.Steps(60);
        // The shelf grows about its centre, so its top rises to 1 + 0.75 = 1.75 and the ball's
        // centre to 2.25.
        Assert.InRange(ball.Transform.Position.Y, 2.22f, 2.26f);
    }
}
