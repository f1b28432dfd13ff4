using System.Numerics;
using Corral.Engine;
using Corral.Engine.Rendering;

namespace Vantor;

/// <summary>
/// A piecewise cubic Bezier curve in the object's local space. Each control point carries a tangent
/// handle on either side and a twist handle above each tangent handle that fixes the curve's "up".
/// </summary>
public class Bezier : Behaviour
{
    [Serializable]
    public sealed class Point
    {
        public Vector3 position;
        public Vector3 inTangentHandle = new(0f, 0f, -1f);
        public Vector3 outTangentHandle = new(0f, 0f, 1f);
        public Vector3 inTangentTwistHandle = new(0f, 1f, -1f);
        public Vector3 outTangentTwistHandle = new(0f, 1f, 1f);

        /// <summary>Authoring flag: the handles are edited independently. Nothing computed reads it.</summary>
        public bool broken;

        public Vector3 InTangentPosition => inTangentHandle;

        public Vector3 OutTangentPosition => outTangentHandle;

        /// <summary>Looks along the out-handle, with up towards its twist handle.</summary>
        public Quaternion OutRotation => Rotations.LookRotation(outTangentHandle - position, outTangentTwistHandle - outTangentHandle);

        /// <summary>Looks from the in-handle into the point, with up towards the in-handle's twist handle.</summary>
        public Quaternion InRotation => Rotations.LookRotation(position - inTangentHandle, inTangentTwistHandle - inTangentHandle);

        /// <summary>A point at <paramref name="at"/> with the default handles moved along with it.</summary>
        public static Point At(Vector3 at) => new()
        {
            position = at,
            inTangentHandle = at + new Vector3(0f, 0f, -1f),
            outTangentHandle = at + new Vector3(0f, 0f, 1f),
            inTangentTwistHandle = at + new Vector3(0f, 1f, -1f),
            outTangentTwistHandle = at + new Vector3(0f, 1f, 1f),
        };
    }

    public List<Point> controlPoints = new() { new Point(), new Point { position = new Vector3(0f, 0f, 1f) } };

    /// <summary>The last point joins back to the first.</summary>
    public bool loop;

    public static Vector3 BezierPathCalculation(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary>Segments: one per pair of neighbours, plus the closing one when looping.</summary>
    public int SegmentCount => controlPoints.Count < 2 ? 0 : loop ? controlPoints.Count : controlPoints.Count - 1;

    /// <summary>
    /// The frame of segment <paramref name="index"/> at <paramref name="t"/>, local to the object: false
    /// (and the identity) when there is no such segment.
    /// </summary>
    public bool LocalEvaluate(int index, float t, out Matrix4x4 result)
    {
        int n = controlPoints.Count;
        if (index < 0 || n == 0 || !(index < n - 1 || loop))
        {
            result = Matrix4x4.Identity;
            return false;
        }
        var a = controlPoints[index];
        var b = controlPoints[(index + 1) % n];
        var position = BezierPathCalculation(a.position, a.outTangentHandle, b.inTangentHandle, b.position, t);
        var rotation = Rotations.Slerp(a.OutRotation, b.InRotation, t);
        result = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        return true;
    }

    /// <summary>As <see cref="LocalEvaluate"/>, in world space.</summary>
    public bool Evaluate(int index, float t, out Matrix4x4 result)
    {
        bool ok = LocalEvaluate(index, t, out var local);
        result = local * Transform.LocalToWorldMatrix;
        return ok;
    }
}

/// <summary>Draws the <see cref="Bezier"/> on the same object with its line renderer, in local space.</summary>
public class BezierLineRenderer : Behaviour
{
    /// <summary>Straight pieces per curve segment; below 1 counts as 1.</summary>
    public int segmentCount = 20;

    /// <summary>Rebuild every frame (for a curve that code moves); otherwise the line is built once.</summary>
    public bool autoUpdate;

    [NonSerialized] private Bezier? bezier;
    [NonSerialized] private LineRenderer? line;

    protected override void Start() => Rebuild();

    protected override void Update()
    {
        if (autoUpdate)
            Rebuild();
    }

    public void Rebuild()
    {
        bezier ??= GetComponent<Bezier>();
        line ??= GetComponent<LineRenderer>();
        if (bezier is null || line is null)
            return;
        int s = Math.Max(1, segmentCount);
        var points = bezier.controlPoints;
        int n = points.Count;
        line.useWorldSpace = false;
        line.loop = bezier.loop;
        line.positions.Clear();
        int segments = n == 0 ? 0 : bezier.loop ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % n];
            for (int k = 0; k <= s; k++)
                line.positions.Add(Bezier.BezierPathCalculation(a.position, a.outTangentHandle, b.inTangentHandle, b.position, k / (float)s));
        }
    }
}
