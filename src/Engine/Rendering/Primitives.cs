using System.Numerics;

namespace Corral.Engine.Rendering;

/// <summary>
/// Built-in shapes, centred on the object: a sphere of diameter 1, a 1 × 1 × 1 box, a cylinder of
/// diameter 1 and height 1 (along Y), a capsule of diameter 1 and height 2 (along Y), and a 1 × 1 plane
/// in XZ facing +Y. Scale the object for other sizes.
/// </summary>
public enum PrimitiveShape
{
    None,
    Sphere,
    Box,
    Cylinder,
    Capsule,
    Plane,
}

/// <summary>The shared meshes of the built-in shapes. Treat them as read-only; copy one to edit it.</summary>
public static class Primitives
{
    private static readonly Lazy<Mesh> SphereMesh = new(() => BuildSphere(24, 16));

    // Coarser spheres for balls seen small: each keeps its outline within half a pixel of a true
    // circle at the sizes it is picked for, so a crowd far off costs a fraction of the vertices.
    private static readonly Lazy<Mesh>[] SphereDetails =
    [
        new(() => BuildCoarseSphere(8, 6)),
        new(() => BuildCoarseSphere(12, 8)),
        new(() => BuildCoarseSphere(16, 12)),
    ];
    private static readonly Lazy<Mesh> BoxMesh = new(BuildBox);
    private static readonly Lazy<Mesh> CylinderMesh = new(() => BuildCylinder(24));
    private static readonly Lazy<Mesh> CapsuleMesh = new(() => BuildCapsule(24, 8));
    private static readonly Lazy<Mesh> PlaneMesh = new(BuildPlane);

    public static Mesh? Get(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Sphere => SphereMesh.Value,
        PrimitiveShape.Box => BoxMesh.Value,
        PrimitiveShape.Cylinder => CylinderMesh.Value,
        PrimitiveShape.Capsule => CapsuleMesh.Value,
        PrimitiveShape.Plane => PlaneMesh.Value,
        _ => null,
    };

    /// <summary>
    /// The built-in sphere in as much detail as a sphere of <paramref name="radiusPixels"/> on screen
    /// needs: the full mesh from 24 pixels, coarser ones below, so the outline never strays more than
    /// half a pixel from a circle.
    /// </summary>
    public static Mesh SphereFor(float radiusPixels) => radiusPixels switch
    {
        >= 24f or float.NaN => SphereMesh.Value,
        >= 12f => SphereDetails[2].Value,
        >= 6f => SphereDetails[1].Value,
        _ => SphereDetails[0].Value,
    };

    /// <summary>A UV sphere of radius 0.5.</summary>
    public static Mesh BuildSphere(int segments, int rings) => BuildSphere(segments, rings, 0.5f);

    // A polygon inside a circle covers less of it: widened so its outline covers the same area, the
    // coarse sphere looks as big as the round one. Normals stay the true sphere's.
    private static Mesh BuildCoarseSphere(int segments, int rings) =>
        BuildSphere(segments, rings, 0.5f * MathF.Sqrt(MathF.Tau / (segments * MathF.Sin(MathF.Tau / segments))));

