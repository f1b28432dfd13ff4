using System.Numerics;
using Corral.Engine.Physics;

namespace Corral.Engine.Rendering;

/// <summary>
/// Draws the <see cref="Rope"/> on this object as a smooth round tube through its particles, with the
/// material of the <see cref="MeshRenderer"/> beside it (the toon material gives it the balls' look).
/// A torn rope is drawn as separate pieces.
/// </summary>
public sealed class RopeTube : Behaviour
{
    /// <summary>Corners around the tube.</summary>
    public int sides = 8;

    /// <summary>Rings between two particles (the curve through them is a Catmull-Rom spline).</summary>
    public int subdivisions = 2;

    /// <summary>Tube radius; 0 or less takes the rope's radius.</summary>
    public float radius;

    private Mesh? mesh;
    private MeshRenderer? renderer;
    private readonly List<Vector3> centres = new();
    private readonly List<Vector3> vertices = new();
    private readonly List<Vector3> normals = new();
    private readonly List<int> triangles = new();

    public Mesh? Mesh => mesh;

    protected internal override void Start()
    {
        mesh = new Mesh($"{ObjectName} tube");
        renderer = GetComponent<MeshRenderer>();
        if (renderer is null)
            Log.Warning($"Rope tube on '{ObjectName}' has no mesh renderer on its object; the rope is not drawn.");
        else
            renderer.shape = PrimitiveShape.None;
        Rebuild();
    }

    protected internal override void LateUpdate() => Rebuild();

    /// <summary>Builds the tube from where the particles are now.</summary>
    public void Rebuild()
    {
        if (mesh is null || GetComponent<Rope>() is not { } rope || rope.ParticleCount < 2)
            return;
        float r = radius > 0f ? radius : rope.radius;
        int n = Math.Clamp(sides, 3, 32);
        int sub = Math.Clamp(subdivisions, 1, 8);
        var toLocal = Transform.WorldToLocalMatrix;
        vertices.Clear();
        normals.Clear();
        triangles.Clear();
        int start = 0;
        for (int i = 0; i < rope.ParticleCount - 1; i++)
        {
            if (!rope.Elements[i].Torn)
                continue;
            Piece(rope, start, i, sub, n, r, toLocal);
            start = i + 1;
        }
        Piece(rope, start, rope.ParticleCount - 1, sub, n, r, toLocal);
        // A rope keeps its shape of rings from frame to frame (until it tears): refill the arrays in place.
        if (mesh.Vertices.Length == vertices.Count && mesh.Normals.Length == normals.Count && mesh.Triangles.Length == triangles.Count)
        {
            vertices.CopyTo(mesh.Vertices);
            normals.CopyTo(mesh.Normals);
            triangles.CopyTo(mesh.Triangles);
            mesh.MarkModified();
        }
        else
        {
            mesh.Vertices = vertices.ToArray();
            mesh.Normals = normals.ToArray();
            mesh.Triangles = triangles.ToArray();
        }
        mesh.RecalculateBounds();
        // The renderer gets the mesh once it holds a tube: an empty mesh is nothing to upload.
        if (renderer is not null && renderer.mesh != mesh && mesh.Vertices.Length > 0)
            renderer.mesh = mesh;
    }

    /// <summary>One unbroken run of particles first..last as a tube with closed ends.</summary>
    private void Piece(Rope rope, int first, int last, int sub, int sides, float r, in Matrix4x4 toLocal)
    {
        centres.Clear();
        if (last == first)
        {
            var p = Vector3.Transform(rope.GetParticlePosition(first), toLocal);
            centres.Add(p - new Vector3(r, 0f, 0f));
            centres.Add(p + new Vector3(r, 0f, 0f));
        }
        else
        {
            for (int i = first; i < last; i++)
            {
                var p0 = Vector3.Transform(rope.GetParticlePosition(Math.Max(first, i - 1)), toLocal);
                var p1 = Vector3.Transform(rope.GetParticlePosition(i), toLocal);
                var p2 = Vector3.Transform(rope.GetParticlePosition(i + 1), toLocal);
                var p3 = Vector3.Transform(rope.GetParticlePosition(Math.Min(last, i + 2)), toLocal);
                for (int s = 0; s < sub; s++)
                    centres.Add(CatmullRom(p0, p1, p2, p3, s / (float)sub));
            }
            centres.Add(Vector3.Transform(rope.GetParticlePosition(last), toLocal));
        }

        int baseIndex = vertices.Count;
        var side = Vector3.UnitX;
        for (int c = 0; c < centres.Count; c++)
        {
            var tangent = centres[Math.Min(c + 1, centres.Count - 1)] - centres[Math.Max(c - 1, 0)];
            tangent = tangent.LengthSquared() > 1e-12f ? Vector3.Normalize(tangent) : Vector3.UnitZ;
            // Carry the previous ring's side vector along the curve, so the tube does not twist.
            side -= tangent * Vector3.Dot(side, tangent);
            if (side.LengthSquared() < 1e-8f)
                side = MathF.Abs(tangent.Y) < 0.9f ? Vector3.Cross(tangent, Vector3.UnitY) : Vector3.Cross(tangent, Vector3.UnitX);
            side = Vector3.Normalize(side);
            var up = Vector3.Cross(tangent, side);
            for (int k = 0; k < sides; k++)
            {
                float a = k * MathF.Tau / sides;
                var dir = side * MathF.Cos(a) + up * MathF.Sin(a);
                vertices.Add(centres[c] + dir * r);
                normals.Add(dir);
            }
        }
        for (int c = 0; c + 1 < centres.Count; c++)
        {
            int ring = baseIndex + c * sides, next = ring + sides;
            for (int k = 0; k < sides; k++)
            {
                int k1 = (k + 1) % sides;
                triangles.Add(ring + k);
                triangles.Add(ring + k1);
                triangles.Add(next + k);
                triangles.Add(ring + k1);
                triangles.Add(next + k1);
                triangles.Add(next + k);
            }
        }
        Cap(baseIndex, centres[0], centres[0] - centres[Math.Min(1, centres.Count - 1)], sides, reverse: false);
        Cap(baseIndex + (centres.Count - 1) * sides, centres[^1], centres[^1] - centres[Math.Max(0, centres.Count - 2)], sides, reverse: true);
    }

    private void Cap(int ring, Vector3 centre, Vector3 outward, int sides, bool reverse)
    {
        var n = outward.LengthSquared() > 1e-12f ? Vector3.Normalize(outward) : Vector3.UnitZ;
        int middle = vertices.Count;
        vertices.Add(centre);
        normals.Add(n);
        for (int k = 0; k < sides; k++)
        {
            int k1 = (k + 1) % sides;
            triangles.Add(middle);
            triangles.Add(reverse ? ring + k : ring + k1);
            triangles.Add(reverse ? ring + k1 : ring + k);
        }
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
