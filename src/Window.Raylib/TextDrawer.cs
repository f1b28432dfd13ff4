using System.Numerics;
using Corral.Engine;
using Corral.Engine.Rendering;

namespace Corral.Window.Raylib;

/// <summary>One glyph placed in text space: pixels at the requested size, origin at the block's top left, y down.</summary>
internal readonly record struct GlyphQuad(RL.Rectangle Source, float X, float Y, float Width, float Height);

/// <summary>
/// Lays text out into glyph quads (explicit newlines, optional wrapping at spaces, alignment), once
/// for both the canvas and the world, so both draw text the same way.
/// </summary>
internal sealed class TextDrawer
{
    private readonly List<GlyphQuad> quads = new();
    private readonly List<(int Start, int End, float Width)> lines = new();
    private readonly List<int> codepoints = new();

    public IReadOnlyList<GlyphQuad> Quads => quads;

    public Vector2 BlockSize { get; private set; }

    public static float Spacing(float size) => size * 0.01f;

    /// <summary>Lays out <paramref name="text"/>; <paramref name="wrapWidth"/> 0 or less means no wrapping.</summary>
    public unsafe void Layout(RL.Font font, string text, float size, float lineSpacing, float wrapWidth, TextAlignment alignment)
    {
        quads.Clear();
        lines.Clear();
        codepoints.Clear();
        foreach (var rune in text.EnumerateRunes())
            codepoints.Add(rune.Value);
        float scale = size / Math.Max(1, font.BaseSize);
        float spacing = Spacing(size);

        // Break into lines: at newlines, and at the last space before the width runs out.
        int lineStart = 0, lastSpace = -1;
        float x = 0f, widthAtSpace = 0f;
        for (int i = 0; i < codepoints.Count; i++)
        {
            int cp = codepoints[i];
            if (cp == '\n')
            {
                lines.Add((lineStart, i, x));
                lineStart = i + 1;
                lastSpace = -1;
                x = 0f;
                continue;
            }
            float advance = Advance(font, cp, scale) + spacing;
            if (cp == ' ')
            {
                lastSpace = i;
                widthAtSpace = x;
            }
            if (wrapWidth > 0f && x + advance - spacing > wrapWidth && i > lineStart)
            {
                if (lastSpace > lineStart)
                {
                    lines.Add((lineStart, lastSpace, widthAtSpace));
                    lineStart = lastSpace + 1;
                    x = Measure(font, lineStart, i, scale, spacing);
                }
                else
                {
                    lines.Add((lineStart, i, x));
                    lineStart = i;
                    x = 0f;
                }
                lastSpace = -1;
            }
            x += advance;
        }
        lines.Add((lineStart, codepoints.Count, x));

        float lineHeight = size * lineSpacing;
        float blockWidth = 0f;
        foreach (var l in lines)
            blockWidth = MathF.Max(blockWidth, TrimmedWidth(l.Width, spacing));
        float blockHeight = size + lineHeight * (lines.Count - 1);
        BlockSize = new Vector2(blockWidth, blockHeight);

        float h = Horizontal(alignment);
        for (int li = 0; li < lines.Count; li++)
        {
            var (start, end, width) = lines[li];
            float pen = (blockWidth - TrimmedWidth(width, spacing)) * h;
            float top = li * lineHeight;
            for (int i = start; i < end; i++)
            {
                int cp = codepoints[i];
                int index = RLib.GetGlyphIndex(font, cp);
                var glyph = font.Glyphs[index];
                var rec = font.Recs[index];
                if (cp != ' ' && cp != '\t')
                {
                    float pad = font.GlyphPadding;
                    quads.Add(new GlyphQuad(
                        new RL.Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad),
                        pen + (glyph.OffsetX - pad) * scale,
                        top + (glyph.OffsetY - pad) * scale,
                        (rec.Width + 2 * pad) * scale,
                        (rec.Height + 2 * pad) * scale));
                }
                pen += Advance(font, cp, scale) + spacing;
            }
        }
    }

    public static float Horizontal(TextAlignment a) => a switch
    {
        TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft => 0f,
        TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => 1f,
        _ => 0.5f,
    };

    public static float Vertical(TextAlignment a) => a switch
    {
        TextAlignment.TopLeft or TextAlignment.Top or TextAlignment.TopRight => 0f,
        TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => 1f,
        _ => 0.5f,
    };

    private static float TrimmedWidth(float width, float spacing) => MathF.Max(0f, width - spacing);

    private float Measure(RL.Font font, int from, int to, float scale, float spacing)
    {
        float w = 0f;
        for (int i = from; i < to; i++)
            w += Advance(font, codepoints[i], scale) + spacing;
        return w;
    }

    private static unsafe float Advance(RL.Font font, int cp, float scale)
    {
        int index = RLib.GetGlyphIndex(font, cp);
        var glyph = font.Glyphs[index];
        return (glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width) * scale;
    }

    /// <summary>Draws the laid-out glyphs on screen, block top left at <paramref name="origin"/>.</summary>
    public void Draw2D(RL.Font font, Vector2 origin, Color color)
    {
        var c = color.ToRl();
        foreach (var q in quads)
            RLib.DrawTexturePro(font.Texture, q.Source, new RL.Rectangle(origin.X + q.X, origin.Y + q.Y, q.Width, q.Height), Vector2.Zero, 0f, c);
    }

    /// <summary>Draws the laid-out glyphs in the world: text x along <paramref name="right"/>, text y down along -<paramref name="up"/>.</summary>
    public void Draw3D(RL.Font font, Vector3 origin, Vector3 right, Vector3 up, float unitsPerPixel, Color color)
    {
        var c = color.ToRl();
        float tw = font.Texture.Width, th = font.Texture.Height;
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin((int)RL.DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        foreach (var q in quads)
        {
            var tl = origin + right * (q.X * unitsPerPixel) - up * (q.Y * unitsPerPixel);
            var w = right * (q.Width * unitsPerPixel);
            var h = up * (q.Height * unitsPerPixel);
            float u0 = q.Source.X / tw, v0 = q.Source.Y / th, u1 = (q.Source.X + q.Source.Width) / tw, v1 = (q.Source.Y + q.Source.Height) / th;
            Quad.Vertex(tl, u0, v0);
            Quad.Vertex(tl - h, u0, v1);
            Quad.Vertex(tl - h + w, u1, v1);
            Quad.Vertex(tl + w, u1, v0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}

internal static class Quad
{
    // Inside a pass that sends runs (shadows, the transparent pass), quads in a row on one texture
    // go as one run: a crowd's stickers would otherwise each begin, switch texture and end.
    private static bool runs, open;
    private static uint openTexture;
    private static RL.Color openColor;

    public static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>Quads from here to <see cref="EndRuns"/> join runs; <see cref="Break"/> before drawing anything else in between.</summary>
    public static void BeginRuns()
    {
        EndRuns();
        runs = true;
    }

    public static void EndRuns()
    {
        Break();
        runs = false;
    }

    /// <summary>Ends the open run, so something other than a quad can be drawn.</summary>
    public static void Break()
    {
        if (!open)
            return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        open = false;
    }

    /// <summary>A textured quad from its four corners in drawing order (top left, bottom left, bottom right, top right).</summary>
    public static void Draw(uint texture, Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr, RL.Color c, float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1)
    {
        if (!runs)
        {
            Rlgl.SetTexture(texture);
            Rlgl.Begin((int)RL.DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Corners(tl, bl, br, tr, u0, v0, u1, v1);
            Rlgl.End();
            Rlgl.SetTexture(0);
            return;
        }
        if (!open || openTexture != texture)
        {
            Break();
            Rlgl.SetTexture(texture);
            Rlgl.Begin((int)RL.DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            (open, openTexture, openColor) = (true, texture, c);
        }
        else if (c.R != openColor.R || c.G != openColor.G || c.B != openColor.B || c.A != openColor.A)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            openColor = c;
        }
        Corners(tl, bl, br, tr, u0, v0, u1, v1);
    }

    private static void Corners(Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr, float u0, float v0, float u1, float v1)
    {
        Vertex(tl, u0, v0);
        Vertex(bl, u0, v1);
        Vertex(br, u1, v1);
        Vertex(tr, u1, v0);
    }
}
