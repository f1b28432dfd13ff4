using System.Numerics;

namespace Corral.Engine.Rendering;

/// <summary>
/// Triangles built from arrays: positions, normals, texture coordinates and one index list per
/// sub-mesh (each sub-mesh is drawn with the renderer's material of the same index). Triangles wind
/// counter-clockwise seen from the side they face. Backends re-read the arrays when
/// <see cref="Version"/> changes; set the arrays again (or call <see cref="MarkModified"/>) after editing them.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector2[] uv = Array.Empty<Vector2>();
    private readonly List<int[]> subMeshes = new() { Array.Empty<int>() };

    public Mesh(string name = "Mesh")
    {
        Name = name;
    }

    public int Version { get; private set; }

    public Vector3[] Vertices
    {
        get => vertices;
        set { vertices = value ?? Array.Empty<Vector3>(); MarkModified(); }
    }

    /// <summary>One per vertex; empty means "compute them" (see <see cref="RecalculateNormals"/>).</summary>
    public Vector3[] Normals
    {
        get => normals;
        set { normals = value ?? Array.Empty<Vector3>(); MarkModified(); }
    }

    /// <summary>One per vertex, or empty.</summary>
    public Vector2[] UV
    {
        get => uv;
        set { uv = value ?? Array.Empty<Vector2>(); MarkModified(); }
    }

    /// <summary>The indices of every sub-mesh, one after the other; setting it leaves a single sub-mesh.</summary>
    public int[] Triangles
    {
        get => subMeshes.Count == 1 ? subMeshes[0] : subMeshes.SelectMany(s => s).ToArray();
        set
        {
            subMeshes.Clear();
            subMeshes.Add(value ?? Array.Empty<int>());
            MarkModified();
        }
    }

    public int SubMeshCount
    {
        get => subMeshes.Count;
        set
        {
            if (value < 1)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A mesh has at least one sub-mesh.");
            while (subMeshes.Count < value)
                subMeshes.Add(Array.Empty<int>());
            if (subMeshes.Count > value)
                subMeshes.RemoveRange(value, subMeshes.Count - value);
            MarkModified();
        }
    }

    public Bounds Bounds { get; set; }

    public int[] GetTriangles(int subMesh) => subMeshes[subMesh];

    public void SetTriangles(int[] triangles, int subMesh)
    {
        if (subMesh >= subMeshes.Count)
            SubMeshCount = subMesh + 1;
        subMeshes[subMesh] = triangles ?? Array.Empty<int>();
        MarkModified();
    }

    public void MarkModified() => Version++;

    /// <summary>The bounding box of the vertices.</summary>
    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted sum of the faces that use it.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        foreach (var tris in subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                if ((uint)a >= (uint)n.Length || (uint)b >= (uint)n.Length || (uint)c >= (uint)n.Length)
                    continue;
                var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                n[a] += face;
                n[b] += face;
                n[c] += face;
            }
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    /// <summary>Why the mesh cannot be drawn, or null when it can.</summary>
    public string? Validate()
    {
        if (normals.Length != 0 && normals.Length != vertices.Length)
            return $"mesh '{Name}' has {normals.Length} normals for {vertices.Length} vertices";
        if (uv.Length != 0 && uv.Length != vertices.Length)
            return $"mesh '{Name}' has {uv.Length} texture coordinates for {vertices.Length} vertices";
        for (int s = 0; s < subMeshes.Count; s++)
        {
            var tris = subMeshes[s];
            if (tris.Length % 3 != 0)
                return $"sub-mesh {s} of mesh '{Name}' has {tris.Length} indices, not a multiple of 3";
            foreach (int i in tris)
            {
                if ((uint)i >= (uint)vertices.Length)
                    return $"sub-mesh {s} of mesh '{Name}' uses vertex {i}, but the mesh has {vertices.Length}";
            }
        }
        return null;
    }
}
