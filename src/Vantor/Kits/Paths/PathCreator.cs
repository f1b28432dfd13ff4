using System.Numerics;
using Corral.Engine;

namespace Vantor.Kits.Paths;

/// <summary>
/// A smooth path authored as control points in this object's local space. Queries answer in world
/// space, following the object if it moves.
/// </summary>
public sealed class PathCreator : Behaviour
{
    /// <summary>Control points in local space; the path passes through each.</summary>
    public List<Vector3> points = new();

    public bool closed;

    /// <summary>Distance between baked vertices.</summary>
    public float spacing = 0.1f;

    private VertexPath? local;
    private WorldPath? world;

    /// <summary>The baked path in world space (rebuilt when the object has moved).</summary>
    public WorldPath Path
    {
        get
        {
            local ??= new VertexPath(points.Count >= 2 ? points : Fallback(), spacing, closed);
            if (world is null || world.Version != Transform.Version)
                world = new WorldPath(local, Transform.LocalToWorldMatrix, Transform.Version);
            return world;
        }
    }

    /// <summary>Call after changing <see cref="points"/> at run time.</summary>
    public void Rebake()
    {
        local = null;
        world = null;
    }

    private List<Vector3> Fallback()
    {
        Log.Warning($"Path on '{ObjectName}' has {points.Count} point(s); a path needs two. Using a zero-length path.");
        return new List<Vector3> { Vector3.Zero, new(0, 0, -1e-3f) };
    }
}

/// <summary>A baked path placed in the world by a transform.</summary>
public sealed class WorldPath
{
    private readonly VertexPath path;
    private readonly Matrix4x4 toWorld;
    private readonly Matrix4x4 toLocal;

    internal WorldPath(VertexPath path, Matrix4x4 toWorld, int version)
    {
        this.path = path;
        this.toWorld = toWorld;
        Version = version;
        Matrix4x4.Invert(toWorld, out toLocal);
    }

    internal int Version { get; }

    /// <summary>Length in local units (equal to world units unless the path's object is scaled).</summary>
    public float Length => path.Length;

    public Vector3 GetPointAtTime(float t, EndOfPathInstruction end = EndOfPathInstruction.Stop) => Vector3.Transform(path.GetPointAtTime(t, end), toWorld);

    public Vector3 GetPointAtDistance(float d, EndOfPathInstruction end = EndOfPathInstruction.Stop) => Vector3.Transform(path.GetPointAtDistance(d, end), toWorld);

    public Vector3 GetDirection(float t, EndOfPathInstruction end = EndOfPathInstruction.Stop) => Mathf.SafeNormalize(Vector3.TransformNormal(path.GetDirection(t, end), toWorld));

    public Vector3 GetDirectionAtDistance(float d, EndOfPathInstruction end = EndOfPathInstruction.Stop) => Mathf.SafeNormalize(Vector3.TransformNormal(path.GetDirectionAtDistance(d, end), toWorld));

    public Quaternion GetRotationAtDistance(float d, EndOfPathInstruction end = EndOfPathInstruction.Stop) => Rotations.LookRotation(GetDirectionAtDistance(d, end), Vector3.UnitY);

    public Quaternion GetRotation(float t, EndOfPathInstruction end = EndOfPathInstruction.Stop) => Rotations.LookRotation(GetDirection(t, end), Vector3.UnitY);

    public float GetClosestTimeOnPath(Vector3 worldPoint) => path.GetClosestTimeOnPath(Vector3.Transform(worldPoint, toLocal));

    public float GetClosestDistanceAlongPath(Vector3 worldPoint) => path.GetClosestDistanceAlongPath(Vector3.Transform(worldPoint, toLocal));

    /// <summary>World positions of the baked vertices, for drawing the path (a pipe's tube).</summary>
    public IEnumerable<Vector3> WorldVertices()
    {
        foreach (var v in path.Vertices)
            yield return Vector3.Transform(v, toWorld);
    }
}
