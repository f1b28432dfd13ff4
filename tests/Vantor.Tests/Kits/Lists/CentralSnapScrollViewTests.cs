using System.Numerics;
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.UI;

namespace Vantor.Tests.Kits.Lists;

public class CentralSnapScrollViewTests
{
    /// <summary>A carousel of <paramref name="n"/> elements (spacing 300, centre room 300) on a canvas, 0.05 s frames.</summary>
    private static (HeadlessHost Host, CentralSnapScrollView View, List<RectTransform> Elements) Make(int n = 3)
    {
        var host = new HeadlessHost(frameTime: 0.05);
        host.World.CreateObject("EventSystem").AddComponent<EventSystem>();
        var canvas = host.World.CreateObject("Canvas").AddComponent<Canvas>();
        var rt = UIElements.Create("Carousel", canvas.Transform);
        rt.SizeDelta = new Vector2(1080f, 500f);
        rt.GameObject.AddComponent<Image>();
        var elements = new List<RectTransform>();
        for (int i = 0; i < n; i++)
        {
            var e = UIElements.Create("E" + i, rt);
            e.SizeDelta = new Vector2(300f, 400f);
            e.GameObject.AddComponent<Image>();
            elements.Add(e);
        }
        var view = rt.GameObject.AddComponent<CentralSnapScrollView>();
        host.Frame(); // before the first frame the children become the elements
        return (host, view, elements);
    }

    private static string Window(CentralSnapScrollView view) => string.Join(" ", view.ViewList.Select(e => e.GameObject.Name));

    [Fact]
    public void The_central_element_is_widened_and_pushes_its_neighbours_out()
    {
        var (_, view, e) = Make();
        Assert.Equal("E2 E0 E1", Window(view)); // slots -1, 0, 1
        Assert.Equal(new[] { 0f, 600f, -600f }, e.Select(x => x.AnchoredPosition.X));
        Assert.Equal(new[] { 900f, 300f, 300f }, e.Select(x => x.SizeDelta.X));
        Assert.All(e, x => Assert.Equal(new Vector2(0.5f, 0.5f), x.AnchorMin));

        view.position = 150f; // half-way: both neighbours half widened, the tie goes to the left slot
        view.Layout();
        Assert.Equal(new[] { -300f, 300f }, new[] { e[0].AnchoredPosition.X, e[1].AnchoredPosition.X });
        Assert.Equal(new[] { 600f, 600f }, new[] { e[0].SizeDelta.X, e[1].SizeDelta.X });
        Assert.Equal(0, view.CurrentCentralIndex);
    }

    [Fact]
    public void Dragging_left_brings_the_elements_back_from_the_right_in_order_and_raises_one_event_per_change()
    {
        var (host, view, _) = Make();
        var centres = new List<int>();
        view.OnIndexChanged.AddListener(() => centres.Add(view.CurrentCentralIndex));
        int positions = 0;
        view.IndexPositionChanged = () => positions++;
        for (int i = 0; i < 70; i++)
            view.Drag(-30f); // 2100 units to the left: seven slots, more than two full turns
        Assert.Equal(new[] { 1, 2, 0, 1, 2, 0, 1 }, centres);
        Assert.Equal(centres.Count, positions);
        Assert.InRange(view.position, -600f, 600f); // wrapped by whole turns, never drifting
        Assert.Equal(300f, view.position, 3); // 2100 less two turns of 900
        Assert.Equal("E0 E1 E2", Window(view));
        host.Frame();
    }

    [Theory]
    [InlineData(130f, 0f)]
    [InlineData(170f, 300f)]
    [InlineData(150f, 0f)]      // exactly half-way: the left slot
    [InlineData(-170f, -300f)]
    [InlineData(890f, 900f)]    // past the last element: the slot of the first one again
    public void A_release_without_speed_snaps_to_the_nearest_slot_in_the_snap_time(float start, float slot)
    {
        var (host, view, _) = Make();
        view.position = start;
        view.Layout();
        view.EndDrag();
        host.Frames(4); // 0.2 s: the snap lands exactly
        Assert.False(view.IsMoving);
        float expected = slot > 600f ? slot - 900f : slot;
        Assert.Equal(expected, view.position, 3);
    }

    [Fact]
    public void A_release_coasts_slowing_linearly_then_snaps()
    {
        var (host, view, _) = Make();
        view.inertia = 100f; // 5 units a frame lost per 0.05 s frame
        view.Drag(-20f);      // position 20, velocity +20
        view.EndDrag();
        var steps = new List<float>();
        float last = view.position;
        for (int i = 0; i < 5; i++)
        {
            host.Frame();
            steps.Add(MathF.Round(view.position - last, 3));
            last = view.position;
        }
        Assert.Equal(new float[] { 15, 10, 5, 0 }, steps.Take(4));
        host.Frames(6);
        Assert.Equal(0f, view.position, 3); // 50 is nearer slot 0 than slot 1
        Assert.False(view.IsMoving);
    }

    [Fact]
    public void Blocking_stops_drags_and_scroll_requests_but_a_release_still_snaps()
    {
        var (host, view, e) = Make();
        view.position = 100f;
        view.Layout();
        view.IsBlock = true;
        view.Drag(-200f);
        Assert.Equal(100f, view.position);
        view.ScrollToItem(e[1]);
        Assert.False(view.IsMoving);
        view.EndDrag();
        host.Frames(10);
        Assert.Equal(0f, view.position, 3);

        view.IsBlock = false;
        view.ScrollToItem(e[1]); // one slot to the right, over the snap time
        host.Frames(2);
        Assert.InRange(view.position, 100f, 200f);
        host.Frames(3);
        Assert.Equal(300f, view.position, 3);
        Assert.Equal(1, view.CurrentCentralIndex);

        view.SetPosition(e[2]); // at once, no routine
        Assert.Equal(600f, view.position);
        Assert.Equal(2, view.CurrentCentralIndex);
    }

    [Fact]
    public void A_horizontal_pointer_drag_moves_the_strip()
    {
        var (host, view, _) = Make(5);
        var k = host.World.FindFirstObjectOfType<Canvas>()!.ScaleFactor;
        var from = new Vector2(270f, 480f);
        host.Pointer.Press(from);
        host.Frame();
        for (int i = 1; i <= 10; i++)
        {
            host.Pointer.PointerPosition = from + new Vector2(-20f * k * i, 0f);
            host.Frame();
        }
        Assert.Equal(200f, view.position, 3); // the first step passes the drag threshold and already moves
        host.Pointer.Release();
        host.Frames(20);
        Assert.Equal(300f, view.position, 3);
        Assert.Equal(1, view.CurrentCentralIndex);
    }
}
