using System.Numerics;
using Corral.Engine;
using Corral.Engine.UI;

namespace Vantor.Tests.Kits.Lists;

public class RecycleListViewTests
{
    /// <summary>Rows of 99 and 199 units (100 and 200 with the spacing), every third one tall.</summary>
    private static IEnumerable<Row> Mixed(int count) =>
        Enumerable.Range(0, count).Select(i => i % 3 == 2 ? new Row(i, 199f, "tall") : new Row(i, 99f));

    /// <summary>What must have a view: rows whose span touches the viewport, from the given row's top at the viewport's top.</summary>
    private static List<int> ExpectedBand(List<Row> rows, int first)
    {
        var band = new List<int>();
        if (first > 0)
            band.Add(first - 1); // its bottom touches the viewport's top: inside, both ends count
        float top = 0f;
        for (int i = first; i < rows.Count && top <= ListRig.Viewport; i++)
        {
            band.Add(i);
            top += rows[i].Height + 1f;
        }
        return band;
    }

    [Fact]
    public void A_jump_in_a_list_of_mixed_heights_shows_the_item_at_the_top_and_the_items_below_it()
    {
        var rig = new ListRig();
        rig.Add(Mixed(10_000));
        rig.Host.Frame();

        foreach (int target in new[] { 5000, 7001, 9995, 12 })
        {
            rig.List.SetPositionTO(rig.Rows[target]);
            rig.Host.Frames(2);
            var expected = ExpectedBand(rig.Rows, target);
            if (target == 9995)
            {
                // Too near the end to fill the viewport: the bottom clamp holds the last row's bottom at the
                // viewport's bottom, with the rows above it (never measured before) filled at once.
                Assert.Equal(Enumerable.Range(9992, 8), rig.Viewed);
                var last = rig.List.GetView(9999)!;
                Assert.Equal(ListRig.Viewport, last.AnchoredPosition.Y + last.Rect.Height + 1f, 2);
            }
            else
            {
                Assert.Equal(expected, rig.Viewed);
                Assert.Equal(0f, rig.List.GetView(target)!.AnchoredPosition.Y, 3);
            }
            foreach (var view in rig.List.GetAllView())
            {
                int i = rig.Owner(view).Number;
                Assert.Equal(rig.List.GetItemTop(i) - rig.List.Position, view.AnchoredPosition.Y, 3);
                Assert.Equal(rig.Rows[i].Height, view.Rect.Height);
            }
        }
    }

    [Fact]
    public void A_jump_over_rows_never_measured_counts_them_one_unit_tall_and_fills_them_with_a_few_views()
    {
        // Rows never measured count as their 1-unit gap; the 150 units above the viewport then hold
        // many of them, and each one filled pushes the position down by its growth.
        var rig = new ListRig(topOffset: 150f, botOffset: 150f);
        rig.Add(Mixed(10_000));
        rig.Host.Frame();
        float measured = rig.List.GetItemTop(rig.List.GetAllView().Count);
        int shown = rig.List.GetAllView().Count;
        rig.List.SetPositionTO(rig.Rows[5000]);
        Assert.Equal(measured + (5000 - shown), rig.List.Position, 1);
        Assert.Equal(5000, rig.List.LastFirstItemInVP);

        rig.Host.Frames(2);
        Assert.Equal(0f, rig.List.GetView(5000)!.AnchoredPosition.Y, 3);
        Assert.Equal(rig.List.GetItemTop(5000), rig.List.Position, 3);
        float p = rig.List.Position;
        foreach (int i in rig.Viewed)
            Assert.InRange(rig.List.GetItemTop(i), p - 150f - rig.Rows[i].Height - 1f, p + ListRig.Viewport + 150f);
        // The rows filled above were handed back one after another and served the next ones.
        Assert.True(rig.Filled.Count(n => n is >= 4800 and < 5000) > 30, $"{rig.Filled.Count(n => n is >= 4800 and < 5000)} filled above");
        Assert.InRange(rig.List.Transform.ChildCount, 8, 24);
        Assert.Equal(rig.List.Transform.ChildCount, rig.List.GetAllView().Count + rig.List.PooledViewCount);
    }

