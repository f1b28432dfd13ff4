using System.Numerics;
using Corral.Engine;
using Corral.Engine.Rendering;
using Vantor.Kits.Paths;

namespace Corral.Game.Stages;

/// <summary>
/// Draws a pipe as a tube swept along the path on its object: a translucent wall, so the ball shows
/// inside, and an opaque rim at each mouth. Builds the mesh of the <see cref="MeshRenderer"/> on the
/// same object; its first material draws the wall, the second the rims.
/// </summary>
public class PipeTube : Behaviour
{
    public float radius = 0.65f;

    /// <summary>Vertices around the tube.</summary>
    public int sides = 18;

    /// <summary>How far the rim stands out from the wall.</summary>
    public float rimWidth = 0.12f;

    /// <summary>Length of the rim band along the path at each mouth.</summary>
    public float rimLength = 0.25f;

    [NonSerialized] private Mesh? mesh;

    public Mesh? Mesh => mesh;

    protected override void Start() => Rebuild();

    /// <summary>Builds the mesh again from the path (after the path changed).</summary>
    public void Rebuild()
    {
        if (GetComponent<PathCreator>() is not { } path || GetComponent<MeshRenderer>() is not { } renderer)
        {
            Log.Warning($"Pipe tube on '{ObjectName}' needs a PathCreator and a MeshRenderer on its object.");
            return;
        }
        var local = path.Path.WorldVertices().Select(Transform.InverseTransformPoint).ToList();
        mesh = Build(local, radius, Math.Max(3, sides), rimWidth, rimLength);
        renderer.mesh = mesh;
    }

    /// <summary>A tube along <paramref name="spine"/> (sub-mesh 0) with rims at both ends (sub-mesh 1).</summary>
    public static Mesh Build(IReadOnlyList<Vector3> spine, float radius, int sides, float rimWidth, float rimLength)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var wall = new List<int>();
        var rims = new List<int>();
        var frames = Frames(spine);
        float along = 0f;
        for (int i = 0; i < spine.Count; i++)
        {
            if (i > 0)
                along += Vector3.Distance(spine[i - 1], spine[i]);
            var (n, b) = frames[i];
            for (int s = 0; s <= sides; s++)
            {
                float a = s * MathF.Tau / sides;
                var dir = n * MathF.Cos(a) + b * MathF.Sin(a);
                verts.Add(spine[i] + dir * radius);
                normals.Add(dir);
                uv.Add(new Vector2(s / (float)sides, along));
            }
        }
        int ring = sides + 1;
        for (int i = 0; i + 1 < spine.Count; i++)
        {
            for (int s = 0; s < sides; s++)
            {
                int a = i * ring + s, c = (i + 1) * ring + s;
                Quad(wall, a, a + 1, c + 1, c);
            }
        }
        AddRim(spine[0], Mathf.SafeNormalize(spine[Math.Min(1, spine.Count - 1)] - spine[0]), frames[0], radius, sides, rimWidth, rimLength, verts, normals, uv, rims);
        AddRim(spine[^1], Mathf.SafeNormalize(spine[^1] - spine[Math.Max(0, spine.Count - 2)]) * -1f, frames[^1], radius, sides, rimWidth, rimLength, verts, normals, uv, rims);
        var mesh = new Mesh("Pipe tube")
        {
            Vertices = verts.ToArray(),
            Normals = normals.ToArray(),
            UV = uv.ToArray(),
        };
        mesh.SetTriangles(wall.ToArray(), 0);
        mesh.SetTriangles(rims.ToArray(), 1);
        mesh.RecalculateBounds();
        return mesh;
    }

    // A band around the mouth, from the mouth inward along the path; the face points outward.
    private static void AddRim(Vector3 mouth, Vector3 inward, (Vector3 N, Vector3 B) frame, float radius, int sides, float width, float length,
        List<Vector3> verts, List<Vector3> normals, List<Vector2> uv, List<int> tris)
    {
        float outer = radius + width;
        int start = verts.Count;
        // Outer band, the front face (annulus) at the mouth, and an inner band so the rim reads from inside.
        var rings = new (float R, float Along, bool Outward)[] { (outer, length, true), (outer, 0f, true), (radius * 0.97f, 0f, false), (radius * 0.97f, length, false) };
        foreach (var (r, d, outward) in rings)
        {
            for (int s = 0; s <= sides; s++)
            {
                float a = s * MathF.Tau / sides;
                var dir = frame.N * MathF.Cos(a) + frame.B * MathF.Sin(a);
                verts.Add(mouth + inward * d + dir * r);
                normals.Add(outward ? dir : -dir);
                uv.Add(new Vector2(s / (float)sides, d));
            }
        }
        int ring = sides + 1;
        for (int k = 0; k < rings.Length - 1; k++)
        {
            for (int s = 0; s < sides; s++)
            {
                int a = start + k * ring + s, c = start + (k + 1) * ring + s;
                Quad(tris, a, a + 1, c + 1, c);
            }
        }
    }

    private static void Quad(List<int> tris, int a, int b, int c, int d)
    {
        tris.Add(a);
        tris.Add(b);
        tris.Add(c);
        tris.Add(a);
        tris.Add(c);
        tris.Add(d);
    }

    // Parallel-transported frames: the tube does not twist where the path bends.
    private static List<(Vector3 N, Vector3 B)> Frames(IReadOnlyList<Vector3> spine)
    {
        var result = new List<(Vector3, Vector3)>(spine.Count);
        Vector3 Tangent(int i) => Mathf.SafeNormalize(spine[Math.Min(i + 1, spine.Count - 1)] - spine[Math.Max(i - 1, 0)]);
        var t = Tangent(0);
        var seed = MathF.Abs(Vector3.Dot(t, Vector3.UnitY)) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var n = Mathf.SafeNormalize(Vector3.Cross(Vector3.Cross(t, seed), t));
        for (int i = 0; i < spine.Count; i++)
        {
            var ti = Tangent(i);
            n = Mathf.SafeNormalize(n - ti * Vector3.Dot(n, ti));
            if (n.LengthSquared() < 0.5f)
                n = Mathf.SafeNormalize(Vector3.Cross(Vector3.Cross(ti, seed), ti));
            result.Add((n, Vector3.Cross(ti, n)));
        }
        return result;
    }
}
