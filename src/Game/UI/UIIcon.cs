/*
 * Draws flat icons from shape arithmetic, with no image files. On Awake the component paints its
 * shape in its colour, wraps the texture in a sprite and gives that to the image, so shape, colour
 * and image must be set before then; the setters only store and do not repaint. The static Paint
 * can also be called without a component and makes a new texture on each call. Its cases mix
 * ready-made fills with distance functions, which are negative inside the shape, zero on its edge
 * and positive outside.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Rendering;
using Corral.Engine.UI;

namespace Corral.Game.UI;

/// <summary>
/// A member without its own case in Paint comes out as the star, so a new one needs a case there.
/// </summary>
public enum IconShape
{
    Restart,
    Next,
    Star,
    Gear,
    Pause,
    Play,
    Note,
    Speaker,
    List,
}

/// <summary>Paints one of the game's flat icons into an image when it is created (drawn in code, no files).</summary>
public class UIIcon : Behaviour
{
    /// <summary>
    /// The shapes below use fixed pixel numbers for a 128 grid and only the centre follows this
    /// value, so changing it alone leaves them off-centre or cut off.
    /// </summary>
    private const int Size = 128;

    [SerializeField] private Image? m_Image;
    [SerializeField] private IconShape m_Shape;
    [SerializeField] private Color m_Color = Color.White;

    public Image? Image { get => m_Image; set => m_Image = value; }

    public Color Color { get => m_Color; set => m_Color = value; }

    public IconShape Shape { get => m_Shape; set => m_Shape = value; }

    protected override void Awake()
    {
        // An assigned image wins; otherwise one on the same object is used.
        var image = m_Image.Exists() ? m_Image : GetComponent<Image>();
        if (image is null)
        {
            Log.Warning($"'{ObjectName}' has no image for its {m_Shape} icon.");
            return;
        }
        image.sprite = new Sprite(Paint(m_Shape, m_Color), name: m_Shape + " icon");
    }

    /// <summary>A 128 × 128 texture with the icon in <paramref name="color"/> on a clear ground.</summary>
    public static Texture Paint(IconShape shape, Color color)
    {
        var tex = new Texture(Size, Size, shape + " icon");
        var c = new Vector2(Size * 0.5f);
        switch (shape)
        {
            case IconShape.Restart:
                // An open ring with an arrowhead where it opens.
                const float r = 38f, w = 15f;
                // About -96° to -33°, inside Atan2's range of -180° to 180°, so the gap test needs
                // no wrap-around.
                const float gapFrom = -MathF.PI * 0.5f - 0.1f, gapTo = -MathF.PI * 0.5f + 1.0f;
                tex.Paint(p =>
                {
                    var d = p - c;
                    float angle = MathF.Atan2(d.Y, d.X);
                    float ring = MathF.Abs(d.Length() - r) - w * 0.5f;
                    // Within the gap the distance is held at 2 or more, which counts as outside
                    // and leaves it unpainted.
                    return angle > gapFrom && angle < gapTo ? MathF.Max(ring, 2f) : ring;
                }, color);
                var tip = c + new Vector2(MathF.Cos(gapTo), MathF.Sin(gapTo)) * r;
                var tangent = new Vector2(-MathF.Sin(gapTo), MathF.Cos(gapTo));
                var outward = Vector2.Normalize(tip - c);
                // The base, 44 wide, straddles the ring's end at gapTo; the point lies 25 back
                // along the tangent, into the gap.
                tex.FillTriangle(tip + outward * 22f, tip - outward * 22f, tip - tangent * 25f, color);
                break;
            case IconShape.Next:
                // Two chevrons: skip ahead.
                tex.FillTriangle(new Vector2(18, 22), new Vector2(18, 106), new Vector2(66, 64), color);
                tex.FillTriangle(new Vector2(62, 22), new Vector2(62, 106), new Vector2(110, 64), color);
                break;
            case IconShape.Gear:
                // Eight square teeth round a wheel with a hole.
                tex.Paint(p =>
                {
                    var d = p - c;
                    float body = d.Length() - 36f;
                    for (int i = 0; i < 8; i++)
                    {
                        float a = i * MathF.PI / 4f;
                        // Turns the point back by the tooth's angle, so one box test serves all
                        // eight teeth.
                        var q = new Vector2(d.X * MathF.Cos(a) + d.Y * MathF.Sin(a), -d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
                        // The box spans 32 to 56 from the centre, overlapping the wheel of radius
                        // 36 so that no seam shows.
                        body = MathF.Min(body, RoundedBox(q - new Vector2(0f, -44f), new Vector2(10f, 12f), 3f));
                    }
                    // Max cuts the hole of radius 15 out of the union built by Min.
                    return MathF.Max(body, 15f - d.Length());
                }, color);
                break;
            case IconShape.Pause:
                tex.FillRoundedRect(new Rect(30, 24, 24, 80), 9f, color);
                tex.FillRoundedRect(new Rect(74, 24, 24, 80), 9f, color);
                break;
            case IconShape.Play:
                tex.FillTriangle(new Vector2(38, 22), new Vector2(38, 106), new Vector2(108, 64), color);
                break;
            case IconShape.Note:
                // Two joined eighth notes.
                tex.FillCircle(new Vector2(38, 94), 17f, color);
                tex.FillCircle(new Vector2(92, 84), 17f, color);
                tex.FillRoundedRect(new Rect(46, 26, 10, 70), 4f, color);
                tex.FillRoundedRect(new Rect(100, 16, 10, 70), 4f, color);
                // The beam covers x 46 to 110, the outer edges of both stems; the last rectangle
                // must enclose it.
                tex.Paint(p => RoundedBox(p - new Vector2(78f, 27f), new Vector2(32f, 9f), 3f), color, new Rect(40, 10, 80, 36));
                break;
            case IconShape.Speaker:
                tex.FillRoundedRect(new Rect(14, 46, 28, 36), 5f, color);
                tex.FillTriangle(new Vector2(30, 64), new Vector2(72, 22), new Vector2(72, 106), color);
                tex.Paint(p =>
                {
                    var d = p - new Vector2(66f, 64f);
                    float arc1 = MathF.Abs(d.Length() - 28f) - 5f;
                    float arc2 = MathF.Abs(d.Length() - 48f) - 5f;
                    float arcs = MathF.Min(arc1, arc2);
                    // Only the right-hand side of the rings: the sound waves.
                    return MathF.Max(arcs, MathF.Abs(MathF.Atan2(d.Y, d.X)) * 48f - 40f);
                }, color, new Rect(70, 10, 58, 108));
                break;
            case IconShape.List:
                // Three rows, each a dot and a bar: a list of levels.
                for (int row = 0; row < 3; row++)
                {
                    float y = 34f + row * 30f;
                    tex.FillCircle(new Vector2(26f, y), 10f, color);
                    tex.Paint(p =>
                    {
                        // The bar's core is widened by 6 all round: x 36 to 116, just touching the
                        // dot.
                        var d = Vector2.Abs(p - new Vector2(76f, y)) - new Vector2(34f, 3f);
                        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - 6f;
                    }, color);
                }
                break;
            // Star lands here: even points lie at radius 56, odd ones at 24.
            default:
                var pts = new Vector2[10];
                for (int i = 0; i < 10; i++)
                {
                    float a = -MathF.PI * 0.5f + i * MathF.PI / 5f;
                    float rr = i % 2 == 0 ? 56f : 24f;
                    pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
                }
                // Each outer point joins its two inner neighbours, point 0 with 1 and 9; the
                // circle then fills the middle.
                for (int i = 0; i < 10; i += 2)
                    tex.FillTriangle(pts[i], pts[(i + 1) % 10], pts[(i + 9) % 10], color);
                tex.FillCircle(c, 27f, color);
                break;
        }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Signed distance to a box centred on the origin. The half size includes the rounding, so
    /// radius must not exceed its smaller side. With half (10, 12) and radius 3, point (10, 0)
    /// gives q = (3, -9) and 3 + 0 - 3 = 0, on the edge; the centre gives -10.
    /// </summary>
    private static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }
}
