/*
 * Paints a canvas by walking its collected items in order, scaling each rectangle by the canvas
 * scale factor into pixels and handing it to the image or the text path. Sprites and texts draw
 * directly, while plain images are built from up to three stacked rounded shapes drawn with a
 * distance-field shader. That shader is switched on by the first shape and stays on across
 * consecutive ones, so sprites, texts and clip changes must leave it first. The pass ends with
 * shader and scissor both off.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.UI;

namespace Corral.Window.Raylib;

/// <summary>Draws a canvas's items in order: images (sprites or anti-aliased rounded shapes with soft shadows) and texts.</summary>
internal sealed class CanvasPainter
{
    private readonly GpuCache cache;
    private readonly ShaderSet shaders;
    private readonly FontSet fonts;
    /// <summary>
    /// Holds the latest layout: the block size and each draw call in DrawText refer to whatever was
    /// last laid out here.
    /// </summary>
    private readonly TextDrawer text = new();
    /// <summary>
    /// True between Shape switching the shader on and EndShape switching it off; no other method
    /// may change it.
    /// </summary>
    private bool inShape;

    public CanvasPainter(GpuCache cache, ShaderSet shaders, FontSet fonts)
    {
        this.cache = cache;
        this.shaders = shaders;
        this.fonts = fonts;
    }

    public void Draw(Canvas canvas)
    {
        float k = canvas.ScaleFactor;
        var items = canvas.CollectItems();
        Rect? clip = null;
        bool scissor = false;
        foreach (var item in items)
        {
            if (item.Alpha <= 0.002f)
                continue;
            // Neighbouring items with an equal clip share one scissor; only a change closes the
            // old region and opens the next.
            if (item.Clip != clip)
            {
                EndShape();
                if (scissor)
                    RLib.EndScissorMode();
                scissor = false;
                clip = item.Clip;
                if (clip is { } c)
                {
                    RLib.BeginScissorMode((int)MathF.Floor(c.X * k), (int)MathF.Floor(c.Y * k), (int)MathF.Ceiling(c.Width * k), (int)MathF.Ceiling(c.Height * k));
                    scissor = true;
                }
            }
            var px = new Rect(item.Rect.X * k, item.Rect.Y * k, item.Rect.Width * k, item.Rect.Height * k);
            switch (item.Graphic)
            {
                case Image image:
                    DrawImage(image, px, item.Alpha, k);
                    break;
                case Text t:
                    DrawText(t, px, item.Alpha, k);
                    break;
            }
        }
        EndShape();
        if (scissor)
            RLib.EndScissorMode();
    }

    private void DrawImage(Image image, Rect px, float alpha, float k)
    {
        var color = image.DrawColor(alpha);
        float fill = Math.Clamp(image.fillAmount, 0f, 1f);
        if (fill <= 0f)
            return;
        // A sprite without a texture falls through and is drawn as a rounded shape.
        if (image.sprite is { texture: not null } sprite)
        {
            EndShape();
            var tex = cache.Get(sprite.texture);
            var src = sprite.rect;
            var dest = px;
            if (image.preserveAspect && src.Width > 0 && src.Height > 0)
            {
                // The smaller ratio fits the whole sprite: a 100x50 source in a 200x200 box gets
                // scale 2, so 200x100, centred with 50 pixels above and below.
                float s = MathF.Min(px.Width / src.Width, px.Height / src.Height);
                var size = src.Size * s;
                dest = new Rect(px.X + (px.Width - size.X) * 0.5f, px.Y + (px.Height - size.Y) * 0.5f, size.X, size.Y);
            }
            // Source and destination lose the same fraction, so a partial fill cuts the sprite off
            // at the right instead of squeezing it.
            if (fill < 1f)
            {
                src = src with { Width = src.Width * fill };
                dest = dest with { Width = dest.Width * fill };
            }
            RLib.DrawTexturePro(tex, src.ToRl(), dest.ToRl(), Vector2.Zero, 0f, color.ToRl());
            return;
        }
        var rect = fill < 1f ? px with { Width = px.Width * fill } : px;
        // Capped at half the shorter side of the filled part: radius 16 on a 200x20 bar becomes
        // 10, and at a fill of 0.05 (10 pixels wide) it becomes 5.
        float radius = MathF.Min(image.cornerRadius * k, MathF.Min(rect.Width, rect.Height) * 0.5f);
        if (image.shadowColor.A > 0f)
        {
            var shadow = new Rect(rect.X + image.shadowOffset.X * k, rect.Y + image.shadowOffset.Y * k, rect.Width, rect.Height);
            Shape(shadow, radius, image.shadowSoftness * k * 0.5f, image.shadowColor with { A = image.shadowColor.A * color.A });
        }
        if (image.outlineColor.A > 0f && image.outlineWidth > 0f)
        {
            float o = image.outlineWidth * k;
            // The outline is a larger shape painted underneath, of which the body leaves a rim
            // visible; adding the width to the radius keeps the corners concentric.
            Shape(new Rect(rect.X - o, rect.Y - o, rect.Width + 2 * o, rect.Height + 2 * o), radius + o, 0f,
                image.outlineColor with { A = image.outlineColor.A * alpha });
        }
        Shape(rect, radius, 0f, color);
    }

    private void DrawText(Text t, Rect px, float alpha, float k)
    {
        if (string.IsNullOrEmpty(t.text) || t.fontSize <= 0f)
            return;
        EndShape();
        var font = fonts.For(t.fontStyle);
        float size = t.fontSize * k;
        float wrap = t.wrap ? px.Width : 0f;
        text.Layout(font, t.text, size, t.lineSpacing, wrap, t.alignment);
        if (t.shrinkToFit)
        {
            // At most six steps, so the size never drops below about 46%: 40 pixels ends near
            // 18.6, and text still too large is drawn anyway.
            for (int i = 0; i < 6 && (text.BlockSize.X > px.Width + 0.5f || text.BlockSize.Y > px.Height + 0.5f); i++)
            {
                size *= 0.88f;
                text.Layout(font, t.text, size, t.lineSpacing, wrap, t.alignment);
            }
        }
        var block = text.BlockSize;
        var origin = new Vector2(
            px.X + (px.Width - block.X) * TextDrawer.Horizontal(t.alignment),
            px.Y + (px.Height - block.Y) * TextDrawer.Vertical(t.alignment));
        // Whole pixels keep centred glyphs from landing between pixels and blurring.
        origin = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y));
        var color = t.DrawColor(alpha);
        if (t.shadowColor.A > 0f)
            text.Draw2D(font, origin + t.shadowOffset * k, t.shadowColor with { A = t.shadowColor.A * color.A });
        if (t.outlineColor.A > 0f && t.outlineWidth > 0f)
        {
            float r = t.outlineWidth * k;
            // Copies grow with the outline radius: 2 pixels gives 6, raised to 8; 4 gives 12; 10
            // gives 30, cut to 16.
            int n = Math.Clamp((int)MathF.Round(r * 3f), 8, 16);
            var oc = t.outlineColor with { A = t.outlineColor.A * color.A };
            for (int i = 0; i < n; i++)
            {
                float a = i * MathF.Tau / n;
                text.Draw2D(font, origin + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, oc);
            }
        }
        text.Draw2D(font, origin, color);
    }

    /// <summary>A rounded rectangle by its distance field: anti-aliased edges, or a blur of <paramref name="softness"/> pixels.</summary>
    private void Shape(Rect r, float radius, float softness, Color color)
    {
        if (r.Width <= 0f || r.Height <= 0f || color.A <= 0f)
            return;
        if (!inShape)
        {
            // Flushes what was queued before the shapes, so it is drawn without their shader.
            Rlgl.DrawRenderBatchActive();
            RLib.BeginShaderMode(shaders.Shape);
            inShape = true;
        }
        else
        {
            // The uniforms below belong to this shape only: draw what is queued first.
            Rlgl.DrawRenderBatchActive();
        }
        var half = r.Size * 0.5f;
        var centre = r.Center;
        RLib.SetShaderValue(shaders.Shape, shaders.ShapeHalfSize, half, RL.ShaderUniformDataType.Vec2);
        RLib.SetShaderValue(shaders.Shape, shaders.ShapeRadius, radius, RL.ShaderUniformDataType.Float);
        RLib.SetShaderValue(shaders.Shape, shaders.ShapeSoftness, softness, RL.ShaderUniformDataType.Float);
        // Widens the quad beyond the shape so the soft edge has room: softness 6 adds 8 pixels per
        // side. The half-size uniform stays unpadded.
        float m = softness + 2f;
        float x0 = r.X - m, y0 = r.Y - m, x1 = r.XMax + m, y1 = r.YMax + m;
        var c = color.ToRl();
        Rlgl.SetTexture(cache.White.Id);
        Rlgl.Begin((int)RL.DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Corners run counter-clockwise on screen; reversing them would let back-face culling drop
        // the quad.
        V(x0, y0, centre);
        V(x0, y1, centre);
        V(x1, y1, centre);
        V(x1, y0, centre);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void V(float x, float y, Vector2 centre)
    {
        // The texture coordinate carries the pixel offset from the centre, in the same unit as the
        // half-size, radius and softness uniforms.
        Rlgl.TexCoord2f(x - centre.X, y - centre.Y);
        Rlgl.Vertex2f(x, y);
    }

    private void EndShape()
    {
        // Does nothing outside a run of shapes, so callers need not check first.
        if (!inShape)
            return;
        RLib.EndShaderMode();
        inShape = false;
    }
}
