/*
 * Covers who owns a material, which mesh a renderer draws, and whether the built-in and hand-made
 * meshes are sound. Reading Material gives a renderer its own copy, while SharedMaterial hands out
 * whatever is in use without copying. The mesh tests recompute facing, size and area from the raw
 * vertices and indices, so they hold for any tessellation of the shapes.
 */
using System.Numerics;
using Corral.Engine.Hosting;
using Corral.Engine.Rendering;

namespace Corral.Engine.Tests.Rendering;

public class MaterialAndMeshTests
{
    [Fact]
    public void A_renderer_s_material_is_its_own_copy_made_once()
    {
        var host = new HeadlessHost();
        var shared = Material.Toon(Color.Red, Color.White, Color.Black);
        var a = host.World.CreateObject("a").AddComponent<MeshRenderer>();
        var b = host.World.CreateObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // This read makes the copy; the changes below must not reach the shared material or
        // renderer b.
        var own = a.Material;
        own.SetColor(Material.HighlightColor, Color.Blue);
        own.Color = Color.Green;

        Assert.Same(own, a.Material);
        Assert.NotSame(shared, own);
        Assert.Equal(Color.Red, shared.Color);
        Assert.Equal(Color.White, shared.GetColor(Material.HighlightColor));
        Assert.Same(shared, b.SharedMaterial);
        // Once made, the copy takes the place of the shared material in this renderer.
        Assert.Same(own, a.SharedMaterial);

        // A copy of the object shares the material until it asks for its own.
        var copy = host.World.Instantiate(a.GameObject).GetComponent<MeshRenderer>()!;
        Assert.Same(own, copy.SharedMaterial);
        Assert.NotSame(own, copy.Material);

        a.SharedMaterial = shared;
        // Assigning a shared material drops the earlier copy, so the next read makes a new one.
        Assert.NotSame(own, a.Material);
    }

    [Fact]
    public void A_mesh_renderer_draws_its_filter_s_mesh_as_the_object_s_components_change()
    {
        var host = new HeadlessHost();
        var go = host.World.CreateObject("lamp");
        var r = go.AddComponent<MeshRenderer>();
        r.shape = PrimitiveShape.Box;
        var box = Primitives.Get(PrimitiveShape.Box);
        var first = new Mesh("first");
        var second = new Mesh("second");
        // With no filter and no mesh of its own, the renderer falls back to its built-in shape.
        Assert.Same(box, r.DrawnMesh);

        var filter = go.AddComponent<MeshFilter>();
        filter.mesh = first;
        Assert.Same(first, r.DrawnMesh);
        // Changed after the mesh was already asked for once, so a remembered answer would be out
        // of date here.
        filter.mesh = second;
        Assert.Same(second, r.DrawnMesh);

        // Destroyed, the filter's mesh goes at once; another filter added later is found.
        World.DestroyImmediate(filter);
        Assert.Same(box, r.DrawnMesh);
        go.AddComponent<MeshFilter>().mesh = first;
        Assert.Same(first, r.DrawnMesh);
        // The renderer's own mesh goes before that of the filter, which is still attached.
        r.mesh = second;
        Assert.Same(second, r.DrawnMesh);
    }

    [Fact]
    public void Properties_read_defaults_when_absent()
    {
        var m = new Material();
        // A missing colour reads as white and a missing number as 0, with no exception.
        Assert.Equal(Color.White, m.GetColor("_Nope"));
        Assert.Equal(0f, m.GetFloat("_Nope"));
        Assert.False(m.HasProperty("_Saturation"));
        Assert.True(Material.Saturation(0.3f).HasProperty("_Saturation"));
        Assert.Equal(0.3f, Material.Saturation(0.3f).GetFloat(Material.SaturationAmount));
    }

