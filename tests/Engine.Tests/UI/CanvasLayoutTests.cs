/*
 * Pins down the layout arithmetic: window size to canvas scale, anchors and pivot to a rectangle,
 * and parent to child. Tests build elements in a UITestScene and read the computed CanvasRect,
 * ScreenRect or collected items straight away, without running a frame. The expected numbers
 * assume a 1080 x 1920 reference, which the default 540 x 960 window shows at scale 0.5.
 */
using System.Numerics;
using Corral.Engine.UI;

namespace Corral.Engine.Tests.UI;

public class CanvasLayoutTests
{
    /// <summary>
    /// The canvas size is the window divided by the scale. For 1280 x 720 the ratios are 1280 /
    /// 1080 = 1.185185 and 720 / 1920 = 0.375: Expand takes the smaller (1280 / 0.375 = 3413.333
    /// wide), Shrink the larger. Match 0 uses the width ratio and 1 the height ratio; 0.5 gives
    /// their geometric mean, sqrt(1.185185 * 0.375) = 0.666667, not the average 0.78.
    /// </summary>
    [Theory]
    [InlineData(540, 960, CanvasScaleMode.Expand, 0f, 0.5f, 1080f, 1920f)]
    [InlineData(1080, 1080, CanvasScaleMode.Expand, 0f, 0.5625f, 1920f, 1920f)]
    [InlineData(1280, 720, CanvasScaleMode.Expand, 0f, 0.375f, 3413.333f, 1920f)]
    [InlineData(1080, 2400, CanvasScaleMode.Expand, 0f, 1f, 1080f, 2400f)]
    [InlineData(1280, 720, CanvasScaleMode.Shrink, 0f, 1.185185f, 1080f, 607.5f)]
    [InlineData(1280, 720, CanvasScaleMode.MatchWidthOrHeight, 0f, 1.185185f, 1080f, 607.5f)]
    [InlineData(1280, 720, CanvasScaleMode.MatchWidthOrHeight, 1f, 0.375f, 3413.333f, 1920f)]
    [InlineData(1280, 720, CanvasScaleMode.MatchWidthOrHeight, 0.5f, 0.666667f, 1920f, 1080f)]
    public void Scaler_fits_the_reference_resolution_to_the_window(int w, int h, CanvasScaleMode mode, float match, float scale, float cw, float ch)
    {
        var scene = new UITestScene(w, h);
        scene.Canvas.scaleMode = mode;
        scene.Canvas.matchWidthOrHeight = match;
        Assert.Equal(scale, scene.Canvas.ScaleFactor, 4);
        Assert.Equal(cw, scene.Canvas.Size.X, 1);
        Assert.Equal(ch, scene.Canvas.Size.Y, 1);
        Assert.Equal(new Rect(0, 0, scene.Canvas.Size.X, scene.Canvas.Size.Y), scene.Canvas.RectTransform.CanvasRect);
    }

    /// <summary>
    /// Size is the anchor span plus sizeDelta; the corner is the anchor point at the pivot's
    /// fraction of that span, plus the position, minus pivot * size. In the last row the anchors
    /// span 270 to 810, so the width is 540 + 0, x is 270 + 5 - 0 = 275 and y is 960 - 0.5 * 80 =
    /// 920.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rectangle on a 1080 x 1920 canvas
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new Rect(440, 910, 200, 100) },
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, -20), new(200, 100), new Rect(450, 890, 200, 100) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(30, 40), new(100, 50), new Rect(30, 40, 100, 50) },
        { Vector2.One, Vector2.One, Vector2.One, new(-30, -40), new(100, 50), new Rect(950, 1830, 100, 50) },
        { new(0.5f, 0f), new(0.5f, 0f), new(0.5f, 0f), new(0, 60), new(400, 120), new Rect(340, 60, 400, 120) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-100, -200), new Rect(50, 100, 980, 1720) },
        { new(0f, 1f), new(1f, 1f), new(0.5f, 1f), new(0, -50), new(-40, 200), new Rect(20, 1670, 1040, 200) },
        { new(0.25f, 0.5f), new(0.75f, 0.5f), new(0f, 0.5f), new(5, 0), new(0, 80), new Rect(275, 920, 540, 80) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_position_and_size_place_the_rectangle(Vector2 min, Vector2 max, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        var scene = new UITestScene();
        var rt = UIElements.Create("e", scene.Canvas.Transform);
        rt.SetAnchors(min, max);
        rt.Pivot = pivot;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        AssertRect(expected, rt.CanvasRect);
        AssertRect(new Rect(expected.X * 0.5f, expected.Y * 0.5f, expected.Width * 0.5f, expected.Height * 0.5f), rt.ScreenRect);
        // The local rectangle is measured from the pivot, so its corner lies at minus pivot * size
        // whatever the anchors are.
        Assert.Equal(new Vector2(-pivot.X * expected.Width, -pivot.Y * expected.Height), rt.Rect.Position);
    }

    [Fact]
    public void Children_lay_out_in_their_parent_and_scale_about_its_pivot()
    {
        var scene = new UITestScene();
        var panel = scene.Box("panel", 100, 200, 400, 300);
        var child = UIElements.Create("child", panel);
        // Insets on the 400 x 300 panel at (100, 200): x = 100 + 10, y = 200 + 20, width = 400 -
        // 10 - 30 = 360, height = 300 - 20 - 40 = 240.
        child.Stretch(left: 10, top: 20, right: 30, bottom: 40);
        AssertRect(new Rect(110, 220, 360, 240), child.CanvasRect);

        // Half size about the panel's centre (its pivot): the child shrinks towards that point too.
        panel.Pivot = new Vector2(0.5f, 0.5f);
        // With the pivot moved to the centre, the position must become (100 + 200, 200 + 150) to
        // leave the unscaled panel where it was. Scaling then halves distances from (300, 350):
        // the child's corner goes from (110, 220) to (300 - 95, 350 - 65) = (205, 285).
        panel.AnchoredPosition = new Vector2(300, 350);
        panel.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        AssertRect(new Rect(200, 275, 200, 150), panel.CanvasRect);
        AssertRect(new Rect(205, 285, 180, 120), child.CanvasRect);
    }

    [Fact]
    public void Collected_items_follow_the_layout_and_the_hierarchy_order()
    {
        var scene = new UITestScene();
        var a = scene.Box("a", 0, 0, 100, 100);
        a.GameObject.AddComponent<Image>();
        var b = scene.Box("b", 50, 50, 100, 100);
        b.GameObject.AddComponent<Image>();
        // Created after "b" but a child of "a", so it must be collected between them: the order is
        // depth first, not order of creation.
        var inner = scene.Box("inner", 10, 10, 20, 20, a);
        inner.GameObject.AddComponent<Image>();
        var hidden = scene.Box("hidden", 0, 0, 10, 10);
        hidden.GameObject.AddComponent<Image>();
        hidden.GameObject.SetActive(false);

        var items = scene.Canvas.CollectItems();
        Assert.Equal(new[] { "a", "inner", "b" }, items.Select(i => i.Graphic.ObjectName));
        AssertRect(new Rect(10, 10, 20, 20), items[1].Rect);
    }

    /// <summary>
    /// Compares to two decimals per component, because the rectangles come out of float scaling and
    /// an exact Rect comparison could fail on rounding.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
