/*
 * Exercises a set of small helpers: a grid placer, an object pool, variables that pick their value
 * by condition, transform and list extensions, and components that act on the world. Pure logic is
 * tested on bare instances, while anything that needs deferred destruction, constraints, scenes or
 * input runs in a headless host whose frames the test advances. Hooks and callbacks write to local
 * logs and counters, so order and number of calls can be compared as well as results. Each test
 * builds its own objects and depends on no other test.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Input;
using Vantor.Utils;

namespace Vantor.Tests.Kits.Utils;

public class BoxObjectPlacerTests
{
    /// <summary>
    /// Builds the placer without an object or a world, which is enough for computing points and
    /// counts; spacing falls back to 1 on each axis.
    /// </summary>
    private static BoxObjectPlacer Placer(Vector3 size, bool fill, Vector3? spacing = null) => new()
    {
        size = size,
        spacing = spacing ?? Vector3.One,
        fillInterior = fill,
    };

    private static List<(Vector3 Index, Vector3 Position)> Points(BoxObjectPlacer p)
    {
        var list = new List<(Vector3, Vector3)>();
        p.IterateSpawnPoint((i, pos) => list.Add((new Vector3(i.X, i.Y, i.Z), pos)));
        return list;
    }

    /// <summary>
    /// A hollow box has the full grid minus its inner points, which are two fewer on each axis: 3 x
    /// 3 x 3 gives 27 - 1 = 26, and 5 x 4 x 6 gives 120 - 24 = 96. An axis with one point has no
    /// inside, so 3 x 1 x 3 keeps all 9.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 3, false, 9)]   // one layer: all on the surface
    [InlineData(3, 3, 3, false, 26)]
    [InlineData(3, 3, 3, true, 27)]
    [InlineData(2.5, 1, 1, false, 2)] // 2.5 rounds to even
    [InlineData(3.5, 1, 1, false, 4)]
    [InlineData(0, 3, 3, true, 0)]    // an empty axis: nothing
    [InlineData(5, 4, 6, false, 5 * 4 * 6 - 3 * 2 * 4)]
    public void The_grid_has_the_points_of_the_box_and_the_count_says_so(float x, float y, float z, bool fill, int count)
    {
        var p = Placer(new Vector3(x, y, z), fill);
        Assert.Equal(count, Points(p).Count);
        // The count is obtained separately from the iteration, so both must apply the same
        // rounding and the same surface rule.
        Assert.Equal(count, p.GetObjectCount());
    }

    [Fact]
    public void Points_are_centred_and_placing_again_replaces_the_copies()
    {
        var p = Placer(new Vector3(2.5f, 1f, 1f), false);
        p.center = new Vector3(10f, 0f, 0f);
        // The size of 2.5 rounds to two points. With spacing 1 they lie half a step either side of
        // the centre at 10, so at 9.5 and 10.5.
        Assert.Equal(new[] { 9.5f, 10.5f }, Points(p).Select(q => q.Position.X));

        var host = new HeadlessHost();
        var go = host.World.CreateObject("Placer");
        var placer = go.AddComponent<BoxObjectPlacer>();
        placer.size = new Vector3(3f, 1f, 3f);
        placer.objectTemplate = new GameObject("Dot");
        placer.UpdatePlacing();
        placer.UpdatePlacing();
        // Without this frame the copies of the first call could still be counted as children
        // beside those of the second.
        host.Frame(); // the first copies go at the end of the frame
        Assert.Equal(9, go.Transform.ChildCount);
        Assert.Contains(go.Transform.Children, c => c.LocalPosition == new Vector3(-1f, 0f, 1f));
        placer.Clear();
        host.Frame();
        Assert.Equal(0, go.Transform.ChildCount);
    }
}

public class ObjectPoolingTests
{
    [Fact]
    public void An_empty_pool_refills_and_hooks_run_in_order()
    {
        var log = new List<string>();
        int made = 0;
        var pool = new ObjectPooling<int>
        {
            instantiateMethod = () => ++made,
            resetMethod = x => log.Add($"reset{x}"),
            preAddToPool = x => log.Add($"add{x}"),
            preLeavePool = x => log.Add($"leave{x}"),
            destroyMethod = x => log.Add($"destroy{x}"),
        };
        pool.PregenerateOffset = 0; // ignored
        pool.PregenerateOffset = -3;
        Assert.Equal(10, pool.PregenerateOffset);

        // Get on an empty pool first makes as many objects as PregenerateOffset says, running the
        // add and reset hooks for each, and then takes the newest. So 10 is handed out, after one
        // more reset and its leave hook, and 9 remain.
        Assert.Equal(10, pool.Get()); // the last one made
        Assert.Equal(9, pool.Count);
        Assert.Equal("add1 reset1", string.Join(" ", log.Take(2)));
        Assert.Equal("reset10 leave10", string.Join(" ", log.TakeLast(2)));

        log.Clear();
        // The new offset makes nothing here, because the pool still holds nine objects and a
        // refill happens only when Get finds it empty.
        pool.PregenerateOffset = 2;
        pool.Add(42);
        Assert.Equal(42, pool.Get());
        pool.DestroyPool();
        // The object added last comes out first, and it is reset twice, once on entering and once
        // on leaving. Destruction also runs from the newest to the oldest, so 9 goes before 8.
        Assert.Equal("add42 reset42 reset42 leave42 destroy9 destroy8", string.Join(" ", log.Take(6)));
        Assert.Equal(9, pool.Count); // destroying leaves the pool as it was
    }

    [Fact]
    public void An_object_added_twice_is_pooled_once_and_never_handed_to_two_users()
    {
        int made = 0, resets = 0;
        // With an offset of 1 a refill makes exactly one object, so the second Get below must
        // return "made1" if the pool really held the lent object only once.
        var pool = new ObjectPooling<object> { instantiateMethod = () => $"made{++made}", resetMethod = _ => resets++, PregenerateOffset = 1 };
        var lent = new object();
        pool.Add(lent);
        pool.Add(lent);
        Assert.Equal(1, pool.Count);
        Assert.Equal(1, resets); // the second add ran no hook either

        Assert.Same(lent, pool.Get());
        var next = pool.Get();
        Assert.NotSame(lent, next);
        Assert.Equal("made1", next);

        // Once handed out it may come back.
        pool.Add(lent);
        Assert.Same(lent, pool.Get());
    }

    [Fact]
    public void Optional_hooks_may_be_missing_but_the_maker_may_not()
    {
        var pool = new ObjectPooling<string> { instantiateMethod = () => "x" };
        Assert.Equal("x", pool.Get());
        // A pool without instantiateMethod can be created; it throws only when an empty Get needs
        // to make something.
        Assert.Throws<InvalidOperationException>(() => new ObjectPooling<string>().Get());
    }
}

public class QueryVariableTests
{
    [Fact]
    public void The_first_true_entry_wins_else_the_fallback()
    {
        bool a = true, b = true;
        var q = new QueryVariableBuilder<string>().AddConditional("a", () => a).AddConditional("b", () => b).Fallback("none").QueryVariable;
        Assert.Equal("a", q.Value);
        // The conditions are evaluated again at each read, so changing the captured flags is
        // enough to move the selection to the next entry.
        a = false;
        Assert.Equal("b", q.Value);
        b = false;
        Assert.Equal("none", q.Value);
    }

    [Fact]
    public void A_static_cache_keeps_the_first_selection_until_cleared()
    {
        bool a = true;
        var q = new QueryVariableBuilder<int>().AddConditional(1, () => a).Fallback(2).StaticCache(true).QueryVariable;
        Assert.Equal(1, q.Value);
        a = false;
        Assert.Equal(1, q.Value);
        // Changing the condition does not invalidate the cache. ClearCache makes the next read
        // select again, and since a is now false it yields the fallback 2.
        q.ClearCache();
        Assert.Equal(2, q.Value);
    }

    [Fact]
    public void Writes_go_to_the_selected_place()
    {
        int stored = 0;
        bool on = true;
        var place = new ConditionalVariable<int>.Variable(() => stored, v => stored = v);
        // Reads and writes go to the first variable while the condition holds and to the second
        // otherwise. The second is a constant, so the 9 written below is lost and stored stays 5.
        var c = new ConditionalVariable<int>(place, new ConditionalVariable<int>.Variable(-1), () => on);
        c.Value = 5;
        Assert.Equal(5, stored);
        on = false;
        c.Value = 9; // the fixed fallback ignores writes
        Assert.Equal(-1, c.Value);
        Assert.Equal(5, stored);

        // With no conditional entries the query passes the write on to c, which tests its own
        // condition and reaches stored.
        var q = new QueryVariable<int>(null, c);
        on = true;
        q.Value = 7;
        Assert.Equal(7, stored);
    }
}

public class TransformAndListTests
{
    [Fact]
    public void Flattern_puts_the_whole_hierarchy_under_the_container_keeping_poses()
    {
        var host = new HeadlessHost();
        var w = host.World;
        var container = w.CreateObject("Container").Transform;
        var holder = w.CreateObject("Holder").Transform;
        holder.LocalPosition = new Vector3(1f, 0f, 0f);
        var top = w.CreateObject("Top", holder).Transform;
        var a = w.CreateObject("A", top).Transform;
        var b = w.CreateObject("B", top).Transform;
        var c = w.CreateObject("C", a).Transform;
        c.LocalPosition = new Vector3(0f, 2f, 0f);

        // Top, A, B and C all become direct children of the container but keep their world poses:
        // C stays at (1, 2, 0), from the holder's 1 in X and its own 2 in Y.
        top.Flattern(addParentConstraint: true, container);
        Assert.All(new[] { top, a, b, c }, t => Assert.Equal(container, t.Parent));
        Assert.Equal(new Vector3(1f, 2f, 0f), c.Position);

        // Each follows its former parent: moving the old holder carries them along.
        holder.LocalPosition = new Vector3(5f, 0f, 0f);
        // One frame must carry the move through the whole chain: Top follows the holder, A follows
        // Top and C follows A, so C goes from X 1 to X 5.
        host.Frame();
        Assert.Equal(new Vector3(5f, 2f, 0f), c.Position);

        // Any former parent is followed, the container itself too; with no parent there is nothing to follow.
        var inside = w.CreateObject("Inside", container).Transform;
        inside.Flattern(addParentConstraint: true, container);
        Assert.Same(container, inside.GetComponent<ParentConstraint>()!.source);
        var loose = w.CreateObject("Loose").Transform;
        loose.Flattern(addParentConstraint: true, container);
        Assert.Null(loose.GetComponent<ParentConstraint>());
    }

    [Fact]
    public void Shuffle_keeps_every_item_and_reset_clears_a_pose()
    {
        var list = Enumerable.Range(0, 50).ToList();
        // The fixed seed makes the shuffle repeatable, so the check that the order changed cannot
        // fail by chance. Sorting afterwards shows that no item was lost or doubled.
        list.Shuffle(new Random(3));
        Assert.NotEqual(Enumerable.Range(0, 50), list);
        Assert.Equal(Enumerable.Range(0, 50), list.Order());

        var t = new GameObject("T").Transform;
        t.LocalPosition = Vector3.One;
        t.LocalScale = new Vector3(2f);
        t.ResetTransform();
        Assert.Equal((Vector3.Zero, Vector3.One), (t.LocalPosition, t.LocalScale));
    }

    [Fact]
    public void A_kept_object_survives_a_scene_change_and_a_frame_rate_request_reaches_the_window()
    {
        var host = new HeadlessHost();
        var w = host.World;
        w.Scenes.Register("Next", _ => { });
        var kept = w.CreateObject("Kept");
        kept.AddComponent<DontDestroyOnLoad>();
        var gone = w.CreateObject("Gone");
        gone.AddComponent<FPSRequest>();
        // No frame has run yet, so the request must have reached the world's settings as soon as
        // the component was added.
        Assert.Equal((60, false), (w.TargetFrameRate, w.VSync));
        Assert.True(w.LoadSceneNow("Next"));
        Assert.True(kept.IsAlive);
        Assert.False(gone.IsAlive);
    }

    [Fact]
    public void The_screenshot_key_asks_for_one_file_per_configuration()
    {
        var host = new HeadlessHost();
        var helper = host.World.CreateObject("Shots").AddComponent<ScreenShotHelper>();
        helper.screenShotConfigurations.Add(new ScreenShotConfiguration { width = 720, height = 1280, destinationFolder = "shots" });
        helper.screenShotConfigurations.Add(new ScreenShotConfiguration { destinationFolder = "" });
        // The key has to be down before the frame runs, because the helper reacts during that
        // frame. The file name is compared by its start only; what follows the size is left open.
        host.Pointer.SetKey(Key.Backslash, true);
        host.Frame();
        var file = Assert.Single(host.World.ScreenshotRequests);
        Assert.StartsWith(Path.Combine("shots", "scene_720x1280_"), file);
    }
}
