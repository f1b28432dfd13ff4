using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Engine.Rendering;

namespace Vantor;

/// <summary>
/// Sweeps a 2D profile (in the curve frame's x and y) along the <see cref="Bezier"/> on the same object
/// into a mesh with normals and texture coordinates, shown by the object's mesh filter and, when the
/// object has one, used by its mesh collider.
/// </summary>
public class BezierLoft : Behaviour
{
    public Vector2[] profile = { new(0f, 0f), new(1f, 1f) };

    /// <summary>When set, the profile is read from this path's points (x and y) on every build.</summary>
    public PolyPath? profilePath;

    /// <summary>With <see cref="duplicationClose"/>: how thick the band made from an open profile is.</summary>
    public float thickness = 0.1f;

    /// <summary>Turns an open profile line into a closed band <see cref="thickness"/> thick.</summary>
    public bool duplicationClose;

    /// <summary>Joins the profile's last point back to its first.</summary>
    public bool close;

    /// <summary>Samples per curve segment.</summary>
    public int subCount = 20;

    public bool autoUpdate;

    [NonSerialized] public Mesh? mesh;
    [NonSerialized] private Bezier? bezier;

    protected override void Start() => Build();

    protected override void Update()
    {
        if (autoUpdate)
            Build();
    }

    /// <summary>Generates the mesh and hands it to the mesh filter (and the mesh collider, if any).</summary>
    public void Build()
    {
        var built = GenerateMesh();
        if (built is null)
            return;
        if (GetComponent<MeshFilter>() is { } filter)
            filter.mesh = built;
        if (GetComponent<MeshCollider>() is { } collider)
            collider.SetMesh(built.Vertices, built.Triangles);
    }

    /// <summary>The profile with the band's far side appended, walking back, when it is to be doubled.</summary>
    public static Vector2[] DuplicateProfile(IReadOnlyList<Vector2> profile, float thickness)
    {
        int l = profile.Count;
        var result = new Vector2[2 * l];
        for (int j = 0; j < l; j++)
        {
            var sum = Vector2.Zero;
            if (j < l - 1)
                sum += Perpendicular(profile[j + 1] - profile[j]);
            if (j > 0)
                sum += Perpendicular(profile[j] - profile[j - 1]);
            var normal = sum.Length() > 1e-5f ? Vector2.Normalize(sum) : Vector2.Zero;
            result[j] = profile[j];
            result[2 * l - 1 - j] = profile[j] + thickness * normal;
        }
        return result;
    }

    private static Vector2 Perpendicular(Vector2 v) => new(-v.Y, v.X);

    public Mesh? GenerateMesh()
    {
        bezier ??= GetComponent<Bezier>();
        if (profilePath is { } source && source.IsAlive)
            profile = source.points.Select(p => new Vector2(p.position.X, p.position.Y)).ToArray();
        var shape = duplicationClose ? DuplicateProfile(profile, thickness) : profile;
        if (shape.Length < 2 || bezier is null)
            return mesh;

        int m = shape.Length;
        int controlCount = bezier.controlPoints.Count;
        int sub = Math.Max(1, subCount);
        float vSpan = sub * Math.Max(1, controlCount - 1);
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        int bridges = m + (close ? 1 : 0) - 1;
        for (int i = 0; i < controlCount; i++)
        {
            int samples = i == controlCount - 2 ? sub + 1 : sub;
            for (int k = 0; k < samples; k++)
            {
                if (!bezier.LocalEvaluate(i, k / (float)sub, out var frame))
                    continue;
                int r = vertices.Count;
                for (int q = 0; q <= m; q++)
                {
                    var p = shape[q % m];
                    vertices.Add(Vector3.Transform(new Vector3(p.X, p.Y, 0f), frame));
                    uvs.Add(new Vector2(q / (float)m, (k + i * sub) / vSpan));
                }
                if (r == 0)
                    continue;
                for (int q = 0; q < bridges; q++)
                {
                    int j = r + q;
                    // Wound for our right-handed frames (the frame's x is the curve's left), so faces
                    // point out of a counter-clockwise profile.
                    triangles.Add(j); triangles.Add(j - m); triangles.Add(j - m - 1);
                    triangles.Add(j); triangles.Add(j + 1); triangles.Add(j - m);
                }
            }
        }

        mesh ??= new Mesh("Loft");
        mesh.Vertices = vertices.ToArray();
        mesh.UV = uvs.ToArray();
        mesh.Triangles = triangles.ToArray();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
