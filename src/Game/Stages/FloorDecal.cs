using System.Numerics;
using Corral.Engine;
using Corral.Engine.Rendering;

namespace Corral.Game.Stages;

/// <summary>What a <see cref="FloorDecal"/> paints.</summary>
public enum DecalShape
{
    /// <summary>A rounded rectangle: a solid border and a light fill.</summary>
    RoundedFrame,

    /// <summary>A filled disc with a white ring (the colour icon).</summary>
    Disc,

    /// <summary>A warning triangle with an exclamation mark.</summary>
    Warning,
}

/// <summary>
/// Paints a white picture for the <see cref="SpriteRenderer"/> on its object, which tints it: the
/// goal area's border lying on the floor, or its colour icon. The object's rotation lays it down.
/// </summary>
public class FloorDecal : Behaviour
{
    public DecalShape shape = DecalShape.RoundedFrame;

    /// <summary>World size of the picture.</summary>
    public Vector2 size = new(3f, 3f);

    public float cornerRadius = 0.45f;

    public float borderWidth = 0.16f;

    /// <summary>Opacity of the fill inside the border.</summary>
    public float fillAlpha = 0.28f;

    private const float PixelsPerUnit = 64f;

    protected override void Awake()
    {
        if (GetComponent<SpriteRenderer>() is not { } renderer)
        {
            Log.Warning($"Floor decal on '{ObjectName}' needs a SpriteRenderer on its object.");
            return;
        }
        int w = Math.Clamp((int)MathF.Ceiling(size.X * PixelsPerUnit), 4, 1024);
        int h = Math.Clamp((int)MathF.Ceiling(size.Y * PixelsPerUnit), 4, 1024);
        var texture = new Texture(w, h, ObjectName + " decal");
        float px = PixelsPerUnit;
        if (shape == DecalShape.RoundedFrame)
        {
            float bw = borderWidth * px;
            texture.FillRoundedRect(new Rect(0, 0, w, h), cornerRadius * px, Color.White);
            // Cut the inside back to the fill's opacity.
            var inner = new Rect(bw, bw, w - 2 * bw, h - 2 * bw);
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float d = RoundedRectDistance(p, inner, MathF.Max(0f, cornerRadius * px - bw));
                    float inside = Math.Clamp(0.5f - d, 0f, 1f);
                    if (inside <= 0f)
                        continue;
                    var c = texture.GetPixel(x, y);
                    texture.SetPixel(x, y, c with { A = c.A * (1f - inside) + fillAlpha * inside });
                }
            }
        }
        else if (shape == DecalShape.Warning)
        {
            // White shows the renderer's colour; the mark stays dark on any colour.
            var ink = new Color(0.23f, 0.18f, 0.33f);
            texture.FillTriangle(new Vector2(w * 0.5f, h * 0.04f), new Vector2(w * 0.98f, h * 0.92f), new Vector2(w * 0.02f, h * 0.92f), Color.White);
            texture.FillRoundedRect(new Rect(w * 0.44f, h * 0.3f, w * 0.12f, h * 0.36f), w * 0.05f, ink);
            texture.FillCircle(new Vector2(w * 0.5f, h * 0.78f), w * 0.07f, ink);
        }
        else
        {
            var centre = new Vector2(w, h) * 0.5f;
            float r = MathF.Min(w, h) * 0.5f - 1f;
            texture.FillCircle(centre, r, new Color(1f, 1f, 1f, 1f));
        }
        texture.Apply();
        renderer.sprite = new Sprite(texture, pixelsPerUnit: px, name: ObjectName + " decal");
        // A border lies on the floor; an icon keeps the renderer's own choice, so it can face the camera.
        if (shape == DecalShape.RoundedFrame)
            renderer.billboard = false;
    }

    private static float RoundedRectDistance(Vector2 p, Rect rect, float radius)
    {
        var half = rect.Size * 0.5f - new Vector2(radius);
        var q = Vector2.Abs(p - rect.Center) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }
}
