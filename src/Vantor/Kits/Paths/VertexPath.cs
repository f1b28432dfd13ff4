using System.Numerics;
using Corral.Engine;

namespace Vantor.Kits.Paths;

/// <summary>What a query past either end of a path does.</summary>
public enum EndOfPathInstruction
{
    /// <summary>Wrap around to the start.</summary>
    Loop,

    /// <summary>Travel back along the path (ping-pong).</summary>
    Reverse,

    /// <summary>Stay at the end.</summary>
    Stop,
}

/// <summary>
/// A smooth curve through control points, baked into evenly spaced vertices so that distance and
/// time queries are cheap and uniform. Time t runs from 0 at the start to 1 at the end, in
/// proportion to distance along the path. Points are in the space the control points were given in.
/// </summary>
public sealed class VertexPath
{
    private readonly Vector3[] vertices;
    private readonly float[] distances;

    /// <param name="controlPoints">At least two points; the curve passes through each one.</param>
    /// <param name="spacing">Distance between baked vertices.</param>
    /// <param name="closed">Whether the last point joins back to the first.</param>
    public VertexPath(IReadOnlyList<Vector3> controlPoints, float spacing = 0.1f, bool closed = false)
    {
        if (controlPoints.Count < 2)
            throw new ArgumentException("A path needs at least two points.", nameof(controlPoints));
        if (!(spacing > 0f))
            throw new ArgumentOutOfRangeException(nameof(spacing), spacing, "Spacing must be positive.");
        IsClosed = closed;
        var dense = SampleCurve(controlPoints, closed);
        (vertices, distances) = Resample(dense, spacing);
    }

    public bool IsClosed { get; }

    public float Length => distances[^1];

    public IReadOnlyList<Vector3> Vertices => vertices;

    public Vector3 GetPointAtTime(float t, EndOfPathInstruction end = EndOfPathInstruction.Stop) =>
        GetPointAtDistance(t * Length, end);

