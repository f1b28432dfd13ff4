/*
 * Breaks an object into physical pieces by repeatedly slicing its mesh in two with random planes.
 * DestroyMesh wraps the source mesh in a PartMesh, replaces every part with two GenerateMesh
 * results per cascade, then lets each part build its own object before the source is destroyed.
 * GenerateMesh keeps, drops or splits triangles and hands each cut edge to AddEdge, which builds
 * the cap using edge fields held on the component. CutPlane supplies the side tests and the
 * distances to the cut. Slicing works in the mesh's own coordinates; only the finished objects
 * take on the source's pose.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Engine.Rendering;

namespace Corral.Game.Props;

/// <summary>
/// Cuts its object's mesh into 2^<see cref="CutCascades"/> fragments along random planes, closes each
/// cut with a cap, and replaces the object with the fragments: each drawn with the object's
/// materials, a convex body of its own, pushed by <see cref="ExplodeForce"/> and gone after
/// <see cref="m_DestroyFragmentTime"/> seconds.
/// </summary>
public partial class MeshDestroy : Behaviour
{
    /// <summary>
    /// Every cascade cuts each part once, so 3 gives 8 fragments; zero or less skips cutting and
    /// yields one fragment with the whole mesh.
    /// </summary>
    public int CutCascades = 1;
    public float ExplodeForce;
    [SerializeField] protected float m_DestroyFragmentTime;

    /// <summary>
    /// False until the current submesh meets its first cut edge, whose first point then anchors the
    /// cap. GenerateMesh resets it and AddEdge sets it, so two cuts on one component must not
    /// overlap.
    /// </summary>
    [NonSerialized] private bool edgeSet;
    [NonSerialized] private Vector3 edgeVertex = Vector3.Zero;
    [NonSerialized] private Vector2 edgeUV = Vector2.Zero;
    [NonSerialized] private CutPlane edgePlane;

    public float DestroyFragmentTime => m_DestroyFragmentTime;

    /// <summary>The mesh that is cut: the mesh filter's, else the renderer's (a built-in shape).</summary>
    public Mesh? SourceMesh => GetComponent<MeshFilter>()?.mesh ?? GetComponent<MeshRenderer>()?.DrawnMesh;

    /// <summary>Cuts the mesh into fragments, sets them flying and destroys this object. Returns the fragments.</summary>
    public List<GameObject> DestroyMesh()
    {
        var fragments = new List<GameObject>();
        if (SourceMesh is not { } original)
        {
            Log.Warning($"Mesh destroyer on '{ObjectName}' has no mesh to cut.");
            return fragments;
        }
        if (original.Validate() is { } broken)
        {
            Log.Warning($"Mesh destroyer on '{ObjectName}' cannot cut its mesh: {broken}; the object is left whole.");
            return fragments;
        }
        original.RecalculateBounds();
        var first = new PartMesh
        {
            UV = original.UV,
            Vertices = original.Vertices,
            Normals = original.Normals.Length == original.Vertices.Length ? original.Normals : Flat(original),
            Triangles = Enumerable.Range(0, original.SubMeshCount).Select(original.GetTriangles).ToArray(),
            Bounds = original.Bounds,
        };
        var parts = new List<PartMesh> { first };
        var random = World!.Random;
        for (int c = 0; c < CutCascades; c++)
        {
            var next = new List<PartMesh>(parts.Count * 2);
            foreach (var part in parts)
            {
                // The padding lets the drawn point fall outside the part, so a plane can miss it.
                // One half is then empty, yet it stays in the list and still becomes an object.
                var bounds = part.Bounds;
                bounds.Size += new Vector3(0.5f);
                var plane = CutPlane.Through(RandomUnit(random), RandomIn(random, bounds.Min, bounds.Max));
                next.Add(GenerateMesh(part, plane, true));
                next.Add(GenerateMesh(part, plane, false));
            }
            parts = next;
        }
        var origin = Transform.Position;
        foreach (var part in parts)
        {
            // This must precede the push: it creates the GameObject and replaces Bounds with the
            // finished mesh's. The impulse scales with the distance of that box's centre from the
            // mesh origin, so a part centred there gets none.
            part.MakeGameobject(this);
            fragments.Add(part.GameObject!);
            part.GameObject!.GetComponent<Rigidbody>()?.AddForceAtPosition(part.Bounds.Center * ExplodeForce, origin, ForceMode.Impulse);
        }
        // Destroyed last, because MakeGameobject reads the pose, parent, materials and mesh from
        // this object for every part.
        World.Destroy(GameObject);
        return fragments;
    }

    /// <summary>One half of <paramref name="original"/>: what lies on the plane's positive side when <paramref name="left"/> is true, else the rest, with the cut closed.</summary>
    public PartMesh GenerateMesh(PartMesh original, CutPlane plane, bool left)
    {
        var partMesh = new PartMesh();
        var side = new bool[3];
        for (int i = 0; i < original.Triangles.Length; i++)
        {
            var triangles = original.Triangles[i];
            // Each submesh starts its own fan, and its cap triangles join the same submesh index,
            // so they share that submesh's material.
            edgeSet = false;
            for (int j = 0; j + 2 < triangles.Length; j += 3)
            {
                int t0 = triangles[j], t1 = triangles[j + 1], t2 = triangles[j + 2];
                // True means the corner belongs to the half being built. A corner exactly on the
                // plane counts as not positive, so it goes to the half built with left false and
                // never to both.
                side[0] = plane.GetSide(original.Vertices[t0]) == left;
                side[1] = plane.GetSide(original.Vertices[t1]) == left;
                side[2] = plane.GetSide(original.Vertices[t2]) == left;
                int sideCount = (side[0] ? 1 : 0) + (side[1] ? 1 : 0) + (side[2] ? 1 : 0);
                if (sideCount == 0)
                    continue;
                if (sideCount == 3)
                {
                    partMesh.AddTriangle(i,
                        original.Vertices[t0], original.Vertices[t1], original.Vertices[t2],
                        NormalAt(original, t0), NormalAt(original, t1), NormalAt(original, t2),
                        UVAt(original, t0), UVAt(original, t1), UVAt(original, t2));
                    continue;
                }
                // Finds the corner alone on its side; the other two follow in winding order. With
                // sides true, false, true, s is 1, va is corner 2 and vb is corner 0.
                int s = side[1] == side[2] ? 0 : side[0] == side[2] ? 1 : 2;
                int vs = triangles[j + s], va = triangles[j + (s + 1) % 3], vb = triangles[j + (s + 2) % 3];
                var ps = original.Vertices[vs];
                var toA = original.Vertices[va] - ps;
                var toB = original.Vertices[vb] - ps;
                float e1 = plane.Raycast(ps, toA);
                float e2 = plane.Raycast(ps, toB);
                var x1 = ps + Normalized(toA) * e1;
                var x2 = ps + Normalized(toB) * e2;
                // Turns the distance along the edge into a fraction for blending normals and UVs:
                // a cut 2 units along an edge of length 4 gives 0.5.
                float f1 = Math.Clamp(MathF.Max(e1 / toA.Length(), 0f), 0f, 1f);
                float f2 = Math.Clamp(MathF.Max(e2 / toB.Length(), 0f), 0f, 1f);
                // A length that comes out as zero gives 0/0, and NaN passes through Max and Clamp,
                // so it is caught here.
                if (!float.IsFinite(f1))
                    f1 = 0f;
                if (!float.IsFinite(f2))
                    f2 = 0f;
                var uv1 = Vector2.Lerp(UVAt(original, vs), UVAt(original, va), f1);
                var uv2 = Vector2.Lerp(UVAt(original, vs), UVAt(original, vb), f2);
                var n1 = Vector3.Lerp(NormalAt(original, vs), NormalAt(original, va), f1);
                var n2 = Vector3.Lerp(NormalAt(original, vs), NormalAt(original, vb), f2);

                // The cap faces away from the kept half: against the plane normal for the positive
                // half, along it for the other.
                AddEdge(i, partMesh, left ? -plane.Normal : plane.Normal, x1, x2, uv1, uv2);

                if (sideCount == 1)
                {
                    // The lone corner is the kept one, so only the tip of the triangle remains.
                    partMesh.AddTriangle(i, ps, x1, x2, NormalAt(original, vs), n1, n2, UVAt(original, vs), uv1, uv2);
                    continue;
                }
                // The lone corner is cut off, leaving the quad x1, va, vb, x2, split along x1 to
                // vb with the winding preserved.
                partMesh.AddTriangle(i, x1, original.Vertices[va], original.Vertices[vb], n1, NormalAt(original, va), NormalAt(original, vb), uv1, UVAt(original, va), UVAt(original, vb));
                partMesh.AddTriangle(i, x1, original.Vertices[vb], x2, n1, NormalAt(original, vb), n2, uv1, UVAt(original, vb), uv2);
            }
        }
        // AddTriangle fills private lists, while the next cascade and MakeGameobject read the
        // public arrays, so this copy must come last.
        partMesh.FillArrays();
        return partMesh;
    }

    /// <summary>Closes the cut face as a fan from the first cut edge's first point, each triangle facing <paramref name="normal"/>.</summary>
    private void AddEdge(int subMesh, PartMesh partMesh, Vector3 normal, Vector3 vertex1, Vector3 vertex2, Vector2 uv1, Vector2 uv2)
    {
        // The first edge only supplies the anchor; a triangle from it would have two equal
        // corners.
        if (!edgeSet)
        {
            edgeSet = true;
            edgeVertex = vertex1;
            edgeUV = uv1;
            return;
        }
        edgePlane = CutPlane.FromPoints(edgeVertex, vertex1, vertex2);
        // The plane passes through the anchor, so this asks whether the winding already faces the
        // wanted way. If not, the last two points swap together with their UVs.
        if (edgePlane.GetSide(edgeVertex + normal))
            partMesh.AddTriangle(subMesh, edgeVertex, vertex1, vertex2, normal, normal, normal, edgeUV, uv1, uv2);
        else
            partMesh.AddTriangle(subMesh, edgeVertex, vertex2, vertex1, normal, normal, normal, edgeUV, uv2, uv1);
    }

    private static Vector3 NormalAt(PartMesh p, int i) => i < p.Normals.Length ? p.Normals[i] : Vector3.UnitY;

    private static Vector2 UVAt(PartMesh p, int i) => i < p.UV.Length ? p.UV[i] : Vector2.Zero;

    /// <summary>
    /// Normalizing a zero vector would give NaN; returning zero leaves the cut point on the lone
    /// corner.
    /// </summary>
    private static Vector3 Normalized(Vector3 v) => v.LengthSquared() > 1e-20f ? Vector3.Normalize(v) : Vector3.Zero;

    /// <summary>
    /// Computes the missing normals on a separate Mesh, so the source's normals are not
    /// overwritten.
    /// </summary>
    private static Vector3[] Flat(Mesh mesh)
    {
        var copy = new Mesh(mesh.Name) { Vertices = mesh.Vertices };
        for (int s = 0; s < mesh.SubMeshCount; s++)
            copy.SetTriangles(mesh.GetTriangles(s), s);
        copy.RecalculateNormals();
        return copy.Normals;
    }

    /// <summary>Uniform on the unit sphere.</summary>
    private static Vector3 RandomUnit(Random random)
    {
        float z = (float)(random.NextDouble() * 2.0 - 1.0);
        float a = (float)(random.NextDouble() * Math.PI * 2.0);
        // Radius of the sphere's slice at height z, for example 0.8 at z = 0.6. Max keeps rounding
        // from putting a negative number under the root.
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private static Vector3 RandomIn(Random random, Vector3 min, Vector3 max) => new(
        min.X + (float)random.NextDouble() * (max.X - min.X),
        min.Y + (float)random.NextDouble() * (max.Y - min.Y),
        min.Z + (float)random.NextDouble() * (max.Z - min.Z));
}

/// <summary>A plane n·p + d = 0; the positive side is where n points.</summary>
public readonly record struct CutPlane(Vector3 Normal, float Distance)
{
    public static CutPlane Through(Vector3 normal, Vector3 point)
    {
        // The normal must not be zero. Unit length makes SignedDistance a true distance: normal
        // (0, 2, 0) through (0, 3, 0) gives Distance -3, so (0, 5, 0) lies at 2.
        var n = Vector3.Normalize(normal);
        return new CutPlane(n, -Vector3.Dot(n, point));
    }

    /// <summary>The plane through three points, facing where (b − a) × (c − a) points.</summary>
    public static CutPlane FromPoints(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        // Points in a line have no facing; the zero normal makes GetSide false everywhere, which
        // sends AddEdge to its swapped order.
        n = n.LengthSquared() > 1e-30f ? Vector3.Normalize(n) : Vector3.Zero;
        return new CutPlane(n, -Vector3.Dot(n, a));
    }

    public float SignedDistance(Vector3 p) => Vector3.Dot(Normal, p) + Distance;

    public bool GetSide(Vector3 p) => SignedDistance(p) > 0f;

    /// <summary>
    /// How far along the unit direction of <paramref name="direction"/> from <paramref name="origin"/>
    /// the plane lies (negative behind the origin; 0 when the ray runs parallel to it).
    /// </summary>
    public float Raycast(Vector3 origin, Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-20f)
            return 0f;
        var d = Vector3.Normalize(direction);
        float along = Vector3.Dot(d, Normal);
        if (MathF.Abs(along) < 1e-7f)
            return 0f;
        // From (0, 5, 0) heading down to the plane y = 3, the signed distance 2 over -1, negated,
        // gives 2.
        return -SignedDistance(origin) / along;
    }
}
