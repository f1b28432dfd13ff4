/*
 * Paints each ball face from code into a square texture of Size by Size pixels, with y pointing
 * down. Draw picks the shapes for a face and lays them one over another, so later calls cover
 * earlier ones; WithHalo then puts the finished features over a widened copy of their own alpha.
 * Most curved shapes are lambdas given to Texture.Paint that return a signed distance in pixels,
 * negative inside the shape. All coordinates are literals for a 128-pixel grid, so changing Size
 * alone would not scale the drawings. Get hands out shared sprites through StickerSheet, while
 * every Draw call builds a new texture.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Rendering;

namespace Corral.Game.Balls;

/// <summary>The face drawings a ball can wear; each is drawn by <see cref="EmojiFaces"/>.</summary>
public enum EmojiFace
{
    /// <summary>
    /// Zero, so a default EmojiInfo carries no face and Get returns null for it.
    /// </summary>
    None = 0,
    Calm,
    Determined,
    Grin,
    Strained,
    Crossed,
    Focused,
    Frightened,
}

/// <summary>
/// Draws the ball faces into textures: bold dark features on a transparent ground, so the ball's own
/// colour shows around them and they read at the size of a ball on a phone screen.
/// </summary>
public static class EmojiFaces
{
    /// <summary>Texture edge in pixels.</summary>
    public const int Size = 128;

    /// <summary>World width of a face on a ball of radius 0.5.</summary>
    public const float WorldWidth = 0.8f;

    private static readonly Color Ink = Color.FromHex("#2B1E33");
    private static readonly Color White = Color.FromHex("#FFFFFF");
    private static readonly Color Mouth = Color.FromHex("#6E1F35");
    private static readonly Color Tongue = Color.FromHex("#FF7A8A");
    private static readonly Color Cheek = Color.FromHex("#FF6F91AA");
    private static readonly Color Sweat = Color.FromHex("#8FD8FF");

    /// <summary>The sprite of a face (shared, drawn once, on the ball stickers' texture); none for <see cref="EmojiFace.None"/>.</summary>
    public static Sprite? Get(EmojiFace face) => face == EmojiFace.None ? null : StickerSheet.Face(face);

    /// <summary>A new texture with the face drawn on it.</summary>
    public static Texture Draw(EmojiFace face)
    {
        var t = new Texture(Size, Size, "Face " + face);
        // None or an undefined value matches no case and gives a blank texture, since the halo of
        // zero alpha is zero too.
        switch (face)
        {
            case EmojiFace.Calm:
                Eyes(t, 8, 11);
                // With y down, 30 to 150 degrees passes through 90, the bottom of the circle, so
                // this curves as a smile with its lowest point at y 86. Arcs through 270, as in
                // Grin's eyes, bulge upwards instead.
                Arc(t, new Vector2(64, 70), 16, 30, 150, 6, Ink);
                break;
            case EmojiFace.Determined:
                Eyes(t, 8, 10, lookY: 2);
                t.DrawLine(new Vector2(31, 33), new Vector2(53, 42), 7, Ink);
                t.DrawLine(new Vector2(97, 33), new Vector2(75, 42), 7, Ink);
                t.DrawLine(new Vector2(52, 88), new Vector2(76, 86), 7, Ink);
                break;
            case EmojiFace.Grin:
                Arc(t, new Vector2(42, 56), 11, 200, 340, 7, Ink);
                Arc(t, new Vector2(86, 56), 11, 200, 340, 7, Ink);
                Cheeks(t);
                OpenGrin(t);
                break;
            case EmojiFace.Strained:
                t.DrawLine(new Vector2(30, 40), new Vector2(50, 50), 7, Ink);
                t.DrawLine(new Vector2(50, 50), new Vector2(30, 60), 7, Ink);
                t.DrawLine(new Vector2(98, 40), new Vector2(78, 50), 7, Ink);
                t.DrawLine(new Vector2(78, 50), new Vector2(98, 60), 7, Ink);
                Teeth(t);
                SweatDrop(t, new Vector2(106, 30));
                break;
            case EmojiFace.Crossed:
                Cross(t, new Vector2(42, 50));
                Cross(t, new Vector2(86, 50));
                Wave(t);
                break;
            case EmojiFace.Focused:
                NarrowEye(t, new Vector2(42, 52));
                NarrowEye(t, new Vector2(86, 52));
                t.DrawLine(new Vector2(30, 36), new Vector2(54, 38), 6, Ink);
                t.DrawLine(new Vector2(98, 36), new Vector2(74, 38), 6, Ink);
                Arc(t, new Vector2(64, 100), 12, 235, 305, 6, Ink);
                break;
            case EmojiFace.Frightened:
                WideEye(t, new Vector2(41, 52));
                WideEye(t, new Vector2(87, 52));
                Arc(t, new Vector2(41, 38), 14, 210, 330, 5, Ink);
                Arc(t, new Vector2(87, 38), 14, 210, 330, 5, Ink);
                Ellipse(t, new Vector2(64, 90), 9, 11, Ink);
                Ellipse(t, new Vector2(64, 92), 5, 6, Mouth);
                break;
        }
        // Must follow every feature, because the rim is computed from the finished alpha; anything
        // painted later would have none.
        var picture = WithHalo(t);
        picture.Apply();
        return picture;
    }

    /// <summary>A soft light rim around the features, so they still read on dark balls.</summary>
    private static Texture WithHalo(Texture features)
    {
        const int reach = 3;
        int n = Size;
        var alpha = new float[n * n];
        // Pixels holds four bytes per pixel with alpha last, so pixel 1 reads byte 7.
        for (int i = 0; i < alpha.Length; i++)
            alpha[i] = features.Pixels[i * 4 + 3] / 255f;
        // The second pass must take the first one's output: a row maximum followed by a column
        // maximum equals the maximum over a 7 by 7 square, for 14 samples a pixel instead of 49.
        var wide = Dilate(Dilate(alpha, n, reach, horizontal: true), n, reach, horizontal: false);
        var result = new Texture(n, n, features.Name);
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                var halo = new Color(1f, 1f, 1f, wide[y * n + x] * HaloOpacity);
                result.SetPixel(x, y, Over(features.GetPixel(x, y), halo));
            }
        }
        return result;
    }

    private const float HaloOpacity = 0.55f;

    private static float[] Dilate(float[] source, int n, int reach, bool horizontal)
    {
        var result = new float[source.Length];
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float m = 0f;
                for (int k = -reach; k <= reach; k++)
                {
                    int xx = horizontal ? x + k : x, yy = horizontal ? y : y + k;
                    // The unsigned cast turns -1 into a huge number, so one comparison rejects
                    // both ends; neighbours off the texture count as transparent.
                    if ((uint)xx < (uint)n && (uint)yy < (uint)n)
                        m = MathF.Max(m, source[yy * n + xx]);
                }
                result[y * n + x] = m;
            }
        }
        return result;
    }

    private static Color Over(Color top, Color below)
    {
        // Source-over blending of colours not premultiplied by alpha, hence the division by a
        // below. A top alpha of 0.5 over a halo of 0.55 gives 0.5 + 0.55 * 0.5 = 0.775.
        float a = top.A + below.A * (1f - top.A);
        // Avoids dividing by zero where both layers are empty.
        if (a <= 0f)
            return Color.Clear;
        return new Color(
            (top.R * top.A + below.R * below.A * (1f - top.A)) / a,
            (top.G * top.A + below.G * below.A * (1f - top.A)) / a,
            (top.B * top.A + below.B * below.A * (1f - top.A)) / a,
            a);
    }

    private static void Eyes(Texture t, float rx, float ry, float lookY = 0f)
    {
        foreach (float x in new[] { 42f, 86f })
        {
            var c = new Vector2(x, 50 + lookY);
            Ellipse(t, c, rx, ry, Ink);
            // The glint sits up and to the left in both eyes and scales with them: radii 8 and 11
            // move it by (-2.4, -4.4) with radius 3.04.
            t.FillCircle(c + new Vector2(-rx * 0.3f, -ry * 0.4f), rx * 0.38f, White);
        }
    }

    private static void NarrowEye(Texture t, Vector2 c)
    {
        Ellipse(t, c, 9, 6, Ink);
        t.FillCircle(c + new Vector2(-3, -2), 2.2f, White);
    }

    private static void WideEye(Texture t, Vector2 c)
    {
        // Order matters: the white disc leaves a 4-pixel ink ring, and the pupil goes on last.
        t.FillCircle(c, 15, Ink);
        t.FillCircle(c, 11, White);
        t.FillCircle(c + new Vector2(0, 1), 5, Ink);
    }

    private static void Cross(Texture t, Vector2 c)
    {
        t.DrawLine(c + new Vector2(-10, -10), c + new Vector2(10, 10), 7, Ink);
        t.DrawLine(c + new Vector2(10, -10), c + new Vector2(-10, 10), 7, Ink);
    }

    private static void Cheeks(Texture t)
    {
        Ellipse(t, new Vector2(24, 74), 8, 5, Cheek);
        Ellipse(t, new Vector2(104, 74), 8, 5, Cheek);
    }

    private static void OpenGrin(Texture t)
    {
        var c = new Vector2(64, 72);
        // A half disc opening downwards, a tongue at its bottom.
        t.Paint(p => MathF.Max(Vector2.Distance(p, c) - 24, c.Y - p.Y), Ink);
        // Max keeps only what lies inside both shapes. Radius 19 against 24 and a top edge 3
        // pixels lower leave an ink outline around the mouth.
        t.Paint(p => MathF.Max(Vector2.Distance(p, c) - 19, c.Y + 3 - p.Y), Mouth);
        // The tongue is a disc centred at y 94, clipped by the mouth's own bounds so that it shows
        // only from y 82 to 91.
        t.Paint(p => MathF.Max(Vector2.Distance(p, c) - 19, MathF.Max(Vector2.Distance(p, c + new Vector2(0, 22)) - 12, c.Y + 3 - p.Y)), Tongue);
    }

    private static void Teeth(Texture t)
    {
        var box = new Rect(42, 78, 44, 20);
        t.FillRoundedRect(new Rect(box.X - 4, box.Y - 4, box.Width + 8, box.Height + 8), 10, Ink);
        t.FillRoundedRect(box, 7, White);
        t.DrawLine(new Vector2(44, 88), new Vector2(84, 88), 3, Ink);
        t.DrawLine(new Vector2(57, 79), new Vector2(57, 97), 3, Ink);
        t.DrawLine(new Vector2(71, 79), new Vector2(71, 97), 3, Ink);
    }

    private static void Wave(Texture t)
    {
        // Equals the curve's value at i = 0, so the first segment joins on; 16 steps of 2.5 pixels
        // make one full sine wave ending at x 84.
        var last = new Vector2(44, 90);
        for (int i = 1; i <= 16; i++)
        {
            float x = 44 + i * 40f / 16;
            var p = new Vector2(x, 90 + 5 * MathF.Sin(i / 16f * MathF.Tau));
            t.DrawLine(last, p, 6, Ink);
            last = p;
        }
    }

    private static void SweatDrop(Texture t, Vector2 c)
    {
        t.Paint(p =>
        {
            var q = p - c;
            float round = q.Length() - 9;
            // Above the round part the drop narrows to a point.
            float cone = MathF.Abs(q.X) - (q.Y + 20) * 0.45f;
            // Min joins the cone to the disc. The cone's half-width grows from 0 at 20 pixels
            // above the centre to 20 * 0.45 = 9 at the centre, matching the disc's radius.
            return q.Y < 0 ? MathF.Min(MathF.Max(cone, -q.Y - 20), round) : round;
        }, Sweat, new Rect(c.X - 11, c.Y - 22, 22, 33));
    }

    /// <summary>
    /// Distance is exact for circles and approximate otherwise, but zero on the outline either way.
    /// Both radii must be non-zero; the rectangle leaves 2 pixels of margin.
    /// </summary>
    private static void Ellipse(Texture t, Vector2 c, float rx, float ry, Color color) =>
        t.Paint(p => (new Vector2((p.X - c.X) / rx, (p.Y - c.Y) / ry).Length() - 1f) * MathF.Min(rx, ry), color,
            new Rect(c.X - rx - 2, c.Y - ry - 2, rx * 2 + 4, ry * 2 + 4));

    /// <summary>A round-capped arc; angles in degrees, 0 along +x, clockwise on screen (y points down).</summary>
    private static void Arc(Texture t, Vector2 c, float radius, float fromDeg, float toDeg, float thickness, Color color)
    {
        float a0 = fromDeg * MathF.PI / 180f, a1 = toDeg * MathF.PI / 180f;
        var e0 = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius;
        var e1 = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * radius;
        // Needs toDeg at or above fromDeg: a negative span would leave only the two end caps.
        float span = a1 - a0;
        t.Paint(p =>
        {
            var q = p - c;
            float a = MathF.Atan2(q.Y, q.X) - a0;
            // Wraps the angle into 0 up to a full turn from the start. For an arc from 200 to 340,
            // a point straight up is -90 - 200 = -290, which becomes 70 and falls within the span
            // of 140.
            a -= MathF.Floor(a / MathF.Tau) * MathF.Tau;
            // Beyond the span the nearer end point sets the distance, which rounds the caps.
            float d = a <= span ? MathF.Abs(q.Length() - radius) : MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1));
            return d - thickness * 0.5f;
        }, color, new Rect(c.X - radius - thickness, c.Y - radius - thickness, (radius + thickness) * 2, (radius + thickness) * 2));
    }
}