    private static Mesh BuildSphere(int segments, int rings, float radius)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), -MathF.Sin(phi) * MathF.Sin(theta));
                v.Add(dir * radius);
                n.Add(dir);
                uv.Add(new Vector2((float)s / segments, (float)r / rings));
            }
        }
        var t = new List<int>();
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + row;
                if (r != 0)
                    t.AddRange(new[] { a, b, a + 1 });
                if (r != rings - 1)
                    t.AddRange(new[] { a + 1, b, b + 1 });
            }
        }
        return Finish("Sphere", v, n, uv, t);
    }

    private static Mesh BuildBox()
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        void Face(Vector3 normal, Vector3 up)
        {
            var right = Vector3.Cross(up, normal);
            int start = v.Count;
            var c = normal * 0.5f;
            v.Add(c - right * 0.5f - up * 0.5f);
            v.Add(c + right * 0.5f - up * 0.5f);
            v.Add(c + right * 0.5f + up * 0.5f);
            v.Add(c - right * 0.5f + up * 0.5f);
            for (int i = 0; i < 4; i++)
                n.Add(normal);
            uv.Add(new Vector2(0, 1));
            uv.Add(new Vector2(1, 1));
            uv.Add(new Vector2(1, 0));
            uv.Add(new Vector2(0, 0));
            t.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
        }
        Face(Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitY, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitZ);
        return Finish("Box", v, n, uv, t);
    }

    private static Mesh BuildPlane()
    {
        var v = new List<Vector3> { new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f), new(-0.5f, 0, -0.5f) };
        var n = Enumerable.Repeat(Vector3.UnitY, 4).ToList();
        var uv = new List<Vector2> { new(0, 1), new(1, 1), new(1, 0), new(0, 0) };
        return Finish("Plane", v, n, uv, new List<int> { 0, 1, 2, 0, 2, 3 });
    }

    private static Mesh BuildCylinder(int segments)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        for (int s = 0; s <= segments; s++)
        {
            float a = 2f * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
            v.Add(dir * 0.5f + new Vector3(0, -0.5f, 0));
            v.Add(dir * 0.5f + new Vector3(0, 0.5f, 0));
            n.Add(dir);
            n.Add(dir);
            uv.Add(new Vector2((float)s / segments, 1));
            uv.Add(new Vector2((float)s / segments, 0));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = s * 2;
            t.AddRange(new[] { a, a + 2, a + 1, a + 1, a + 2, a + 3 });
        }
        foreach (float y in new[] { 0.5f, -0.5f })
        {
            var normal = new Vector3(0, MathF.Sign(y), 0);
            int centre = v.Count;
            v.Add(new Vector3(0, y, 0));
            n.Add(normal);
            uv.Add(new Vector2(0.5f, 0.5f));
            for (int s = 0; s <= segments; s++)
            {
                float a = 2f * MathF.PI * s / segments;
                v.Add(new Vector3(MathF.Cos(a) * 0.5f, y, -MathF.Sin(a) * 0.5f));
                n.Add(normal);
                uv.Add(new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
            }
            for (int s = 0; s < segments; s++)
            {
                if (y > 0)
                    t.AddRange(new[] { centre, centre + 1 + s, centre + 2 + s });
                else
                    t.AddRange(new[] { centre, centre + 2 + s, centre + 1 + s });
            }
        }
        return Finish("Cylinder", v, n, uv, t);
    }

    private static Mesh BuildCapsule(int segments, int capRings)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        // Rings from the top pole to the bottom pole; the two middle rings are the cylinder's ends.
        var rings = new List<(float phi, float yOffset)>();
        for (int r = 0; r <= capRings; r++)
            rings.Add((MathF.PI * 0.5f * r / capRings, 0.5f));
        for (int r = 0; r <= capRings; r++)
            rings.Add((MathF.PI * 0.5f + MathF.PI * 0.5f * r / capRings, -0.5f));
        for (int r = 0; r < rings.Count; r++)
        {
            var (phi, yo) = rings[r];
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), -MathF.Sin(phi) * MathF.Sin(theta));
                v.Add(dir * 0.5f + new Vector3(0, yo, 0));
                n.Add(dir);
                uv.Add(new Vector2((float)s / segments, (float)r / (rings.Count - 1)));
            }
        }
        var t = new List<int>();
        int row = segments + 1;
        for (int r = 0; r < rings.Count - 1; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + row;
                if (r != 0)
                    t.AddRange(new[] { a, b, a + 1 });
                if (r != rings.Count - 2)
                    t.AddRange(new[] { a + 1, b, b + 1 });
            }
        }
        return Finish("Capsule", v, n, uv, t);
    }

    private static Mesh Finish(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t)
    {
        var m = new Mesh(name) { Vertices = v.ToArray(), Normals = n.ToArray(), UV = uv.ToArray(), Triangles = t.ToArray() };
        m.RecalculateBounds();
        return m;
    }
}