    [Theory]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Box)]
    [InlineData(PrimitiveShape.Cylinder)]
    [InlineData(PrimitiveShape.Capsule)]
    [InlineData(PrimitiveShape.Plane)]
    public void Built_in_shapes_wind_outwards_and_fit_their_size(PrimitiveShape shape)
    {
        var mesh = Primitives.Get(shape)!;
        // Null is the good result; otherwise Validate returns a text describing the fault.
        Assert.Null(mesh.Validate());
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = mesh.Vertices[t[i]];
            var b = mesh.Vertices[t[i + 1]];
            var c = mesh.Vertices[t[i + 2]];
            // The cross product points to the side from which the corners run counter-clockwise. A
            // positive dot product with the summed vertex normals means that winding and normals
            // agree.
            var face = Vector3.Cross(b - a, c - a);
            var normal = mesh.Normals[t[i]] + mesh.Normals[t[i + 1]] + mesh.Normals[t[i + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{shape} triangle {i / 3} faces inwards");
        }
        var size = mesh.Bounds.Size;
        var expected = shape switch
        {
            PrimitiveShape.Capsule => new Vector3(1, 2, 1),
            PrimitiveShape.Plane => new Vector3(1, 0, 1),
            _ => Vector3.One,
        };
        // The capsule is twice as high as it is wide, and the plane has no thickness.
        Assert.True(Vector3.Distance(expected, size) < 1e-3f, $"{shape} is {size}");
    }

    [Fact]
    public void A_sphere_seen_small_is_coarser_yet_covers_the_same_outline()
    {
        // Large radii, infinity included, get the very same full mesh, not an equal copy.
        Assert.Same(Primitives.Get(PrimitiveShape.Sphere), Primitives.SphereFor(60f));
        Assert.Same(Primitives.Get(PrimitiveShape.Sphere), Primitives.SphereFor(float.PositiveInfinity));
        int last = int.MaxValue;
        foreach (float radius in new[] { 30f, 16f, 8f, 3f, 0f })
        {
            var mesh = Primitives.SphereFor(radius);
            // Neighbouring radii may share a mesh, so equal counts are allowed. The radii run from
            // large to small.
            Assert.True(mesh.Vertices.Length <= last, $"{radius} px gets more vertices than a larger sphere");
            last = mesh.Vertices.Length;
            Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 1e-4f));
            // The equator seen from above: a polygon of the same area as the true circle.
            var ring = mesh.Vertices.Where(v => MathF.Abs(v.Y) < 1e-4f).Select(v => new Vector2(v.X, v.Z)).Distinct().OrderBy(v => MathF.Atan2(v.Y, v.X)).ToArray();
            // A mesh without a ring of vertices at Y = 0 offers no polygon to measure.
            if (ring.Length < 3)
                continue;
            float area = 0f;
            for (int i = 0; i < ring.Length; i++)
            {
                var a = ring[i];
                var b = ring[(i + 1) % ring.Length];
                // Shoelace formula: half the cross product of each edge's ends, summed round the
                // ring. The angle sort above puts the corners in order, and the modulo joins the
                // last to the first.
                area += (a.X * b.Y - b.X * a.Y) * 0.5f;
            }
            // A circle of radius 0.5 has area 0.785. An octagon with its corners on that circle
            // has only 0.707, so a coarse sphere has to reach slightly beyond the radius to pass.
            Assert.Equal(MathF.PI * 0.25f, MathF.Abs(area), 0.01f);
        }
        // By now last belongs to radius 0, the coarsest mesh asked for.
        Assert.True(last < Primitives.Get(PrimitiveShape.Sphere)!.Vertices.Length / 4);
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2, 0, 2 }, "not a multiple of 3")]
    [InlineData(new[] { 0, 1, 3 }, "uses vertex 3")]
    public void A_mesh_built_from_bad_arrays_says_what_is_wrong(int[] triangles, string message)
    {
        // Three vertices allow indices 0 to 2. The first case has five indices, the second points
        // at vertex 3.
        var mesh = new Mesh("bad") { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, Triangles = triangles };
        Assert.Contains(message, mesh.Validate());
        Assert.Contains("'bad'", mesh.Validate());
    }

    [Fact]
    public void Recalculated_normals_face_the_winding_side()
    {
        var mesh = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.UnitX, -Vector3.UnitZ }, Triangles = new[] { 0, 1, 2 } };
        mesh.RecalculateNormals();
        // X crossed with -Z gives +Y, so this order of corners faces up.
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        mesh.RecalculateBounds();
        // The corners span x from 0 to 1 and z from -1 to 0, whose middle is 0.5 and -0.5.
        Assert.Equal(new Vector3(0.5f, 0, -0.5f), mesh.Bounds.Center);
    }
}
