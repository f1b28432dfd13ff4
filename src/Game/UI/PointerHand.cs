using System.Numerics;
using Corral.Engine;
using Corral.Engine.Rendering;
using Corral.Engine.UI;

namespace Corral.Game.UI;

/// <summary>
/// Paints the tutorial's pointing hand into an image when it is created: a right hand with the index
/// finger up, white with a dark outline and a coloured cuff, on a soft shadow. It is painted large
/// (512 pixels) and sampled with mipmaps, so it stays crisp from a small window up to full screen.
/// The fingertip sits at <see cref="Fingertip"/> of the picture: use it as the pointer's pivot.
/// </summary>
public class PointerHand : Behaviour
{
    public const int Size = 512;

    /// <summary>Where the fingertip is, 0..1 across the picture from its top left.</summary>
    public static readonly Vector2 Fingertip = new(202f / Size, 56f / Size);

    // The hand is drawn on a 512 grid and shrunk about the centre so that outline and shadow fit the picture.
    private const float Shrink = 0.9f;
    private static readonly Vector2 Centre = new(Size / 2f);

    [SerializeField] private Image? m_Image;
    [SerializeField] private Color m_Fill = Color.White;
    [SerializeField] private Color m_Outline = new(0.21f, 0.25f, 0.42f);
    [SerializeField] private Color m_Cuff = new(0.42f, 0.55f, 1f);

    public Image? Image { get => m_Image; set => m_Image = value; }

    protected override void Awake()
    {
        var image = m_Image.Exists() ? m_Image : GetComponent<Image>();
        if (image is null)
        {
            Log.Warning($"'{ObjectName}' has no image for its hand.");
            return;
        }
        image.sprite = Shared(m_Fill, m_Outline, m_Cuff);
    }

    private static readonly Dictionary<(Color, Color, Color), Sprite> Cache = new();

    private static Sprite Shared(Color fill, Color outline, Color cuff)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue((fill, outline, cuff), out var sprite))
                Cache[(fill, outline, cuff)] = sprite = new Sprite(Paint(fill, outline, cuff), name: "Pointer hand");
            return sprite;
        }
    }

    /// <summary>The hand on a clear ground.</summary>
    public static Texture Paint(Color fill, Color outline, Color cuff)
    {
        var tex = new Texture(Size, Size, "Pointer hand");
        const float line = 11f;

        // Back to front, each part outlined on its own, so that the curled fingers and the thumb read
        // as separate from the palm.
        (Func<Vector2, float> Shape, Color Color)[] parts =
        {
            (p => Box(p, new Vector2(262f, 466f), new Vector2(92f, 40f), 22f), cuff),
            (p => Box(p, new Vector2(262f, 352f), new Vector2(104f, 102f), 62f), fill),
            (p => Capsule(p, new Vector2(412f, 300f), new Vector2(404f, 352f), 31f), fill),
            (p => Capsule(p, new Vector2(354f, 268f), new Vector2(350f, 338f), 36f), fill),
            (p => Capsule(p, new Vector2(290f, 250f), new Vector2(290f, 330f), 38f), fill),
            (p => Capsule(p, new Vector2(92f, 262f), new Vector2(170f, 380f), 38f), fill),
            (p => Capsule(p, new Vector2(196f, 74f), new Vector2(196f, 320f), 40f), fill),
        };

        // A soft shadow below and to the right, the whole hand's outline widened and blurred.
        float Whole(Vector2 p)
        {
            float d = float.MaxValue;
            foreach (var (shape, _) in parts)
                d = MathF.Min(d, shape(p));
            return d;
        }
        var shadowOffset = new Vector2(14f, 18f);
        tex.Paint(p => (Shrunk(Whole, p - shadowOffset) - line) / 14f, outline with { A = 0.22f });

        foreach (var (shape, color) in parts)
        {
            tex.Paint(p => Shrunk(shape, p) - line, outline);
            tex.Paint(p => Shrunk(shape, p), color);
        }
        // The nail's soft highlight and a knuckle crease.
        tex.Paint(p => Shrunk(q => Capsule(q, new Vector2(196f, 70f), new Vector2(196f, 96f), 18f), p), new Color(0.85f, 0.88f, 0.98f));
        tex.Paint(p => Shrunk(q => Capsule(q, new Vector2(174f, 196f), new Vector2(212f, 196f), 3.5f), p), outline with { A = 0.45f });
        tex.Apply();
        return tex;
    }

    private static float Shrunk(Func<Vector2, float> shape, Vector2 p) => shape(Centre + (p - Centre) / Shrink) * Shrink;

    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - radius;
    }

    private static float Box(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }
}