    [Fact]
    public void Scrolling_through_ten_thousand_items_reuses_a_few_views_per_template_and_leaks_none()
    {
        var rig = new ListRig(topOffset: 150f, botOffset: 150f);
        rig.Add(Mixed(10_000));
        var listTf = rig.List.Transform;
        rig.Host.Frame();
        int frames = 0;
        int maxViews = 0;
        while (rig.List.GetView(9999) is null && frames < 5000)
        {
            rig.List.Position += 613f;
            rig.Host.Frame();
            frames++;
            int owned = rig.List.GetAllView().Count;
            maxViews = Math.Max(maxViews, owned);
            // Every child is either owned by exactly one item or inactive in a pool.
            int active = listTf.Children.Count(c => c.GameObject.ActiveSelf);
            Assert.Equal(owned, active);
            Assert.Equal(listTf.ChildCount, owned + rig.List.PooledViewCount);
        }
        Assert.Contains(9999, rig.Viewed);
        // A band of 1300 units holds at most 14 rows of 100; the pools never need more than a band's worth.
        Assert.InRange(maxViews, 8, 16);
        Assert.InRange(listTf.ChildCount, maxViews, 2 * maxViews);
        foreach (Transform child in listTf.Children)
            Assert.Contains(child.GameObject.Name, new[] { "short", "tall" });
        var missing = Enumerable.Range(0, 10_000).Except(rig.Filled).ToList();
        Assert.True(missing.Count == 0, $"never shown: {string.Join(",", missing.Take(30))} frames {frames}");
    }

    [Theory]
    [InlineData(20, -50f, 0f)]                // above the top: held at 0
    [InlineData(20, 1_000_000f, 1000f)]       // past the end: the last row's bottom meets the viewport's bottom (2000 - 1000)
    [InlineData(5, 300f, 0f)]                 // shorter than the viewport: stays at 0
    public void The_list_cannot_leave_its_content(int rows, float position, float expected)
    {
        // The band reaches far below the viewport, so every row is measured in the first frame.
        var rig = new ListRig(botOffset: 3000f);
        rig.Add(Enumerable.Range(0, rows).Select(i => new Row(i, 99f)));
        rig.Host.Frame();
        rig.List.Position = position;
        rig.Host.Frames(3);
        Assert.Equal(expected, rig.List.Position, 3);
    }

    [Fact]
    public void A_view_that_grows_when_filled_above_the_first_visible_item_does_not_move_what_is_seen()
    {
        // Nothing is measured yet, so the jump lands on unmeasured heights; the band 250 above the
        // viewport fills rows 7 to 9, whose growth is added to the position.
        var rig = new ListRig(topOffset: 250f);
        rig.Add(Enumerable.Range(0, 40).Select(i => new Row(i, 99f)));
        rig.List.SetPositionTO(rig.Rows[10]);
        rig.Host.Frame();
        Assert.Equal(0f, rig.List.GetView(10)!.AnchoredPosition.Y, 3);
        rig.Host.Frames(3);
        Assert.Equal(0f, rig.List.GetView(10)!.AnchoredPosition.Y, 3);
        Assert.Equal(1000f, rig.List.Position, 3);
    }

