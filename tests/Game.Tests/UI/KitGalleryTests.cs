/*
 * Plays the KitGallery scene headless at 60 frames a second and checks how its widgets respond to
 * pointer input. The constructor loads the scene into the host's world and runs three frames
 * before a test looks at it. The tests then go through Click and Drag, which aim at screen
 * positions and step frames so that the widgets can react. Assertions within a test build on each
 * other, since list position, open tab and pool contents carry over from one step to the next.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Logging;
using Corral.Engine.UI;
using Vantor;

namespace Corral.Game.Tests.UI;

/// <summary>The kit gallery scene, played through the pointer: every widget answers.</summary>
public sealed class KitGalleryTests : WorldStateTest
{
    private readonly HeadlessHost host = new(frameTime: 1.0 / 60.0);

    public KitGalleryTests()
    {
        Adopt(host.World);
        var assets = new AssetDatabase(AssetPaths.LocateOrThrow(), log: new Logger(new MemorySink()));
        Adopt(host.World).Assets = assets;
        assets.RegisterScenes(host.World);
        Assert.True(host.World.LoadSceneNow("KitGallery"));
        host.Frames(3);
    }

    private World World => host.World;

    private KitGallery Gallery => World.FindFirstObjectOfType<KitGallery>()!;

    private Vector2 Centre(string name)
    {
        // Tabs hide whole pages, so inactive objects are skipped; First throws if no active
        // element has the name. The rectangle is read at call time and follows the current layout.
        var r = ((RectTransform)World.FindObjectsOfType<RectTransform>().First(t => t.GameObject.Name == name && t.GameObject.ActiveInHierarchy)).ScreenRect;
        return r.Position + r.Size / 2;
    }

    private void Click(string name)
    {
        host.Pointer.Tap(Centre(name));
        host.Frames(2);
    }

    private void Drag(Vector2 from, Vector2 step, int steps)
    {
        host.Pointer.Press(from);
        host.Frame();
        // Each step gets its own frame, so the widget sees movement rather than one leap.
        // Positions count from the start point: with a step of (0, -12), the tenth is 120 pixels
        // away.
        for (int i = 1; i <= steps; i++)
        {
            host.Pointer.PointerPosition = from + step * i;
            host.Frame();
        }
        host.Pointer.Release();
        host.Frame();
    }

    [Fact]
    public void The_list_holds_ten_thousand_items_with_a_screenful_of_views_and_answers_jump_drag_and_wheel()
    {
        var list = Gallery.list!;
        Assert.Equal(10_000, list.ItemCount);
        Assert.InRange(list.Transform.ChildCount, 8, 20);

        Click("Jump To 5000");
        host.Frames(2);
        // Items count from zero, so item 5000 has index 4999.
        Assert.Equal(0f, list.GetView(4999)!.AnchoredPosition.Y, 2);

        float before = list.Position;
        Drag(Centre("List"), new Vector2(0f, -12f), 10); // up: further down the list, then it coasts
        Assert.True(list.Position > before + 200f);
        // Two seconds let the coasting end; the wheel check below needs a list at rest.
        host.Frames(120);
        Assert.Equal(0f, list.Velocity);

        before = list.Position;
        host.Pointer.PointerPosition = Centre("List");
        host.Pointer.Scroll(1f);
        host.Frame();
        Assert.Equal(before - list.wheelStep, list.Position, 2);
        Assert.InRange(list.Transform.ChildCount, 8, 30); // a screenful and a few pooled per template
        Assert.Empty(World.Log.Problems);
    }

    [Fact]
    public void The_tabs_carousel_placer_and_pool_answer_the_pointer()
    {
        var list = Gallery.list!;
        // A swipe to the left on the list goes on to the tabs: the carousel's page slides in.
        Drag(Centre("List"), new Vector2(-25f, 0f), 8);
        host.Frames(30);
        Assert.Equal(1, Gallery.tabview!.CurrentTab);
        // The sideways swipe must not have scrolled the list itself.
        Assert.Equal(0f, list.Position);

        var carousel = Gallery.carousel!;
        Drag(Centre("Carousel"), new Vector2(10f, 0f), 4); // right: the strip follows, coasts and snaps the last card in
        host.Frames(60);
        Assert.False(carousel.IsMoving);
        Assert.Equal(0f, MathF.IEEERemainder(carousel.position, carousel.spacing), 3);
        Assert.Equal(7, carousel.CurrentCentralIndex);
        Click(">");
        host.Frames(20);
        // One step on from card 7 gives 0, so the strip wraps round.
        Assert.Equal(0, carousel.CurrentCentralIndex);

        Click("Tab World");
        host.Frames(30);
        Assert.Equal(112, Gallery.placer!.Transform.ChildCount);
        Click("Fill Box");
        host.Frames(2);
        // Filling the box adds 32 children: 112 + 32 = 144.
        Assert.Equal(144, Gallery.placer.Transform.ChildCount);
        Click("Spawn");
        Click("Spawn");
        Assert.Equal(2, Gallery.Pool!.Count); // a refill of four, two taken
        Click("Return All");
        Assert.Equal(4, Gallery.Pool.Count);
        Assert.Empty(World.Log.Problems);
    }
}
