/*
 * Checks tab switching in three pieces: a paged view that slides its pages, a bar of buttons that
 * asks its owner before it changes, and a single tab unit that swaps icons and scales its
 * container. The factories and the last test build a new headless host each time, so no world is
 * shared between tests. Time passes when a test runs host frames, so an expected position or scale
 * follows from the frame time divided by the run time. Results are read back from transforms,
 * sibling order and active flags.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.UI;

namespace Vantor.Tests.Kits.Tabs;

public class TabviewTests
{
    /// <summary>Three pages in a frame 1000 wide, 0.05 s frames, a 0.2 s slide.</summary>
    private static (HeadlessHost Host, Tabview View, List<RectTransform> Pages) Make(float snappingTime = 0.2f)
    {
        var host = new HeadlessHost(frameTime: 0.05);
        var canvas = host.World.CreateObject("Canvas").AddComponent<Canvas>();
        var frame = UIElements.Create("Frame", canvas.Transform);
        frame.SizeDelta = new Vector2(1000f, 800f);
        var pages = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            var p = UIElements.Create("P" + i, frame);
            p.Stretch();
            // The slide test expects this 7 again in the Y of all pages, so the view may write X
            // only.
            p.AnchoredPosition = new Vector2(0f, 7f);
            pages.Add(p);
        }
        var view = frame.GameObject.AddComponent<Tabview>();
        view.rectTransforms = pages;
        view.snappingTime = snappingTime;
        // One frame has to run before positions can be compared: after it page 0 is at X 0 and the
        // others wait one width to the right, at 1000.
        host.Frame();
        return (host, view, pages);
    }

    private static string Xs(List<RectTransform> pages) => string.Join(" ", pages.Select(p => p.AnchoredPosition.X));

    [Fact]
    public void A_slide_moves_both_pages_one_width_over_the_snapping_time()
    {
        var (host, view, pages) = Make();
        Assert.Equal("0 1000 1000", Xs(pages));

        view.ChangeTab(2); // higher tab: pages move left
        Assert.True(view.AnimatonIsRunning);
        Assert.Equal("P2", pages[0].Transform.Parent!.GetChild(0).GameObject.Name); // incoming first, outgoing on top
        Assert.Equal("P0", pages[0].Transform.Parent!.GetChild(2).GameObject.Name);
        // Each 0.05 s frame is a quarter of the 0.2 s slide, so both pages move 250 of the 1000
        // width per frame and land in the fourth. The fifth frame shows that they do not
        // overshoot.
        var frames = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            host.Frame();
            frames.Add($"{pages[0].AnchoredPosition.X}/{pages[2].AnchoredPosition.X}");
        }
        Assert.Equal(new[] { "-250/750", "-500/500", "-750/250", "-1000/0", "-1000/0" }, frames);
        Assert.Equal(2, view.CurrentTab);
        // Landing also restores the sibling order: P2 was first during the slide and is last
        // again, as it was created.
        Assert.Equal("P2", pages[0].Transform.Parent!.GetChild(2).GameObject.Name);
        Assert.All(pages, p => Assert.Equal(7f, p.AnchoredPosition.Y));
        host.Frame();
        Assert.False(view.AnimatonIsRunning);

        view.ChangeTab(0); // lower tab: pages move right
        host.Frames(6);
        Assert.Equal("0 1000 1000", Xs(pages));
    }

    /// <summary>
    /// Both requests start from tab 1, so each must cause a real change. From tab 0, a request for
    /// -4 that was ignored would look the same as one clamped to 0.
    /// </summary>
    [Theory]
    [InlineData(9, 2)]
    [InlineData(-4, 0)]
    public void ChangeTab_clamps_into_the_pages(int asked, int landed)
    {
        var (host, view, _) = Make();
        view.ChangeTab(1);
        host.Frames(6);
        view.ChangeTab(asked);
        host.Frames(6);
        Assert.Equal(landed, view.CurrentTab);
    }

    [Fact]
    public void A_slide_without_time_lands_in_its_second_step_and_the_current_tab_is_a_no_op()
    {
        var (host, view, pages) = Make(snappingTime: 0f);
        view.ChangeTab(0);
        Assert.False(view.AnimatonIsRunning);
        // With a snapping time of 0 a single frame finishes the move: page 0 ends one width to the
        // left, page 1 at 0, and page 2 keeps waiting at 1000.
        view.ChangeTab(1);
        host.Frame();
        Assert.Equal("-1000 0 1000", Xs(pages));
    }
}

public class TabbarControllerTests
{
    private static (HeadlessHost Host, TabbarController Bar, List<Button> Buttons, List<Image> Backgrounds) Make()
    {
        var host = new HeadlessHost();
        var go = new GameObject("Bar");
        UIElements.EnsureRectTransform(go);
        var bar = go.AddComponent<TabbarController>();
        var buttons = new List<Button>();
        var bgs = new List<Image>();
        for (int i = 0; i < 3; i++)
        {
            var b = UIElements.Create("B" + i, go.Transform).GameObject;
            buttons.Add(b.AddComponent<Button>());
            var bg = UIElements.Create("Bg" + i, b.Transform).GameObject.AddComponent<Image>();
            bg.GameObject.SetActive(i == 0);
            bgs.Add(bg);
            bar.tabButtons.Add(new TabbarController.TabButton { btn = buttons[i], bg = bg });
        }
        // The bar joins the world last, so whatever it does on entering finds all three button and
        // background pairs in its list.
        host.World.Add(go);
        return (host, bar, buttons, bgs);
    }

    /// <summary>
    /// Writes the current index and one sign per background, # for active and a dot for inactive:
    /// "2:..#" means that tab 2 is current and only its background shows.
    /// </summary>
    private static string State(TabbarController bar, List<Image> bgs) =>
        $"{bar.CurrentIndex}:{string.Concat(bgs.Select(b => b.GameObject.ActiveSelf ? "#" : "."))}";

    [Fact]
    public void Clicks_change_the_tab_only_when_the_owner_allows()
    {
        var (_, bar, buttons, bgs) = Make();
        int raised = 0;
        bar.TabIndexChanged.AddListener(() => raised++);

        buttons[2].onClick.Invoke(); // no change function yet: ignored
        Assert.Equal("0:#..", State(bar, bgs));

        var asked = new List<int>();
        // The callback's result decides: false for tab 1 leaves index and backgrounds alone, true
        // for tab 2 lets the change through. Only that accepted change raises the event, hence one
        // raise for two questions.
        bar.Init(i => { asked.Add(i); return i != 1; });
        buttons[1].onClick.Invoke(); // refused
        Assert.Equal("0:#..", State(bar, bgs));
        buttons[2].onClick.Invoke();
        Assert.Equal("2:..#", State(bar, bgs));
        buttons[2].onClick.Invoke(); // the active tab: not even asked
        Assert.Equal(new[] { 1, 2 }, asked);
        Assert.Equal(1, raised);
    }
}

public class MainTabUnitTests
{
    [Fact]
    public void The_icons_switch_at_once_and_the_scale_moves_linearly_over_the_run_time()
    {
        var host = new HeadlessHost(frameTime: 0.05);
        var go = host.World.CreateObject("Tab");
        var container = host.World.CreateObject("Container", go.Transform).Transform;
        var on = host.World.CreateObject("On", go.Transform).AddComponent<Image>();
        var off = host.World.CreateObject("Off", go.Transform).AddComponent<Image>();
        var unit = go.AddComponent<MainTabUnit>();
        unit.imgContainer = container;
        unit.activeIcon = on;
        unit.inActiveIcon = off;
        unit.ChangeStateImmediately(false);
        Assert.Equal(new Vector3(1f, 1f, 0f), container.LocalScale);

        unit.ChangeState(true, 0.2f);
        Assert.True(on.GameObject.ActiveSelf);
        Assert.False(off.GameObject.ActiveSelf);
        var xs = new List<float>();
        // The scale climbs from 1 to 1.2 in four frames, 0.05 each, and the fifth frame shows that
        // it stays there. Rounding to three digits removes float noise before the exact
        // comparison.
        for (int i = 0; i < 5; i++)
        {
            host.Frame();
            xs.Add(MathF.Round(container.LocalScale.X, 3));
        }
        Assert.Equal(new[] { 1.05f, 1.1f, 1.15f, 1.2f, 1.2f }, xs);
        Assert.False(unit.IsAnimating);

        go.SetActive(false);
        unit.ChangeState(false, 0.2f); // inactive: nothing, not even the icons
        Assert.True(on.GameObject.ActiveSelf);
        Assert.Equal(1.2f, container.LocalScale.X, 3);
    }
}
