/*
 * Checks how MeshDestroy cuts an object into closed fragments, through whole cuts and through
 * single GenerateMesh calls on a hand-made part. Tests that call DestroyMesh build their target
 * with Crate, step the shared BallWorld one frame before the cut, then inspect the returned
 * fragments as further frames run. Volume shows whether the pieces are capped and face outwards.
 * Time advances only when a test steps the world, at 0.02 s a frame.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Engine.Rendering;
using Corral.Game.Props;
using Corral.Game.Tests.Balls;
using Corral.Game.Tests.Stages;

namespace Corral.Game.Tests.Props;

/// <summary>Cutting a mesh into fragments: closed pieces of the object's own mesh that fly apart and vanish.</summary>
public sealed class MeshDestroyTests : WorldStateTest, IDisposable
{
    // Built after the base constructor has reset the scene singletons, so its input manager counts.
    private readonly BallWorld w;

    public MeshDestroyTests()
    {
        w = new BallWorld();
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The object is made inactive and switched on last, so its components have the cut depth,
    /// force and lifetime before they run. The stretched scale and two materials give the fragments
    /// distinctive values to inherit.
    /// </summary>
    private MeshDestroy Crate(int cascades, float force = 0f, float lifetime = 2f, Vector3? at = null)
    {
        var go = w.Inactive("Crate", at ?? new Vector3(0, 1, 0));
        go.Transform.LocalScale = new Vector3(1.5f, 1f, 1f);
        go.AddComponent<MeshRenderer>().shape = PrimitiveShape.Box;
        go.GetComponent<MeshRenderer>()!.SharedMaterials = [new Material(Shaders.Lit, new Color(0.8f, 0.5f, 0.2f), "Wood"), new Material(Shaders.Lit, Color.White, "Trim")];
        var destroyer = go.AddComponent<MeshDestroy>();
        destroyer.CutCascades = cascades;
        destroyer.ExplodeForce = force;
        destroyer.Set("m_DestroyFragmentTime", lifetime);
        go.SetActive(true);
        return destroyer;
    }

    /// <summary>Signed volume enclosed by a mesh's triangles (positive when they face outwards).</summary>
    private static double Volume(Mesh mesh)
    {
        // Each triangle forms a tetrahedron with the origin, of signed volume a · (b × c) / 6.
        // Over a closed mesh the parts outside the solid cancel, so the sum is the enclosed volume
        // wherever the origin lies; a missing cap or flipped face can shift it.
        double v = 0;
        var p = mesh.Vertices;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            for (int i = 0; i < t.Length; i += 3)
                v += Vector3.Dot(p[t[i]], Vector3.Cross(p[t[i + 1]], p[t[i + 2]])) / 6.0;
        }
        return v;
    }

    /// <summary>
    /// Each cascade doubles the number of pieces, so 3 cascades give 2 × 2 × 2 = 8.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 4)]
    [InlineData(3, 8)]
    public void The_mesh_ends_in_closed_fragments_that_together_fill_the_object(int cascades, int count)
    {
        var crate = Crate(cascades);
        var materials = crate.GetComponent<Renderer>()!.SharedMaterials;
        w.Frames(1);

        var fragments = crate.DestroyMesh();
        w.Frames(1);

        Assert.False(crate.GameObject.IsAlive);
        Assert.Equal(count, fragments.Count);
        double total = 0;
        foreach (var f in fragments)
        {
            Assert.Equal("Crate", f.Name);
            // The scale stays on the transform and is not baked into the vertices, which is why
            // the total below is 1.0 and not 1.5.
            Assert.Equal(new Vector3(1.5f, 1f, 1f), f.Transform.LocalScale);
            Assert.Equal(materials, f.GetComponent<Renderer>()!.SharedMaterials);
            var mesh = f.GetComponent<MeshFilter>()!.mesh!;
            Assert.Null(mesh.Validate());
            double v = Volume(mesh);
            Assert.True(v > -1e-4, $"a fragment is inside out (volume {v})");
            total += v;
            // A fragment without vertices still counts and still needs a rigidbody, but no hull is
            // asked of it. Four is the fewest points that can enclose a volume.
            if (mesh.Vertices.Length > 0)
            {
                var hull = f.GetComponent<MeshCollider>();
                Assert.True(hull is { Convex: true });
                Assert.InRange(hull!.Vertices.Count, 4, MeshDestroy.PartMesh.MaxHullPoints);
                Assert.All(hull.Vertices, p => Assert.Contains(p, mesh.Vertices)); // corners of the piece, none made up
            }
            Assert.NotNull(f.GetComponent<Rigidbody>());
        }
        // The unit box's volume: every cut face was capped, and capped facing out.
        Assert.Equal(1.0, total, 3);
    }

    [Fact]
    public void A_triangle_wholly_on_one_side_is_copied_unchanged_and_a_crossing_one_is_cut_on_the_plane()
    {
        var crate = Crate(1);
        // Corners 0 to 2 have x of 1 or more, so the first triangle clears the plane. Corner 3 is
        // at x = -1 while 4 and 5 are at x = 1, so the second crosses it.
        var part = new MeshDestroy.PartMesh
        {
            Vertices = [new(1, 0, 0), new(2, 0, 0), new(1, 1, 0), new(-1, 0, 0), new(1, 0, 1), new(1, 1, 1)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitY, Vector3.UnitY, Vector3.UnitX],
            UV = [new(0, 0), new(1, 0), new(0, 1), new(0, 0), new(1, 0), new(1, 1)],
            Triangles = [[0, 1, 2, 3, 4, 5]],
        };
        var plane = CutPlane.Through(Vector3.UnitX, Vector3.Zero); // x = 0

        // Passing left: true returns the piece on the positive x side, where the plane's normal
        // points; the local names follow the x axis, not the argument.
        var right = crate.GenerateMesh(part, plane, left: true);
        var left = crate.GenerateMesh(part, plane, left: false);

        Assert.Equal(part.Vertices[..3], right.Vertices[..3]);
        Assert.Equal(part.Normals[..3], right.Normals[..3]);
        Assert.Equal(part.UV[..3], right.UV[..3]);
        Assert.DoesNotContain(left.Vertices, v => v.X > 1e-5f);
        // The crossing triangle: one corner on the left, two on the right, split where its edges meet x = 0.
        Assert.Equal(3, left.Vertices.Length);
        Assert.Equal(new Vector3(-1, 0, 0), left.Vertices[0]);
        Assert.All(left.Vertices[1..], v => Assert.Equal(0f, v.X, 5));
        Assert.Contains(left.UV, uv => Vector2.Distance(uv, new Vector2(0.5f, 0)) < 1e-5f); // halfway along the edge to (1, 0, 1)
        Assert.Equal(3 + 6, right.Vertices.Length); // the whole one and the two halves of the crossing one's quad
    }

    [Fact]
    public void Fragments_fly_apart_and_are_gone_after_their_lifetime()
    {
        var crate = Crate(2, force: 10f, lifetime: 1f);
        w.Frames(1);
        var fragments = crate.DestroyMesh();
        var solid = fragments.Where(f => f.GetComponent<MeshFilter>()!.mesh!.Vertices.Length > 0).ToList();
        // 25 frames are 0.5 s, inside the 1 s lifetime; the further second run below brings the
        // total to 1.5 s, past it.
        w.Frames(25);
        var centres = solid.Select(f => f.GetComponent<Rigidbody>()!.WorldCenterOfMass).ToList();
        // Each centre is also paired with itself at distance 0, which cannot affect the maximum.
        float spread = centres.SelectMany(a => centres, (a, b) => Vector3.Distance(a, b)).Max();
        Assert.True(spread > 1.5f, $"the fragments stayed together ({spread:0.00} m apart)");

        w.Host.RunFor(1.0);
        Assert.All(fragments, f => Assert.False(f.IsAlive));
    }

    /// <summary>Cuts its target in the first physics step, as a plate pressed by a rolling ball does.</summary>
    private sealed class CutInPhysicsStep : Behaviour
    {
        public MeshDestroy? Target;
        public List<GameObject> Fragments = new();

        protected override void FixedUpdate()
        {
            // Clearing the target afterwards limits this to one cut, so a later physics step
            // cannot overwrite the recorded list.
            if (Target.Exists())
                Fragments = Target.DestroyMesh();
            Target = null;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Fragments_with_no_lifetime_are_gone_the_frame_after_they_were_made(bool inPhysicsStep)
    {
        var crate = Crate(1, lifetime: 0f);
        w.Frames(1);
        List<GameObject> fragments;
        if (inPhysicsStep)
        {
            // Here the cut happens inside the frame, so the fragments must outlive the rest of it.
            // In the other branch the cut falls between frames, and the closing frame is the first
            // to run after it.
            var cutter = w.World.CreateObject("Plate").AddComponent<CutInPhysicsStep>();
            cutter.Target = crate;
            w.Frames(1);
            fragments = cutter.Fragments;
            Assert.Equal(2, fragments.Count);
            Assert.All(fragments, f => Assert.True(f.IsAlive)); // through the frame they were made in
        }
        else
        {
            fragments = crate.DestroyMesh();
        }
        w.Frames(1);
        Assert.All(fragments, f => Assert.False(f.IsAlive));
    }

    [Fact]
    public void A_broken_mesh_is_left_whole_with_a_warning_that_names_the_object()
    {
        var crate = Crate(2);
        // Index 5 points past the three vertices, so this mesh cannot be cut.
        var mesh = new Mesh("Bad") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = [0, 1, 5] };
        crate.GameObject.AddComponent<MeshFilter>().mesh = mesh;
        w.Frames(1);

        Assert.Empty(crate.DestroyMesh());
        w.Frames(1);
        Assert.True(crate.GameObject.IsAlive);
        Assert.Contains(w.Sink.Entries, e => e.Level == Engine.Logging.LogLevel.Warning && e.Message.Contains("'Crate'") && e.Message.Contains("vertex 5"));
    }
}
