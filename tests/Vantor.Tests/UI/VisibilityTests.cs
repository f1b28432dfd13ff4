/*
 * Tests the components that show and hide panels: a fade, a sliding move, a composite that passes
 * calls on to others, and the event type they raise. The rig builds a panel with a content child,
 * lets the test add its controller, and then runs short scripts of calls and frame counts while it
 * journals the events. Expected journals therefore fix both the order of events and the frame of
 * each. The theories add the final alpha or position, and composites are checked with a recording
 * controller instead.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.UI;

namespace Vantor.Tests.UI;

/// <summary>
/// A visibility controller on a panel with a content child, driven by a small script of calls and
/// frame counts, with every event journaled as "event@frames since the first call".
/// </summary>
public sealed class VisibilityRig
{
    // 1/8 s frames and 0.5 s fades move alpha and position in exact quarters.
    public const double FrameTime = 0.125;

    /// <summary>
    /// Stays negative until the first script word runs, then holds the world's frame count at that
    /// moment. It is not set again, so the numbers in the journal run on across several Run calls.
    /// </summary>
    private long startFrame = -1;

    public VisibilityRig(Func<GameObject, GameObject, IUIVisibilityController> add)
    {
        Host = new HeadlessHost(frameTime: FrameTime);
        Panel = new GameObject("Panel");
        UIElements.EnsureRectTransform(Panel);
        Content = UIElements.Create("Content", Panel.Transform).GameObject;
        // The callback adds and configures the controller while the panel is still outside the
        // world, so its settings are in place when the panel joins.
        Controller = add(Panel, Content);
        Host.World.Add(Panel);
        // Subscribing comes after the panel has joined the world, so the journal starts with
        // events raised from here on. These listeners are also ahead of any that a test adds
        // later.
        Watch(Controller);
    }

    public HeadlessHost Host { get; }

    public GameObject Panel { get; }

    public GameObject Content { get; }

    public IUIVisibilityController Controller { get; }

    public List<string> Events { get; } = new();

    public string Journal => string.Join(" ", Events);

    private long Frame => startFrame < 0 ? 0 : Host.World.Time.FrameCount - startFrame;

    /// <summary>
    /// Can be called for further controllers too; the prefix then tells their entries apart in the
    /// shared journal.
    /// </summary>
    public void Watch(IUIVisibilityController c, string prefix = "")
    {
        c.GetOnStartShowEvent().Subscribe(() => Events.Add($"{prefix}startShow@{Frame}"));
        c.GetOnEndShowEvent().Subscribe(() => Events.Add($"{prefix}endShow@{Frame}"));
        c.GetOnStartHideEvent().Subscribe(() => Events.Add($"{prefix}startHide@{Frame}"));
        c.GetOnEndHideEvent().Subscribe(() => Events.Add($"{prefix}endHide@{Frame}"));
    }

    /// <summary>Runs words: Show, Hide, ShowNow, HideNow, Off / On (the panel's object), or a number of frames.</summary>
    public void Run(string script)
    {
        foreach (var word in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Set before the word is carried out, so an event raised directly by the first call is
            // journaled as frame 0.
            if (startFrame < 0)
                startFrame = Host.World.Time.FrameCount;
            switch (word)
            {
                case "Show": Controller.Show(); break;
                case "Hide": Controller.Hide(); break;
                case "ShowNow": Controller.ShowImmediately(); break;
                case "HideNow": Controller.HideImmediately(); break;
                case "Off": Panel.SetActive(false); break;
                case "On": Panel.SetActive(true); break;
                // Any word that is not a command is read as a frame count, so a misspelt command
                // throws a FormatException here instead of being skipped.
                default: Host.Frames(int.Parse(word, System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        }
    }
}

public class CanvasGroupVisibilityTests
{
    private static (VisibilityRig Rig, CanvasGroupVisibility Fade, CanvasGroup Group) Make(bool shown, float animationTime = 0.5f)
    {
        CanvasGroupVisibility? fade = null;
        CanvasGroup? group = null;
        // The rig's constructor calls this before it returns, which is why both locals are certain
        // to be set when the tuple is built.
        var rig = new VisibilityRig((panel, content) =>
        {
            group = panel.AddComponent<CanvasGroup>();
            fade = panel.AddComponent<CanvasGroupVisibility>();
            fade.CanvasGroup = group;
            fade.Container = (RectTransform)content.Transform;
            fade.AnimationTime = animationTime;
            fade.ShowByDefault = shown;
            return fade;
        });
        return (rig, fade!, group!);
    }

    /// <summary>
    /// With a quarter of alpha per frame, "Hide 2 Show 2" goes 1, 0.75, 0.5, 0.75, 1. The turn
    /// raises no startShow, because a fade is already running, and the end falls in frame 4. In
    /// "Hide 2 ShowNow 3" alpha jumps from 0.5 to 1, but the fade-out keeps running and takes it
    /// down to 0.25.
    /// </summary>
    public static TheoryData<string, bool, string, string, float> Cases => new()
    {
        // start shown?, script, events, final alpha
        { "show from hidden fades in over the animation time", false, "Show 3", "startShow@0", 0.75f },
        { "show from hidden ends in the frame alpha reaches 1", false, "Show 4", "startShow@0 endShow@4", 1f },
        { "hide from shown", true, "Hide 4", "startHide@0 endHide@4", 0f },
        { "hide on hidden: only the end, in the first step", false, "Hide", "endHide@0", 0f },
        { "show on shown: only the end, in the first step", true, "Show", "endShow@0", 1f },
        { "show during a fade-out turns the same fade around", true, "Hide 2 Show 2", "startHide@0 endShow@4", 1f },
        { "hide during a fade-in turns it around", false, "Show 1 Hide 1", "startShow@0 endHide@2", 0f },
        { "a second show while fading in changes nothing", false, "Show 2 Show 2", "startShow@0 endShow@4", 1f },
        { "show-immediately during a fade-out: the fade goes on from 1", true, "Hide 2 ShowNow 3", "startHide@0", 0.25f },
        { "show-immediately during a fade-out, to its end", true, "Hide 2 ShowNow 4", "startHide@0 endHide@6", 0f },
        { "the immediate operations raise nothing", false, "ShowNow 1 HideNow 1 ShowNow", "", 1f },
        { "show on an inactive object applies at once", false, "Off Show", "startShow@0 endShow@0", 1f },
        { "hide on an inactive object applies at once", true, "Off Hide", "startHide@0 endHide@0", 0f },
        { "a fade cut short by deactivation: later calls still act", true, "Hide 2 Off On Show 2", "startHide@0 endShow@4", 1f },
        { "a fade cut short by deactivation: hide again finishes it", true, "Hide 1 Off On Hide 3", "startHide@0 endHide@4", 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Calls_raise_their_events_in_order(string what, bool shown, string script, string events, float alpha)
    {
        // The description is not used by the test itself; as an argument it appears in the name of
        // the test case.
        _ = what;
        var (rig, fade, group) = Make(shown);
        rig.Run(script);

        Assert.Equal(events, rig.Journal);
        // Alpha can be compared exactly, since steps of 0.25 have no rounding error in binary
        // floats.
        Assert.Equal(alpha, group.Alpha);
        // The content must be active whenever alpha is above 0, which includes a fade that is only
        // partly done.
        Assert.Equal(alpha > 0f, rig.Content.ActiveSelf);
        Assert.Empty(rig.Host.World.Log.Problems);
        _ = fade;
    }

    [Fact]
    public void Start_up_follows_show_by_default_without_events_and_keeps_interactable_as_authored()
    {
        var (hidden, _, hiddenGroup) = Make(shown: false);
        var (shown, _, shownGroup) = Make(shown: true);

        Assert.Equal((0f, false, true), (hiddenGroup.Alpha, hidden.Content.ActiveSelf, hiddenGroup.interactable));
        Assert.Equal((1f, true, true), (shownGroup.Alpha, shown.Content.ActiveSelf, shownGroup.interactable));
        Assert.Empty(hidden.Events);
        Assert.Empty(shown.Events);
    }

    /// <summary>
    /// The flag is moved in both directions: HideNow clears it and a full fade-in leaves it
    /// cleared, then ShowNow sets it and a full fade-out leaves it set. blocksRaycasts starts as
    /// false, so any write of true would be noticed at the end.
    /// </summary>
    [Fact]
    public void Only_the_immediate_operations_set_interactable_and_nothing_touches_blocks_raycasts()
    {
        var (rig, _, group) = Make(shown: true);
        group.blocksRaycasts = false;
        rig.Run("HideNow");
        Assert.False(group.interactable);
        rig.Run("Show 4");
        Assert.False(group.interactable); // the fade leaves it
        rig.Run("ShowNow");
        Assert.True(group.interactable);
        rig.Run("Hide 4");
        Assert.True(group.interactable);
        Assert.False(group.blocksRaycasts);
    }

    [Fact]
    public void A_zero_animation_time_ends_a_fade_after_one_frame()
    {
        var (rig, fade, group) = Make(shown: false, animationTime: 0f);
        rig.Run("Show");
        // Even without a duration the fade is not finished inside the call; the end event comes
        // with the next frame, at 1.
        Assert.True(fade.IsFading);
        rig.Run("1");
        Assert.Equal("startShow@0 endShow@1", rig.Journal);
        Assert.Equal(1f, group.Alpha);
        Assert.False(fade.IsFading);
    }

    [Fact]
    public void A_stopped_fade_stays_where_it_was_without_an_event_and_the_next_call_fades_again()
    {
        var (rig, fade, group) = Make(shown: false);
        rig.Run("Show 2");
        fade.StopFade();
        rig.Run("4");
        Assert.Equal((0.5f, false), (group.Alpha, fade.IsFading));
        // Alpha is still 0.5 after the four idle frames, so two more finish it: 2 + 4 + 2 gives
        // endShow@8. The second Show raises no new start event.
        rig.Run("Show 2");
        Assert.Equal("startShow@0 endShow@8", rig.Journal);
    }

    /// <summary>
    /// Built by hand because Make always sets a container. Three calls are made, but the problem is
    /// logged once, and alpha, fading and interactable keep the values they had.
    /// </summary>
    [Fact]
    public void A_fade_without_its_container_says_so_once_and_changes_nothing()
    {
        var host = new HeadlessHost(frameTime: VisibilityRig.FrameTime);
        var panel = new GameObject("Panel");
        UIElements.EnsureRectTransform(panel);
        var group = panel.AddComponent<CanvasGroup>();
        var fade = panel.AddComponent<CanvasGroupVisibility>();
        fade.CanvasGroup = group;
        host.World.Add(panel);

        fade.Show();
        fade.ShowImmediately();
        fade.HideImmediately();
        host.Frames(2);
        Assert.Equal((1f, false, true), (group.Alpha, fade.IsFading, group.interactable));
        var error = Assert.Single(host.World.Log.Problems);
        Assert.Contains("'Panel' has no _Container", error.Message);
    }

    [Fact]
    public void A_listener_of_the_end_can_start_the_next_fade()
    {
        var (rig, fade, group) = Make(shown: false);
        // Runs after the rig's own listener, so endShow is journaled before the startHide it
        // causes. The ending fade must not wipe out the one started from inside its event: that
        // one begins in frame 4 and ends four frames later.
        fade.GetOnEndShowEvent().Subscribe(fade.Hide);
        rig.Run("Show 4");
        Assert.True(fade.IsFading);
        rig.Run("4");
        Assert.Equal("startShow@0 endShow@4 startHide@4 endHide@8", rig.Journal);
        Assert.Equal(0f, group.Alpha);
    }
}

public class RectTransformTweenTests
{
    /// <summary>
    /// With a 0.5 s move and 1/8 s frames the content travels 100 units per frame.
    /// </summary>
    private static readonly Vector2 Hidden = new(0f, 400f);

    private static (VisibilityRig Rig, RectTransformTween Tween) Make(bool shown)
    {
        RectTransformTween? tween = null;
        var rig = new VisibilityRig((panel, content) =>
        {
            tween = panel.AddComponent<RectTransformTween>();
            tween.Container = (RectTransform)content.Transform;
            tween.TransitionDuration = 0.5f;
            tween.HidePosition = Hidden;
            tween.ShowByDefault = shown;
            return tween;
        });
        return (rig, tween!);
    }

    /// <summary>
    /// A hide ends only once the time has gone past 1: after four frames it is exactly 1, so the
    /// fifth ends it, while a show already ends on reaching 0 in the fourth. The start event
    /// depends on where the panel stands and not on the call, so Hide on a hidden panel raises
    /// startShow. "Show 1 Hide 2" goes 1, 0.75, 1 and then past 1, which gives endHide@3.
    /// </summary>
    public static TheoryData<string, bool, string, string, float> Cases => new()
    {
        // start shown?, script, events, final normalized time (0 shown, 1 hidden)
        { "hide from shown ends in the first step past 1", true, "Hide 5", "startHide@0 endHide@5", 1f },
        { "show from hidden ends in the first step at 0", false, "Show 4", "startShow@0 endShow@4", 0f },
        { "hide on hidden: the start event follows the place, then the end a frame later", false, "Hide 1", "startShow@0 endHide@1", 1f },
        { "show on shown", true, "Show 1", "startHide@0 endShow@1", 0f },
        { "show interrupting a half-finished hide: no start event", true, "Hide 2 Show 2", "startHide@0 endShow@4", 0f },
        { "hide interrupting a show", false, "Show 1 Hide 2", "startShow@0 endHide@3", 1f },
        { "the immediate operations stop the move and raise nothing", true, "Hide 2 ShowNow 5", "startHide@0", 0f },
        { "show on an inactive object lands at once", false, "Off Show", "startShow@0 endShow@0", 0f },
        { "a move cut short by deactivation: later calls still act", true, "Hide 2 Off On Show 2", "startHide@0 endShow@4", 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Calls_raise_their_events_in_order(string what, bool shown, string script, string events, float normalized)
    {
        _ = what;
        var (rig, tween) = Make(shown);
        rig.Run(script);

        Assert.Equal(events, rig.Journal);
        Assert.Equal(normalized, tween.NormalizedTime);
        // The position must match the normalized time at any point: 0 is the origin and 1 the full
        // hide position, also after a hide that stepped past 1.
        Assert.Equal(Hidden * normalized, ((RectTransform)rig.Content.Transform).AnchoredPosition);
        Assert.Empty(rig.Host.World.Log.Problems);
    }

    [Fact]
    public void The_move_is_linear_and_an_idle_show_does_not_visibly_move()
    {
        var (rig, tween) = Make(shown: true);
        var content = (RectTransform)rig.Content.Transform;
        rig.Run("Hide 1");
        Assert.Equal(new Vector2(0f, 100f), content.AnchoredPosition);
        rig.Run("1");
        Assert.Equal(new Vector2(0f, 200f), content.AnchoredPosition);

        // Show on a panel that is already shown still starts a move, so one frame is needed for it
        // to end.
        rig.Run("ShowNow Show 1");
        Assert.Equal(Vector2.Zero, content.AnchoredPosition); // moved and set back within the frame
        Assert.False(tween.IsMoving);
    }
}

public class ComposeCanvasElementVisibilityControllerTests
{
    [Fact]
    public void Calls_reach_every_listed_controller_in_order_and_events_are_the_first_ones()
    {
        var host = new HeadlessHost(frameTime: VisibilityRig.FrameTime);
        var calls = new List<string>();
        // Makes an object whose only added component is a recorder writing to the common call
        // list, so the order across objects can be checked.
        GameObject Element(string name)
        {
            var go = new GameObject(name);
            go.AddComponent(new Recorder(name, calls));
            return go;
        }
        var a = Element("a");
        var b = Element("b");
        var plain = new GameObject("plain");
        var composeObject = new GameObject("compose");
        var compose = composeObject.AddComponent<ComposeCanvasElementVisibilityController>();
        compose.VisibilityControllers.AddRange(new[] { a, plain, b });
        foreach (var go in new[] { a, b, plain, composeObject })
            host.World.Add(go);

        // Joining the world is what filters the list: the object without a visibility controller
        // is gone, and the order of the others is kept.
        Assert.Equal(new[] { a, b }, compose.VisibilityControllers); // the authored list drops objects without one
        compose.Show();
        compose.Hide();
        compose.ShowImmediately();
        compose.HideImmediately();
        Assert.Equal(new[] { "a Show", "b Show", "a Hide", "b Hide", "a ShowNow", "b ShowNow", "a HideNow", "b HideNow" }, calls);

        var first = a.GetComponent<Recorder>()!;
        // The composite has no events of its own to offer; it returns the very instances of its
        // first entry, so the other entries' events are not heard through it.
        Assert.Same(first.GetOnStartShowEvent(), compose.GetOnStartShowEvent());
        Assert.Same(first.GetOnEndShowEvent(), compose.GetOnEndShowEvent());
        Assert.Same(first.GetOnStartHideEvent(), compose.GetOnStartHideEvent());
        Assert.Same(first.GetOnEndHideEvent(), compose.GetOnEndHideEvent());

        // An object that lost its controller later is skipped.
        World.DestroyImmediate(b.GetComponent<Recorder>()!);
        calls.Clear();
        compose.Show();
        Assert.Equal(new[] { "a Show" }, calls);
    }

    [Fact]
    public void A_composite_that_lists_its_own_object_reaches_the_other_controller_there()
    {
        var host = new HeadlessHost(frameTime: VisibilityRig.FrameTime);
        var calls = new List<string>();
        var panel = new GameObject("panel");
        // The composite is added before the recorder on the same object, and it is a visibility
        // controller as well. A lookup that settled for the first one found could return the
        // composite, which would then call itself without end.
        var compose = panel.AddComponent<ComposeCanvasElementVisibilityController>();
        var own = new Recorder("panel", calls);
        panel.AddComponent(own);
        var part = new GameObject("part");
        part.AddComponent(new Recorder("part", calls));
        compose.VisibilityControllers.AddRange(new[] { panel, part });
        host.World.Add(panel);
        host.World.Add(part);

        compose.Show();
        compose.HideImmediately();
        Assert.Equal(new[] { "panel Show", "part Show", "panel HideNow", "part HideNow" }, calls);
        // The event lookup has to step over the composite in the same way and return the
        // recorder's instance.
        Assert.Same(own.GetOnEndShowEvent(), compose.GetOnEndShowEvent());
    }

    /// <summary>
    /// Stands in for a real controller: each call leaves a line with the object's name and has no
    /// other effect. Its events are never raised and serve only to be compared by identity.
    /// </summary>
    private sealed class Recorder(string name, List<string> calls) : Behaviour, IUIVisibilityController
    {
        private readonly SubscriptionEvent startShow = new(), endShow = new(), startHide = new(), endHide = new();

        public void Show() => calls.Add(name + " Show");

        public void Hide() => calls.Add(name + " Hide");

        public void ShowImmediately() => calls.Add(name + " ShowNow");

        public void HideImmediately() => calls.Add(name + " HideNow");

        public SubscriptionEvent GetOnStartShowEvent() => startShow;

        public SubscriptionEvent GetOnEndShowEvent() => endShow;

        public SubscriptionEvent GetOnStartHideEvent() => startHide;

        public SubscriptionEvent GetOnEndHideEvent() => endHide;
    }
}

public class SubscriptionEventTests
{
    [Fact]
    public void Listeners_run_in_order_twice_when_added_twice_and_unsubscribe_takes_the_last_occurrence()
    {
        var e = new SubscriptionEvent();
        e.Invoke(); // no listener: nothing happens
        var log = new List<string>();
        Action a = () => log.Add("a");
        Action b = () => log.Add("b");
        e.Subscribe(a);
        e.Subscribe(b);
        e.Subscribe(a);
        e.Invoke();
        Assert.Equal("a b a", string.Join(" ", log));

        log.Clear();
        // The log tells which occurrence went: dropping the last a leaves "a b", while dropping
        // the first would leave "b a".
        e.Unsubscribe(a);
        // This lambda is a new delegate that equals none in the list, so removing it must change
        // nothing and must not throw.
        e.Unsubscribe(() => log.Add("never subscribed"));
        e.Invoke();
        Assert.Equal("a b", string.Join(" ", log));
    }
}
