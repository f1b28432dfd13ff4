using System.Numerics;
using Corral.Engine;
using Vantor.Kits.Cameras;

namespace Corral.Game.Stages;

/// <summary>
/// Places its stage camera so the stage's board fills the portrait frame: looking down at
/// <see cref="pitch"/> degrees, as close as the board's width and depth allow, with the board's near
/// edge on the bottom of the screen and the top <see cref="hudTop"/> of the screen left to the HUD.
/// A board wider than the frame's proportions leaves the spare height above the board, behind the HUD.
/// </summary>
public class BoardFraming : Behaviour
{
    /// <summary>Degrees below the horizon.</summary>
    public float pitch = 58f;

    /// <summary>
    /// The steepest the view may tilt to fill the height of the frame with a board wider than the
    /// frame's proportions; at or below <see cref="pitch"/> the view keeps <see cref="pitch"/>.
    /// </summary>
    public float maxPitch = 68f;

    /// <summary>Part of the screen height kept free at the top.</summary>
    public float hudTop = 0.125f;

    /// <summary>Part of the screen kept free at the other edges.</summary>
    public float margin = 0.015f;

    /// <summary>Moves the framed point along the board (x, z), for a stage that wants its far part larger.</summary>
    public Vector2 shift;

    /// <summary>The board to frame; none means the first board of the stage this camera is in.</summary>
    public Board? board;

    protected override void Awake() => Frame();

    /// <summary>Moves the camera onto the board as it is now.</summary>
    public void Frame()
    {
        var target = board ?? (Transform.Parent?.GameObject ?? GameObject).GetComponentInChildren<Board>(includeInactive: true);
        if (target is null)
        {
            Log.Warning($"Board framing on '{ObjectName}' finds no board in its stage; the camera stays as placed.");
            return;
        }
        float fov = GetComponent<VirtualCamera>()?.fieldOfView ?? 45f;
        var screen = World!.Screen;
        float aspect = screen.Width > 0 && screen.Height > 0 ? (float)screen.Width / screen.Height : 9f / 16f;
        var corners = Corners(target);
        float chosen = FillingPitch(corners, pitch, maxPitch, fov, aspect, hudTop, margin);
        var (position, rotation) = Place(corners, chosen, fov, aspect, hudTop, margin);
        Transform.SetPositionAndRotation(position + new Vector3(shift.X, 0f, shift.Y), rotation);
    }

    /// <summary>The corners of the board's box in the world: floor to the top of its highest wall or block.</summary>
    public static Vector3[] Corners(Board board)
    {
        var (min, max) = board.Bounds();
        float top = board.blocks.Select(b => b.height).Concat(board.ramps.Select(r => r.rise)).Append(board.wallHeight).Max();
        var corners = new List<Vector3>();
        foreach (float x in new[] { min.X, max.X })
            foreach (float y in new[] { 0f, top })
                foreach (float z in new[] { min.Y, max.Y })
                    corners.Add(board.Transform.TransformPoint(new Vector3(x, y, z)));
        return corners.ToArray();
    }

    /// <summary>
    /// The lowest pitch from <paramref name="from"/> to <paramref name="to"/> at which the points reach
    /// the top of the free frame; a steeper view makes a board look deeper.
    /// </summary>
    public static float FillingPitch(IReadOnlyList<Vector3> points, float from, float to, float fov, float aspect, float hudTop, float margin)
    {
        float top = 1f - 2f * hudTop;
        if (to <= from || Highest(points, from, fov, aspect, hudTop, margin) >= top - 0.01f)
            return from;
        if (Highest(points, to, fov, aspect, hudTop, margin) < top - 0.01f)
            return to;
        float lo = from, hi = to;
        for (int i = 0; i < 20; i++)
        {
            float mid = (lo + hi) / 2;
            if (Highest(points, mid, fov, aspect, hudTop, margin) < top - 0.01f)
                lo = mid;
            else
                hi = mid;
        }
        return hi;
    }

    /// <summary>Where on screen (-1 bottom, 1 top) the highest point sits with the camera placed at this pitch.</summary>
    private static float Highest(IReadOnlyList<Vector3> points, float pitchDegrees, float fov, float aspect, float hudTop, float margin)
    {
        var (c, rotation) = Place(points, pitchDegrees, fov, aspect, hudTop, margin);
        var forward = Vector3.Transform(-Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        float tan = MathF.Tan(fov * MathF.PI / 360f);
        return points.Max(q => Vector3.Dot(q - c, up) / (Vector3.Dot(q - c, forward) * tan));
    }

    /// <summary>
    /// The closest camera pose, at the given pitch, that shows every point inside the frame with its
    /// lowest point on the bottom edge. Found by halving: the points shrink on screen as the camera backs off.
    /// </summary>
    public static (Vector3 Position, Quaternion Rotation) Place(IReadOnlyList<Vector3> points, float pitchDegrees, float fovDegrees, float aspect, float hudTop, float margin)
    {
        float p = pitchDegrees * MathF.PI / 180f;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -p);
        var forward = new Vector3(0f, -MathF.Sin(p), -MathF.Cos(p));
        var up = new Vector3(0f, MathF.Cos(p), -MathF.Sin(p));
        float tan = MathF.Tan(fovDegrees * MathF.PI / 360f);
        var centre = Vector3.Zero;
        foreach (var q in points)
            centre += q;
        centre /= points.Count;
        float bottom = -1f + 2f * margin, top = 1f - 2f * hudTop, side = 1f - 2f * margin;

        Vector3 At(float d, float s) => centre - forward * d + up * s;

        float Lowest(Vector3 c) => points.Min(q => Vector3.Dot(q - c, up) / (Vector3.Dot(q - c, forward) * tan));

        // For a distance, the height along the view's up that puts the lowest point on the bottom edge.
        float Lift(float d)
        {
            float lo = -d, hi = d;
            for (int i = 0; i < 40; i++)
            {
                float mid = (lo + hi) / 2;
                if (Lowest(At(d, mid)) > bottom)
                    lo = mid;
                else
                    hi = mid;
            }
            return (lo + hi) / 2;
        }

        bool Fits(float d)
        {
            var c = At(d, Lift(d));
            foreach (var q in points)
            {
                var rel = q - c;
                float depth = Vector3.Dot(rel, forward);
                if (depth <= 0.1f)
                    return false;
                float v = Vector3.Dot(rel, up) / (depth * tan);
                float u = rel.X / (depth * tan * aspect);
                if (v > top || MathF.Abs(u) > side)
                    return false;
            }
            return true;
        }

        float near = 1f, far = 400f;
        for (int i = 0; i < 40; i++)
        {
            float mid = (near + far) / 2;
            if (Fits(mid))
                far = mid;
            else
                near = mid;
        }
        return (At(far, Lift(far)), rotation);
    }
}
