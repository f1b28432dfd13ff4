using System.Numerics;

namespace Corral.Engine.Rendering;

/// <summary>
/// An RGBA image made in memory (8 bits per channel, row 0 at the top). Backends upload it again
/// when <see cref="Version"/> changes: call <see cref="Apply"/> after changing pixels.
/// </summary>
public sealed class Texture : EngineObject
{
    public Texture(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0 || (long)width * height > 16_777_216)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture of {width} × {height} pixels is not supported (1 to 16 M pixels).");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Smooth (bilinear, mipmapped) or blocky sampling.</summary>
    public bool smooth = true;

    /// <summary>Whether coordinates outside 0..1 wrap around (for tiled floors).</summary>
    public bool repeat;

    public int Version { get; private set; }

    public void Apply() => Version++;

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = Index(x, y);
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
                SetPixel(x, y, c);
        }
    }

    /// <summary>
    /// Paints <paramref name="color"/> over the pixels where <paramref name="distance"/> (a signed
    /// distance in pixels, negative inside) is below zero, with a one-pixel soft edge.
    /// </summary>
    public void Paint(Func<Vector2, float> distance, Color color, Rect? area = null)
    {
        var r = area ?? new Rect(0, 0, Width, Height);
        int x0 = Math.Max(0, (int)MathF.Floor(r.XMin)), x1 = Math.Min(Width, (int)MathF.Ceiling(r.XMax));
        int y0 = Math.Max(0, (int)MathF.Floor(r.YMin)), y1 = Math.Min(Height, (int)MathF.Ceiling(r.YMax));
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                float d = distance(new Vector2(x + 0.5f, y + 0.5f));
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                if (cover <= 0f)
                    continue;
                Blend(x, y, color, cover);
            }
        }
    }

    public void FillCircle(Vector2 centre, float radius, Color color) =>
        Paint(p => Vector2.Distance(p, centre) - radius, color, new Rect(centre.X - radius - 1, centre.Y - radius - 1, radius * 2 + 2, radius * 2 + 2));

    /// <summary>A filled triangle, whichever way its corners wind.</summary>
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // Signed distance to each edge's line; inside is negative on all three for the chosen winding.
        static float Edge(Vector2 p, Vector2 u, Vector2 v)
        {
            var e = v - u;
            return (e.X * (p.Y - u.Y) - e.Y * (p.X - u.X)) / e.Length();
        }
        float sign = Edge(c, a, b) > 0 ? -1f : 1f;
        var min = Vector2.Min(a, Vector2.Min(b, c)) - Vector2.One;
        var max = Vector2.Max(a, Vector2.Max(b, c)) + Vector2.One;
        Paint(p => MathF.Max(MathF.Max(sign * Edge(p, a, b), sign * Edge(p, b, c)), sign * Edge(p, c, a)), color,
            new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y));
    }

    public void FillRing(Vector2 centre, float radius, float thickness, Color color) =>
        Paint(p => MathF.Abs(Vector2.Distance(p, centre) - radius) - thickness * 0.5f, color,
            new Rect(centre.X - radius - thickness - 1, centre.Y - radius - thickness - 1, (radius + thickness + 1) * 2, (radius + thickness + 1) * 2));

    /// <summary>A line with round caps.</summary>
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color)
    {
        var min = Vector2.Min(a, b) - new Vector2(thickness + 1);
        var max = Vector2.Max(a, b) + new Vector2(thickness + 1);
        Paint(p => DistanceToSegment(p, a, b) - thickness * 0.5f, color, Rect.FromMinMax(min, max));
    }

    public void FillRoundedRect(Rect rect, float radius, Color color)
    {
        radius = Math.Clamp(radius, 0f, MathF.Min(rect.Width, rect.Height) * 0.5f);
        var c = rect.Center;
        var half = rect.Size * 0.5f - new Vector2(radius);
        Paint(p =>
        {
            var q = Vector2.Abs(p - c) - half;
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        }, color, new Rect(rect.X - 1, rect.Y - 1, rect.Width + 2, rect.Height + 2));
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private void Blend(int x, int y, Color c, float cover)
    {
        var dst = GetPixel(x, y);
        float a = c.A * cover;
        float outA = a + dst.A * (1f - a);
        if (outA <= 0f)
        {
            SetPixel(x, y, Color.Clear);
            return;
        }
        SetPixel(x, y, new Color(
            (c.R * a + dst.R * dst.A * (1f - a)) / outA,
            (c.G * a + dst.G * dst.A * (1f - a)) / outA,
            (c.B * a + dst.B * dst.A * (1f - a)) / outA,
            outA));
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {Width} × {Height} texture '{Name}'.");
        return (y * Width + x) * 4;
    }

    private static byte ToByte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
}

/// <summary>A picture: a rectangle of a texture with a pivot, sized in world units by pixels per unit.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite()
    {
    }

    public Sprite(Texture texture, Rect? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, string? name = null)
    {
        this.texture = texture;
        this.rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        this.pixelsPerUnit = pixelsPerUnit;
        Name = name ?? texture.Name;
    }

    public Texture? texture;

    /// <summary>Source rectangle in texture pixels (top left origin).</summary>
    public Rect rect;

    /// <summary>The point the sprite is placed by, 0..1 across the rectangle from its top left.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    public float pixelsPerUnit = 100f;

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 WorldSize => rect.Size / MathF.Max(pixelsPerUnit, 1e-6f);
}