    [Fact]
    public void ScrollTo_moves_five_viewports_a_second_until_the_target_enters_the_band()
    {
        var rig = new ListRig(frameTime: 0.1);
        rig.Add(Enumerable.Range(0, 200).Select(i => new Row(i, 99f)));
        rig.Host.Frame();

        rig.List.ScrollTo(rig.Rows[5]); // already in view: ends without moving
        rig.Host.Frame();
        Assert.False(rig.List.IsAutoScrolling);
        Assert.Equal(0f, rig.List.Position);

        rig.List.ScrollTo(rig.Rows[60]); // top at 6000: 500 units a frame until it is in the band
        var positions = new List<float>();
        while (rig.List.IsAutoScrolling && positions.Count < 50)
        {
            rig.Host.Frame();
            positions.Add(rig.List.Position);
        }
        Assert.Equal(new float[] { 500, 1000, 1500, 2000, 2500, 3000, 3500, 4000, 4500, 5000, 5000 }, positions.Select(p => MathF.Round(p)).ToArray());
        Assert.Contains(60, rig.Viewed);

        rig.List.ScrollTo(new Row(60, 99f)); // equal but not the same object: ignored
        Assert.False(rig.List.IsAutoScrolling);
    }

    private static void Drag(ListRig rig, Vector2 fromCanvas, Vector2 stepCanvas, int steps)
    {
        var from = rig.Screen(fromCanvas);
        rig.Host.Pointer.Press(from);
        rig.Host.Frame();
        for (int i = 1; i <= steps; i++)
        {
            rig.Host.Pointer.PointerPosition = from + rig.Screen(stepCanvas) * i;
            rig.Host.Frame();
        }
        rig.Host.Pointer.Release();
        rig.Host.Frame();
    }

    [Fact]
    public void A_vertical_drag_scrolls_and_coasts_with_falling_speed_and_the_wheel_scrolls()
    {
        var rig = new ListRig(frameTime: 0.1);
        rig.Add(Enumerable.Range(0, 500).Select(i => new Row(i, 99f)));
        rig.Host.Frame();

        // Up by 40 units a frame: the content follows the pointer, then coasts 6 units a frame slower each frame.
        Drag(rig, new Vector2(300, 800), new Vector2(0, -40), 5);
        // The release frame already coasts 40 - 6: 5 × 40 + 34.
        Assert.Equal(234f, rig.List.Position, 3);
        var steps = new List<float>();
        for (int i = 0; i < 7; i++)
        {
            float before = rig.List.Position;
            rig.Host.Frame();
            steps.Add(MathF.Round(rig.List.Position - before, 3));
        }
        Assert.Equal(new float[] { 28, 22, 16, 10, 4, 0, 0 }, steps);

        float rest = rig.List.Position;
        rig.Host.Pointer.PointerPosition = rig.Screen(new Vector2(300, 500));
        rig.Host.Pointer.Scroll(-2f); // two notches toward the user: further down the list
        rig.Host.Frame();
        Assert.Equal(rest + 2 * rig.List.wheelStep, rig.List.Position, 3);
    }

    /// <summary>Records the drag events handed on to it.</summary>
    private sealed class Receiver : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();

        public void OnBeginDrag(PointerEventData eventData) => Events.Add("begin");

        public void OnDrag(PointerEventData eventData) => Events.Add("drag");

        public void OnEndDrag(PointerEventData eventData) => Events.Add("end");
    }

    [Theory]
    [InlineData(true, "begin drag drag drag drag end")]
    [InlineData(false, "")]
    public void A_horizontal_drag_goes_to_the_outer_receiver_when_the_list_hands_drags_on(bool emit, string expected)
    {
        var rig = new ListRig();
        rig.Add(Enumerable.Range(0, 50).Select(i => new Row(i, 99f)));
        var outer = rig.World.CreateObject("Outer").AddComponent<Receiver>();
        rig.List.emitDragEvents = emit;
        rig.List.beginDragHandler = outer;
        rig.List.dragHandler = outer;
        rig.List.endDragHandler = outer;
        rig.Host.Frame();

        Drag(rig, new Vector2(300, 500), new Vector2(-30, 6), 4);
        Assert.Equal(expected, string.Join(" ", outer.Events));
        Assert.Equal(0f, rig.List.Position);
        rig.Host.Frames(5);
        Assert.Equal(0f, rig.List.Position); // and it does not coast either
    }
}