    public Vector3 GetPointAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Stop)
    {
        var (i, f) = Locate(Wrap(distance, end));
        return Vector3.Lerp(vertices[i], vertices[i + 1], f);
    }

    /// <summary>Unit direction of travel at time t (forward along the path, whatever the end instruction).</summary>
    public Vector3 GetDirection(float t, EndOfPathInstruction end = EndOfPathInstruction.Stop) =>
        GetDirectionAtDistance(t * Length, end);

    public Vector3 GetDirectionAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Stop)
    {
        var (i, _) = Locate(Wrap(distance, end));
        return Mathf.SafeNormalize(vertices[i + 1] - vertices[i]);
    }

    /// <summary>A rotation whose forward follows the path and whose up stays as close to world up as the path allows.</summary>
    public Quaternion GetRotationAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Stop) =>
        Rotations.LookRotation(GetDirectionAtDistance(distance, end), Vector3.UnitY);

    public Quaternion GetRotation(float t, EndOfPathInstruction end = EndOfPathInstruction.Stop) =>
        GetRotationAtDistance(t * Length, end);

    /// <summary>The time (0..1) of the point on the path closest to <paramref name="position"/>.</summary>
    public float GetClosestTimeOnPath(Vector3 position) => GetClosestDistanceAlongPath(position) / MathF.Max(Length, 1e-9f);

    public float GetClosestDistanceAlongPath(Vector3 position)
    {
        float best = float.MaxValue;
        float bestDistance = 0f;
        for (int i = 0; i < vertices.Length - 1; i++)
        {
            var a = vertices[i];
            var ab = vertices[i + 1] - a;
            float len2 = ab.LengthSquared();
            float f = len2 < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(position - a, ab) / len2, 0f, 1f);
            float d2 = Vector3.DistanceSquared(position, a + ab * f);
            if (d2 < best)
            {
                best = d2;
                bestDistance = distances[i] + (distances[i + 1] - distances[i]) * f;
            }
        }
        return bestDistance;
    }

    private float Wrap(float distance, EndOfPathInstruction end)
    {
        float length = Length;
        if (length <= 0f)
            return 0f;
        switch (end)
        {
            case EndOfPathInstruction.Loop:
                distance %= length;
                return distance < 0f ? distance + length : distance;
            case EndOfPathInstruction.Reverse:
                float period = 2f * length;
                distance %= period;
                if (distance < 0f)
                    distance += period;
                return distance > length ? period - distance : distance;
            default:
                return Math.Clamp(distance, 0f, length);
        }
    }

    /// <summary>The segment holding a distance along the path, and the fraction along it.</summary>
    private (int Index, float Fraction) Locate(float distance)
    {
        int hi = Array.BinarySearch(distances, distance);
        int i = hi >= 0 ? hi : ~hi - 1;
        i = Math.Clamp(i, 0, vertices.Length - 2);
        float span = distances[i + 1] - distances[i];
        float f = span < 1e-12f ? 0f : Math.Clamp((distance - distances[i]) / span, 0f, 1f);
        return (i, f);
    }

    // Centripetal Catmull-Rom through the control points: no loops or cusps on uneven spacing.
    private static List<Vector3> SampleCurve(IReadOnlyList<Vector3> p, bool closed)
    {
        const int SamplesPerSegment = 32;
        int n = p.Count;
        int segments = closed ? n : n - 1;
        var result = new List<Vector3>(segments * SamplesPerSegment + 1);
        Vector3 At(int i)
        {
            if (closed)
                return p[((i % n) + n) % n];
            if (i < 0)
                return p[0] + (p[0] - p[1]);
            if (i >= n)
                return p[n - 1] + (p[n - 1] - p[n - 2]);
            return p[i];
        }
        for (int s = 0; s < segments; s++)
        {
            var p0 = At(s - 1);
            var p1 = At(s);
            var p2 = At(s + 1);
            var p3 = At(s + 2);
            for (int k = 0; k < SamplesPerSegment; k++)
                result.Add(CatmullRom(p0, p1, p2, p3, k / (float)SamplesPerSegment));
        }
        result.Add(closed ? p[0] : p[n - 1]);
        return result;
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        static float Knot(float ti, Vector3 a, Vector3 b) => ti + MathF.Max(MathF.Sqrt(Vector3.Distance(a, b)), 1e-4f);
        float t0 = 0f;
        float t1 = Knot(t0, p0, p1);
        float t2 = Knot(t1, p1, p2);
        float t3 = Knot(t2, p2, p3);
        float u = t1 + (t2 - t1) * t;
        var a1 = (t1 - u) / (t1 - t0) * p0 + (u - t0) / (t1 - t0) * p1;
        var a2 = (t2 - u) / (t2 - t1) * p1 + (u - t1) / (t2 - t1) * p2;
        var a3 = (t3 - u) / (t3 - t2) * p2 + (u - t2) / (t3 - t2) * p3;
        var b1 = (t2 - u) / (t2 - t0) * a1 + (u - t0) / (t2 - t0) * a2;
        var b2 = (t3 - u) / (t3 - t1) * a2 + (u - t1) / (t3 - t1) * a3;
        return (t2 - u) / (t2 - t1) * b1 + (u - t1) / (t2 - t1) * b2;
    }

    private static (Vector3[] Vertices, float[] Distances) Resample(List<Vector3> dense, float spacing)
    {
        var cumulative = new float[dense.Count];
        for (int i = 1; i < dense.Count; i++)
            cumulative[i] = cumulative[i - 1] + Vector3.Distance(dense[i - 1], dense[i]);
        float total = cumulative[^1];
        int count = Math.Max(1, (int)MathF.Ceiling(total / spacing));
        var verts = new Vector3[count + 1];
        var dists = new float[count + 1];
        int j = 0;
        for (int k = 0; k <= count; k++)
        {
            float d = total * k / count;
            while (j < dense.Count - 2 && cumulative[j + 1] < d)
                j++;
            float span = cumulative[j + 1] - cumulative[j];
            float f = span < 1e-12f ? 0f : Math.Clamp((d - cumulative[j]) / span, 0f, 1f);
            verts[k] = Vector3.Lerp(dense[j], dense[j + 1], f);
        }
        // Distances are measured on the resampled polyline, so queries and Length agree exactly.
        for (int k = 1; k <= count; k++)
            dists[k] = dists[k - 1] + Vector3.Distance(verts[k - 1], verts[k]);
        return (verts, dists);
    }
}
