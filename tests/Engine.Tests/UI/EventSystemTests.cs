/*
 * Drives the event system with a simulated pointer and checks who receives clicks, drags, hover
 * and tint changes. A test places elements in canvas units, converts points to screen pixels with
 * CanvasToScreenPoint, changes the pointer and runs a frame so that the change is processed; the
 * order of pointer call and frame is therefore part of each scenario. Button listeners append
 * their names to the shared click list, which makes both the receiver and the number of clicks
 * visible.
 */
using System.Numerics;
using Corral.Engine.UI;

namespace Corral.Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the scene and the click
    /// list start fresh and cases cannot affect one another.
    /// </summary>
    private readonly UITestScene scene = new();
    private readonly List<string> clicks = new();

    /// <summary>
    /// What is done to the upper of two overlapping buttons before the tap. The cases separate
    /// blocking the pointer from reacting to it.
    /// </summary>
    public enum Setup
    {
        Plain,
        TopNotInteractable,
        TopGroupNotInteractable,
        TopGroupLetsThrough,
        TopImageNotATarget,
        TopHidden,
        TopOnLowerCanvas,
    }

    /// <summary>
    /// An empty expectation means that the top element swallowed the click: not being interactable
    /// stops its reaction but not its blocking. "bottom" means that the top one did not block at
    /// all, or lay on a lower canvas.
    /// </summary>
    [Theory]
    [InlineData(Setup.Plain, "top")]
    [InlineData(Setup.TopNotInteractable, "")]
    [InlineData(Setup.TopGroupNotInteractable, "")]
    [InlineData(Setup.TopGroupLetsThrough, "bottom")]
    [InlineData(Setup.TopImageNotATarget, "bottom")]
    [InlineData(Setup.TopHidden, "bottom")]
    [InlineData(Setup.TopOnLowerCanvas, "bottom")]
    public void A_click_goes_to_the_topmost_blocking_element_only(Setup setup, string expected)
    {
        scene.Button("bottom", 100, 100, 400, 400, clicks);
        Transform parent = scene.Canvas.Transform;
        if (setup is Setup.TopGroupNotInteractable or Setup.TopGroupLetsThrough)
        {
            // The group covers the canvas at (0, 0), so a button inside keeps the same canvas
            // coordinates, and it has no graphic of its own to catch the pointer.
            var group = scene.Box("group", 0, 0, 1080, 1920);
            var g = group.GameObject.AddComponent<CanvasGroup>();
            g.interactable = setup != Setup.TopGroupNotInteractable;
            g.blocksRaycasts = setup != Setup.TopGroupLetsThrough;
            parent = group;
        }
        if (setup == Setup.TopOnLowerCanvas)
        {
            // Raises the first canvas above the second, so "top" lies underneath although it is
            // created later.
            scene.Canvas.sortingOrder = 5;
            parent = scene.World.CreateObject("Under").AddComponent<Canvas>().Transform;
        }
        var top = scene.Button("top", 200, 200, 200, 200, clicks, parent);
        if (setup == Setup.TopNotInteractable)
            top.interactable = false;
        if (setup == Setup.TopImageNotATarget)
            top.GetComponent<Image>()!.raycastTarget = false;
        if (setup == Setup.TopHidden)
            top.GameObject.SetActive(false);
        scene.Host.Frame();

        // (300, 300) is inside both buttons: "bottom" spans 100 to 500 and "top" 200 to 400 on
        // both axes.
        scene.Tap(new Vector2(300, 300));

        // Joining the names also catches a click that reaches both buttons, which would read
        // "bottom,top" or the reverse.
        Assert.Equal(expected, string.Join(",", clicks));
    }

    [Fact]
    public void A_release_away_from_the_pressed_button_is_no_click()
    {
        scene.Button("a", 0, 0, 200, 200, clicks);
        scene.Button("b", 400, 0, 200, 200, clicks);
        scene.Host.Frame();
        scene.Host.Pointer.Press(scene.Canvas.CanvasToScreenPoint(new Vector2(100, 100)));
        scene.Host.Frame();
        // Moves the held pointer from "a" onto "b" and runs a frame before the release, so neither
        // button sees both the press and the release.
        scene.Host.Pointer.PointerPosition = scene.Canvas.CanvasToScreenPoint(new Vector2(500, 100));
        scene.Host.Frame();
        scene.Host.Pointer.Release();
        scene.Host.Frame();
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_still_clicks()
    {
        scene.Button("a", 0, 0, 200, 200, clicks);
        scene.Host.Frame();
        // Press and release both arrive before the next frame, so a reader that only looked at the
        // button's state once per frame would miss them. Two frames follow, and exactly one click
        // may come out of them.
        scene.Host.Pointer.Tap(scene.Canvas.CanvasToScreenPoint(new Vector2(50, 50)));
        scene.Host.Frame();
        scene.Host.Frame();
        Assert.Equal(new[] { "a" }, clicks);
    }

    [Fact]
    public void Presses_drags_and_hover_changes_in_play_allocate_nothing()
    {
        scene.Button("a", 0, 0, 200, 200, clicks);
        scene.Host.Frame();
        // Reserves room beforehand, so that a growing list does not count as an allocation of the
        // event system.
        clicks.Capacity = 64;
        // A point outside the button, which covers only 0 to 200 on both axes.
        var board = scene.Canvas.CanvasToScreenPoint(new Vector2(600, 1200));
        void Play()
        {
            // A drag on the board, then a tap on the button: hover enters and leaves it each time.
            scene.Host.Pointer.Press(board);
            scene.Host.Frame();
            scene.Host.Pointer.PointerPosition = board + new Vector2(40, 0);
            scene.Host.Frame();
            scene.Host.Pointer.Release();
            scene.Host.Frame();
            scene.Tap(new Vector2(100, 100));
        }
        // The unmeasured first round takes one-time costs such as JIT compilation and first-use
        // buffers out of the count.
        Play(); // first use
        // The counter covers the current thread only, so work of tests running on other threads
        // does not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
            Play();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // One warm-up click plus five measured ones. This proves that the rounds really clicked;
        // otherwise zero bytes could simply mean that nothing happened.
        Assert.Equal(6, clicks.Count);
        Assert.Null(scene.Events.CurrentPress);
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// The points fall on the button, on empty canvas, on the caption (y 800 to 1000) and on the
    /// panel (y 1200 to 1400). Only the first has a graphic that blocks.
    /// </summary>
    [Theory]
    [InlineData(300, 300, true)]
    [InlineData(700, 300, false)]
    [InlineData(300, 900, false)]
    [InlineData(300, 1300, false)]
    public void Pointer_over_UI_means_over_a_blocking_graphic(float x, float y, bool over)
    {
        scene.Button("button", 100, 100, 400, 400, clicks);
        // A caption (texts do not block by default) and a panel whose group lets the pointer through.
        var caption = scene.Box("caption", 100, 800, 400, 200);
        caption.GameObject.AddComponent<Text>().text = "DRAG TO MOVE";
        var panel = scene.Box("panel", 100, 1200, 400, 200);
        panel.GameObject.AddComponent<Image>();
        panel.GameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        scene.Host.Pointer.PointerPosition = scene.Canvas.CanvasToScreenPoint(new Vector2(x, y));
        scene.Host.Frame();

        Assert.Equal(over, scene.Events.IsPointerOverUI());
        // The overload with a point must agree with the one that uses the current pointer, here on
        // the event system looked up from the world.
        Assert.Equal(over, EventSystem.For(scene.World)!.IsPointerOverUI(scene.Canvas.CanvasToScreenPoint(new Vector2(x, y))));
    }

    /// <summary>
    /// Records the events in order, with the x movement they carry. It also takes clicks, so a
    /// click wrongly sent to the list after a drag would show up in Seen.
    /// </summary>
    private sealed class DragLog : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
    {
        public readonly List<string> Seen = new();

        public void OnBeginDrag(PointerEventData data) => Seen.Add($"begin {data.Delta.X}");

        public void OnDrag(PointerEventData data) => Seen.Add($"drag {data.Delta.X}");

        public void OnEndDrag(PointerEventData data) => Seen.Add("end");

        public void OnPointerClick(PointerEventData data) => Seen.Add("click");
    }

    [Fact]
    public void Drags_begin_past_the_threshold_and_take_the_press_from_a_button_inside()
    {
        var list = scene.Box("list", 0, 0, 1000, 1000);
        list.GameObject.AddComponent<Image>();
        var log = list.GameObject.AddComponent<DragLog>();
        var item = scene.Button("item", 100, 100, 300, 300, clicks, list);
        scene.Host.Frame();

        var p = scene.Canvas.CanvasToScreenPoint(new Vector2(200, 200));
        scene.Host.Pointer.Press(p);
        scene.Host.Frame();
        // The press first belongs to the button under the pointer; the list around it takes over
        // only when the drag begins.
        Assert.True(item.IsPressed);
        // Movement in screen pixels per frame. The totals are 4, 8, 14, 14 and 19, so the 10 pixel
        // threshold is passed on the third move. Begin and drag then report that frame's 6, not
        // the 14 accumulated since the press.
        foreach (float dx in new[] { 4f, 4f, 6f, 0f, 5f })
        {
            p += new Vector2(dx, 0f);
            scene.Host.Pointer.PointerPosition = p;
            scene.Host.Frame();
        }
        scene.Host.Pointer.Release();
        scene.Host.Frame();

        // 4 + 4 stays under 10 pixels; the third move starts the drag; a frame without movement sends nothing.
        Assert.Equal(new[] { "begin 6", "drag 6", "drag 5", "end" }, log.Seen);
        Assert.False(item.IsPressed);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Button_tint_follows_press_and_interactable()
    {
        var button = scene.Button("b", 300, 300, 200, 200, clicks);
        var image = button.GetComponent<Image>()!;
        scene.Host.Frame();
        Assert.Equal(button.normalColor, image.Tint);

        scene.Host.Pointer.PointerPosition = scene.Canvas.CanvasToScreenPoint(new Vector2(350, 350));
        scene.Host.Frame();
        Assert.Equal(button.highlightedColor, image.Tint);

        scene.Host.Pointer.Press(scene.Canvas.CanvasToScreenPoint(new Vector2(350, 350)));
        scene.Host.Frame();
        Assert.Equal(button.pressedColor, image.Tint);

        scene.Host.Pointer.Release();
        scene.Host.Frame();
        // The pointer still hovers over the button here, so the disabled colour must win over the
        // highlight.
        button.interactable = false;
        scene.Host.Frame();
        Assert.Equal(button.disabledColor, image.Tint);
    }

    [Fact]
    public void A_copied_panel_keeps_its_layout_and_its_button_works_on_its_own()
    {
        var panel = scene.Box("panel", 100, 100, 600, 400);
        var button = scene.Button("ok", 50, 50, 200, 100, clicks, panel);
        var copy = scene.World.Instantiate(panel.GameObject, scene.Canvas.Transform);
        var copyRect = (RectTransform)copy.Transform;
        // Moves the copy clear of the original, so that each tap below can hit only one of the two
        // buttons.
        copyRect.AnchoredPosition = new Vector2(100, 1000);
        var copyButton = copy.GetComponentInChildren<Button>()!;
        copyButton.onClick.AddListener(() => clicks.Add("copy"));
        scene.Host.Frame();

        // The inner offset survives the copy: (100, 1000) + (50, 50) = (150, 1050).
        Assert.Equal(new Rect(150, 1050, 200, 100), ((RectTransform)copyButton.Transform).CanvasRect);
        // The reference has to point at the copy's own image; if it still led to the original, the
        // copy would tint the wrong button.
        Assert.Same(copyButton.GetComponent<Image>(), copyButton.targetGraphic);
        scene.Tap(new Vector2(200, 1100));
        scene.Tap(new Vector2(200, 200));
        // Tapping the copy adds "copy" alone, so the listener added in code to the original did
        // not come along, and the count below shows that the copy's listener did not reach the
        // original either.
        Assert.Equal(new[] { "copy", "ok" }, clicks);
        Assert.Equal(1, button.onClick.ListenerCount);
    }

    private sealed class Throws : Behaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData data) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_run()
    {
        var button = scene.Button("b", 0, 0, 200, 200, clicks);
        // Sits on the same object as the Button, so one click goes to both handlers.
        button.GameObject.AddComponent<Throws>();
        scene.Host.Frame();
        scene.Tap(new Vector2(50, 50));
        Assert.Equal(new[] { "b" }, clicks);
        // The log entry must carry the exception's text and the quoted object name, so that a
        // failure can be traced to its element.
        Assert.Contains(scene.World.Log.Problems, p => p.Message.Contains("boom") && p.Message.Contains("'b'"));
    }
}
