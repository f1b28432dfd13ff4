/*
 * Turns a recorded run into a picture: Plot has Read sort the trace lines into boxes, goals and
 * one path per ball name, fits the world points into the picture, and paints them on a Canvas that
 * PngWriter then encodes. Painting runs from back to front, boxes by height, then goals, then
 * paths, because later pixels cover or tint earlier ones. The shapes end in Canvas.Put, which
 * expects a pixel index inside the picture, so the shape methods clip first. A malformed trace
 * line and an output that cannot be written become a UsageException.
 */
using System.Numerics;
using System.Text.Json;
using Corral.Engine;
using Corral.Engine.Rendering;

namespace Corral.Scripting;

/// <summary>
/// Draws a trace from above: the level's outline (floor light, walls darker), each ball's path in its
/// colour from a light start to its full colour, a ring where it started and a dot where it ended.
/// </summary>
public static class TracePlot
{
    private const int Margin = 24;

    /// <summary>
    /// Corners are world x, z pairs; Top is the world height of the upper face, which sets both the
    /// paint order and the wall colour.
    /// </summary>
    private sealed record Box(Vector2[] Corners, float Top);

    private sealed record Goal(Vector2[] Corners, int ColorIndex);

    /// <summary>
    /// Collects one ball across frames: the first line naming it fixes the colour index, each line
    /// adds a point, and State is overwritten so that it ends as the last one seen.
    /// </summary>
    private sealed class Path(int colorIndex)
    {
        public int ColorIndex { get; } = colorIndex;

        public List<Vector2> Points { get; } = new();

        public string State { get; set; } = "";
    }

    /// <summary>Reads <paramref name="tracePath"/> and writes the plot as a PNG.</summary>
    /// <param name="colors">Ball colours by colour index; indices past its end are drawn grey.</param>
    /// <exception cref="UsageException">The trace cannot be read or is not a trace.</exception>
    public static void Plot(string tracePath, string pngPath, IReadOnlyList<Color> colors, int size = 900)
    {
        var (boxes, goals, paths) = Read(tracePath);
        // Goals are left out of the bounds, so a goal reaching far past the outline and the paths
        // is cut at the picture's edge.
        var points = boxes.SelectMany(b => b.Corners).Concat(paths.Values.SelectMany(p => p.Points)).ToList();
        if (points.Count == 0)
            throw new UsageException($"the trace '{tracePath}' has no level outline and no balls to draw.");
        var min = points.Aggregate(Vector2.Min);
        var max = points.Aggregate(Vector2.Max);
        // At least one unit each way, so a lone motionless ball does not lead to a division by
        // zero below.
        var extent = Vector2.Max(max - min, new Vector2(1, 1));
        // The longer side fills the size less both margins: at size 900 an extent of 8 by 4 gives
        // 852 / 8 = 106.5 pixels per unit and a picture of 900 by 474.
        float scale = (size - 2 * Margin) / MathF.Max(extent.X, extent.Y);
        int width = (int)MathF.Ceiling(extent.X * scale) + 2 * Margin;
        int height = (int)MathF.Ceiling(extent.Y * scale) + 2 * Margin;
        var canvas = new Canvas(width, height, new Color(0.96f, 0.95f, 0.93f, 1));
        // Seen from above with the camera's right to the right: world x across, world z down the picture.
        Vector2 ToPixel(Vector2 p) => new Vector2(Margin, Margin) + (p - min) * scale;

        foreach (var box in boxes.OrderBy(b => b.Top))
        {
            bool wall = box.Top > 0.2f;
            var fill = wall ? new Color(0.55f, 0.52f, 0.6f, 1) : new Color(0.86f, 0.83f, 0.78f, 1);
            canvas.FillPolygon(box.Corners.Select(ToPixel).ToArray(), fill);
        }
        Color ColorOf(int index) => index >= 0 && index < colors.Count ? colors[index] : new Color(0.5f, 0.5f, 0.5f, 1);
        foreach (var goal in goals)
        {
            var corners = goal.Corners.Select(ToPixel).ToArray();
            canvas.FillPolygon(corners, ColorOf(goal.ColorIndex).WithAlpha(0.25f));
            for (int i = 0; i < corners.Length; i++)
                canvas.Line(corners[i], corners[(i + 1) % corners.Length], 3, ColorOf(goal.ColorIndex));
        }
        foreach (var path in paths.Values)
        {
            var color = path.ColorIndex >= 0 && path.ColorIndex < colors.Count ? colors[path.ColorIndex] : new Color(0.5f, 0.5f, 0.5f, 1);
            var pixels = path.Points.Select(ToPixel).ToList();
            for (int i = 1; i < pixels.Count; i++)
            {
                // The factor stays below 1: with five points it climbs from 0.48 to 0.87. A single
                // point has no segment and shows only the ring and the dot.
                float t = 0.35f + 0.65f * i / pixels.Count;
                canvas.Line(pixels[i - 1], pixels[i], 2.5f, Color.Lerp(Color.White, color, t));
            }
            if (pixels.Count > 0)
            {
                canvas.Ring(pixels[0], 7, 2, color);
                canvas.Disc(pixels[^1], 6, path.State == "Dead" ? new Color(0.1f, 0.1f, 0.1f, 1) : color);
            }
        }
        try
        {
            using var file = File.Create(pngPath);
            PngWriter.Write(file, width, height, canvas.Pixels);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new UsageException($"--out: cannot write '{pngPath}' ({ex.Message}).");
        }
    }

