using System.Numerics;
using Corral.Engine;
using Corral.Engine.Rendering;

namespace Vantor;

/// <summary>
/// A plain polyline of points in the object's local space: a patrol route for walking agents, or a
/// profile for a loft (its points' x and y).
/// </summary>
public class PolyPath : Behaviour
{
    [Serializable]
    public sealed class Point
    {
        public Vector3 position;

        /// <summary>Euler angles, carried for users of the path; nothing here reads them.</summary>
        public Vector3 rotation;

        public Point()
        {
        }

        public Point(Vector3 position) => this.position = position;
    }

    public List<Point> points = new() { new Point(Vector3.Zero), new Point(new Vector3(0f, 0f, 1f)) };

    /// <summary>Every point's position in world space, in order.</summary>
    public List<Vector3> GetWorldPosition()
    {
        var list = new List<Vector3>(points.Count);
        GetWorldPosition(list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with every point's position in world space, in order; for callers that ask every frame.</summary>
    public void GetWorldPosition(List<Vector3> into)
    {
        into.Clear();
        var matrix = Transform.LocalToWorldMatrix;
        for (int i = 0; i < points.Count; i++)
            into.Add(Vector3.Transform(points[i].position, matrix));
    }
}

/// <summary>Draws the <see cref="PolyPath"/> on the same object with its line renderer, in local space.</summary>
public class PolyPathLineRenderer : Behaviour
{
    /// <summary>Rebuild every frame (for a path that code moves); otherwise the line is built once.</summary>
    public bool autoUpdate;

    [NonSerialized] private PolyPath? path;
    [NonSerialized] private LineRenderer? line;

    protected override void Start() => Rebuild();

    protected override void Update()
    {
        if (autoUpdate)
            Rebuild();
    }

    public void Rebuild()
    {
        path ??= GetComponent<PolyPath>();
        line ??= GetComponent<LineRenderer>();
        if (path is null || line is null)
            return;
        line.useWorldSpace = false;
        line.positions.Clear();
        foreach (var p in path.points)
            line.positions.Add(p.position);
    }
}