    private static (List<Box> Boxes, List<Goal> Goals, Dictionary<string, Path> Paths) Read(string tracePath)
    {
        var boxes = new List<Box>();
        var goals = new List<Goal>();
        var paths = new Dictionary<string, Path>(StringComparer.Ordinal);
        IEnumerable<string> lines;
        try
        {
            // Taking the length also proves the file is there: a missing one throws an IOException
            // that becomes the message below, while the size error passes the filter unchanged.
            if (new FileInfo(tracePath).Length > 1L << 30)
                throw new UsageException($"the trace '{tracePath}' is larger than 1 GB.");
            lines = File.ReadLines(tracePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new UsageException($"cannot read the trace '{tracePath}' ({ex.Message}).");
        }
        int number = 0;
        foreach (var line in lines)
        {
            // Counted before blank lines are skipped, so the number in an error matches the line
            // in the file.
            number++;
            if (line.Length == 0)
                continue;
            try
            {
                // The document is disposed after each line, so only copied numbers and strings may
                // be kept, not its elements.
                using var doc = JsonDocument.Parse(line);
                var root = doc.RootElement;
                if (root.TryGetProperty("outline", out var outline))
                {
                    foreach (var b in outline.EnumerateArray())
                    {
                        boxes.Add(new Box(Corners(b), b.GetProperty("top").GetSingle()));
                    }
                    if (root.TryGetProperty("goals", out var goalList))
                    {
                        foreach (var g in goalList.EnumerateArray())
                            goals.Add(new Goal(Corners(g), g.GetProperty("colorIndex").GetInt32()));
                    }
                    continue;
                }
                foreach (var ball in root.GetProperty("balls").EnumerateArray())
                {
                    string name = ball.GetProperty("name").GetString() ?? "";
                    if (!paths.TryGetValue(name, out var path))
                        paths[name] = path = new Path(ball.GetProperty("colorIndex").GetInt32());
                    var p = ball.GetProperty("position");
                    path.Points.Add(new Vector2(p[0].GetSingle(), p[2].GetSingle()));
                    path.State = ball.GetProperty("state").GetString() ?? "";
                }
            }
            catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IndexOutOfRangeException)
            {
                throw new UsageException($"{tracePath}:{number}: not a trace line ({ex.Message}).");
            }
        }
        return (boxes, goals, paths);
    }

    private static Vector2[] Corners(JsonElement e) =>
        e.GetProperty("corners").EnumerateArray().Select(c => new Vector2(c[0].GetSingle(), c[1].GetSingle())).ToArray();

    /// <summary>A small software canvas: enough to draw a plot.</summary>
    private sealed class Canvas
    {
        private readonly int width;
        private readonly int height;

        public Canvas(int width, int height, Color background)
        {
            this.width = width;
            this.height = height;
            // Four bytes a pixel, red, green, blue, alpha, row by row from the top.
            Pixels = new byte[width * height * 4];
            for (int i = 0; i < width * height; i++)
                Put(i, background, 1);
        }

        public byte[] Pixels { get; }

        /// <summary>
        /// Fills by scanline: each row is tested at the height of its pixel centres, the edge
        /// crossings are sorted, and the spans between the first and second, third and fourth and
        /// so on are painted.
        /// </summary>
        public void FillPolygon(Vector2[] poly, Color color)
        {
            if (poly.Length < 3)
                return;
            int y0 = Math.Max(0, (int)MathF.Floor(poly.Min(p => p.Y)));
            int y1 = Math.Min(height - 1, (int)MathF.Ceiling(poly.Max(p => p.Y)));
            var xs = new List<float>();
            for (int y = y0; y <= y1; y++)
            {
                float sy = y + 0.5f;
                xs.Clear();
                for (int i = 0; i < poly.Length; i++)
                {
                    var a = poly[i];
                    var b = poly[(i + 1) % poly.Length];
                    // One end of an edge counts and the other does not, so a side running through
                    // a corner that lies exactly on the row is crossed once, not twice. A level
                    // edge never passes, which keeps the division below from zero.
                    if ((a.Y <= sy && b.Y > sy) || (b.Y <= sy && a.Y > sy))
                        xs.Add(a.X + (sy - a.Y) / (b.Y - a.Y) * (b.X - a.X));
                }
                xs.Sort();
                for (int k = 0; k + 1 < xs.Count; k += 2)
                {
                    // The right end is exclusive: crossings at 2.4 and 5.6 round to 2 and 6 and
                    // paint columns 2 to 5.
                    for (int x = Math.Max(0, (int)MathF.Round(xs[k])); x < Math.Min(width, (int)MathF.Round(xs[k + 1])); x++)
                        Put(y * width + x, color, 1);
                }
            }
        }

        public void Line(Vector2 a, Vector2 b, float thickness, Color color) => Stamp(a, b, thickness / 2, 0, color);

        public void Disc(Vector2 c, float radius, Color color) => Stamp(c, c, radius, 0, color);

        /// <summary>
        /// The band lies inside the radius: radius 7 and thickness 2 cover distances from 5 to 7.
        /// </summary>
        public void Ring(Vector2 c, float radius, float thickness, Color color) => Stamp(c, c, radius, radius - thickness, color);

        /// <summary>Everything within <paramref name="outer"/> of the segment and beyond <paramref name="inner"/>, with a soft edge.</summary>
        private void Stamp(Vector2 a, Vector2 b, float outer, float inner, Color color)
        {
            int x0 = Math.Max(0, (int)(MathF.Min(a.X, b.X) - outer - 1));
            int x1 = Math.Min(width - 1, (int)(MathF.Max(a.X, b.X) + outer + 1));
            int y0 = Math.Max(0, (int)(MathF.Min(a.Y, b.Y) - outer - 1));
            int y1 = Math.Min(height - 1, (int)(MathF.Max(a.Y, b.Y) + outer + 1));
            var ab = b - a;
            // Keeps a disc or ring, whose two ends coincide, from dividing zero by zero; t is then
            // 0 and d the distance to the centre.
            float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
                    float d = Vector2.Distance(p, a + ab * t);
                    // Coverage fades across one pixel centred on the edge: with outer 6, a
                    // distance of 5.5 gives 1, 6 gives 0.5 and 6.5 gives 0.
                    float coverage = Math.Clamp(outer - d + 0.5f, 0, 1) * (inner > 0 ? Math.Clamp(d - inner + 0.5f, 0, 1) : 1);
                    if (coverage > 0)
                        Put(y * width + x, color, coverage);
                }
            }
        }

        private void Put(int pixel, Color color, float coverage)
        {
            int i = pixel * 4;
            float alpha = color.A * coverage;
            Pixels[i] = Blend(Pixels[i], color.R, alpha);
            Pixels[i + 1] = Blend(Pixels[i + 1], color.G, alpha);
            Pixels[i + 2] = Blend(Pixels[i + 2], color.B, alpha);
            Pixels[i + 3] = 255;
        }

        /// <summary>
        /// Mixes a 0 to 255 byte with a 0 to 1 channel: 200 under 0.5 at alpha 0.25 gives 150 +
        /// 31.875, rounded to 182.
        /// </summary>
        private static byte Blend(byte under, float over, float alpha) =>
            (byte)Math.Clamp(MathF.Round(under * (1 - alpha) + over * 255 * alpha), 0, 255);
    }
}
