/*
 * Checks the tutorial lessons and the caption against exact frame counts, on a canvas built in the
 * constructor instead of an authored scene. xUnit makes a new instance for each test case, so the
 * host, tutorial, caption and button are fresh and no lesson carries over. A test starts a lesson
 * or shows the caption, steps the headless host, feeds it pointer input, and reads the result from
 * the components or through Overlay and Hand. Time passes only while the host runs frames, so
 * values read right after a Play call are those from before its first frame.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Rendering;
using Corral.Engine.UI;
using Corral.Game.UI;
using Vantor;

namespace Corral.Game.Tests.UI;

/// <summary>The tutorial controller and the caption on a small canvas of their own, frame by frame at 50 frames a second.</summary>
public class TutorialTests : WorldStateTest
{
    /// <summary>
    /// The waits below are whole numbers of frames at this step: 0.5 s is 25 frames and 0.5 - Dt is
    /// 24. Another step would shift the expected hand positions.
    /// </summary>
    private const double Dt = 0.02;
    /// <summary>
    /// Canvas Y grows downwards, so this sweep runs up the screen; its midpoint is (0, 150).
    /// </summary>
    private static readonly Vector2 Start = new(0f, 400f), End = new(0f, -100f);

    private readonly HeadlessHost host = new(frameTime: Dt);
    private readonly TutorialController tutorial;
    private readonly CTAController caption;
    private readonly Button button;

    public TutorialTests()
    {
        Adopt(host.World);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        host.World.Add(canvas);
        host.World.Add(new GameObject("EventSystem")).AddComponent<EventSystem>();

        var overlay = UIElements.Create("Tutorial", canvas.Transform);
        overlay.Stretch();
        var group = overlay.GameObject.AddComponent<CanvasGroup>();
        // Starts hidden, so an Overlay of 0 before the first frame of a lesson shows that the
        // lesson has not raised it yet.
        group.Alpha = 0f;
        var drag = UIElements.Create("Drag", overlay);
        var hand = drag.GameObject.AddComponent<Image>();
        var tap = UIElements.Create("Tap", overlay);
        tutorial = overlay.GameObject.AddComponent<TutorialController>();
        (tutorial.CanvasGroup, tutorial.DragPointer, tutorial.DragPointerImage, tutorial.TapPointer) = (group, drag, hand, tap);
        (tutorial.DelayEachDragLoop, tutorial.TapAnimatedScale) = (0.5f, new Vector3(1.5f, 1.5f, 1f));

        var clickable = UIElements.Create("Button", canvas.Transform);
        // Well away from the canvas centre, so the tap pointer can match this position only by
        // following the button.
        clickable.AnchoredPosition = new Vector2(-300f, -700f);
        clickable.SizeDelta = new Vector2(200f, 200f);
        clickable.GameObject.AddComponent<Image>();
        button = clickable.GameObject.AddComponent<Button>();

        var rect = UIElements.Create("Caption", canvas.Transform);
        var panel = rect.GameObject;
        panel.SetActive(false); // its components wake together, once set up
        var content = UIElements.Create("Content", rect);
        var visibility = panel.AddComponent<CanvasGroupVisibility>();
        (visibility.CanvasGroup, visibility.Container, visibility.AnimationTime) = (panel.AddComponent<CanvasGroup>(), content, 0.2f);
        var main = UIElements.Create("Main", content).GameObject.AddComponent<Text>();
        var second = UIElements.Create("Second", content).GameObject.AddComponent<Text>();
        (main.RectTransform.AnchoredPosition, second.RectTransform.AnchoredPosition) = (new Vector2(0f, 10f), new Vector2(0f, 90f));
        // The positions just given to the two texts are the caption's own place, to which it must
        // return; they are set before the panel wakes.
        var cta = panel.AddComponent<CTAController>();
        (cta.MainText, cta.SecondText) = (main, second);
        panel.SetActive(true);
        caption = cta;
        // One frame runs with everything in place, so the tests start from a scene that is already
        // awake.
        host.Frame();
    }

    private float Overlay => tutorial.CanvasGroup!.Alpha;

    private Vector2 Hand => tutorial.DragPointer!.AnchoredPosition;

    /// <summary>
    /// Compares by distance, because the hand's position comes from summed frame times and may be
    /// off by rounding.
    /// </summary>
    private void HandAt(Vector2 expected) =>
        Assert.True(Vector2.Distance(expected, Hand) < 0.01f, $"the hand is at {Hand}, not at {expected}");

    /// <summary>
    /// Presses, keeps the finger down for the given time and releases; the last frame lets the
    /// release be seen before the caller asserts.
    /// </summary>
    private void Hold(double seconds)
    {
        host.Pointer.Press(new Vector2(270f, 480f));
        host.RunFor(seconds);
        host.Pointer.Release();
        host.Frame();
    }

    [Fact]
    public void The_drag_pointer_sweeps_once_a_second_and_rests_at_the_end_until_the_screen_was_held_long_enough()
    {
        bool done = false;
        tutorial.PlayDragTutorial(Start, End, 0f, 2f, () => done = true);
        // Before any frame the hand already stands at the start point, but overlay and pointer are
        // still hidden.
        Assert.Equal((Start, 0f, false), (Hand, Overlay, tutorial.DragPointer!.GameObject.ActiveSelf));
        host.Frame(); // a start delay of 0 still waits one frame
        Assert.Equal((1f, true), (Overlay, tutorial.DragPointer.GameObject.ActiveSelf));

        // No touch: the sweep goes on forever, 1 s from start to end, then a rest of 0.5 s there.
        host.RunFor(0.5 - Dt);
        // The frame above already moved the hand, so 1 + 24 frames make 0.5 s, half of the
        // one-second sweep.
        HandAt(Vector2.Lerp(Start, End, 0.5f));
        host.RunFor(0.5);
        HandAt(End);
        host.RunFor(0.5);
        HandAt(End);
        host.RunFor(0.5);
        // Starting the next sweep costs a frame: of these 25 frames 24 move the hand, which is 24
        // × 0.02 = 0.48 of the way, at y = 160.
        HandAt(Vector2.Lerp(Start, End, 0.48f));

        // Holds add up across releases (0.4 s in each of three sweeps is 1.2 s of the 1.5 s asked for);
        // a hold during a rest at the end point does not count, or the lesson would end early.
        tutorial.StopLesson();
        // Stopping hides overlay and pointer at once, with no frame in between. It must not run
        // the callback either, or done would already be true at the check further down.
        Assert.Equal((0f, false), (Overlay, tutorial.DragPointer.GameObject.ActiveSelf));
        tutorial.PlayDragTutorial(Start, End, 0f, 1.5f, () => done = true);
        host.Frame();
        // Taken after the lesson's first frame, so the times given to HoldBetween count from the
        // start of the first sweep.
        double t0 = host.World.Time.GameTimeExact;
        // Holds the finger down between two times measured from t0. The 1e-9 keeps a rounding
        // error in the summed game time from delaying the press or release by a whole frame.
        void HoldBetween(double from, double to)
        {
            host.RunUntil(() => host.World.Time.GameTimeExact >= t0 + from - 1e-9, 400, "the hold");
            host.Pointer.Press(new Vector2(270f, 480f));
            host.RunUntil(() => host.World.Time.GameTimeExact >= t0 + to - 1e-9, 400, "the release");
            host.Pointer.Release();
            host.Frame();
        }
        HoldBetween(0.1, 0.5);
        // Falls inside the first rest, which lasts from about 1.0 s to 1.5 s.
        HoldBetween(1.05, 1.45);
        HoldBetween(1.6, 2.0);
        HoldBetween(3.1, 3.5);
        // The three counted holds make 1.2 s. Had the one during the rest counted too, the sum
        // would be 1.6 s and the lesson would be over here.
        Assert.False(done);
        HoldBetween(4.6, 5.0);
        // The fourth counted hold brings the sum to 1.6 s, past the 1.5 s asked for.
        Assert.True(done);
        Assert.Equal((0f, false, false), (Overlay, tutorial.DragPointer.GameObject.ActiveSelf, tutorial.CanvasGroup!.blocksRaycasts));
        Assert.False(tutorial.IsPlayingLesson);
    }

    [Fact]
    public void A_tap_lesson_on_a_button_ends_on_its_click_only_and_one_without_a_button_on_any_touch()
    {
        int ended = 0;
        tutorial.PlayTapOnButtonTutorial(button, 0.1f, () => ended++);
        host.RunFor(0.2);
        // 0.2 s outlasts the start delay of 0.1 s.
        Assert.Equal((1f, true), (Overlay, tutorial.TapPointer!.GameObject.ActiveSelf));
        // The pointer pulses over the button, whose centre is 300 left and 700 up of the overlay's.
        Assert.Equal(new Vector2(-300f, -700f), tutorial.TapPointer.AnchoredPosition);
        Assert.NotEqual(Vector3.One, tutorial.TapPointer.LocalScale);

        host.Pointer.Tap(new Vector2(400f, 800f)); // elsewhere
        host.Frames(3);
        Assert.Equal(0, ended);
        // The tap needs a screen point, while AnchoredPosition is relative to the canvas, so the
        // target is taken from the button's screen rectangle.
        var b = ((RectTransform)button.Transform).ScreenRect;
        host.Pointer.Tap(b.Center);
        host.Frames(3);
        // The pulse must not leave its scale behind. The Z scale ends at 0, so a comparison with
        // Vector3.One would fail here.
        Assert.Equal((1, 0f, new Vector3(1f, 1f, 0f)), (ended, Overlay, tutorial.TapPointer.LocalScale));

        // With no button to point at, the pointer goes to the centre of the overlay and a touch at
        // the place ignored above now ends the lesson.
        tutorial.PlayTapOnButtonTutorial(null, 0f, () => ended++);
        host.Frames(3);
        Assert.Equal(Vector2.Zero, tutorial.TapPointer.AnchoredPosition);
        host.Pointer.Tap(new Vector2(400f, 800f));
        host.Frames(3);
        Assert.Equal(2, ended);
    }

    [Fact]
    public void The_middle_of_the_main_cameras_view_is_the_middle_of_the_overlay()
    {
        var camera = new GameObject("Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 10f, 10f);
        // Looking straight at the origin puts that point in the middle of the view, so it must map
        // to (0, 0) on the canvas.
        camera.Transform.LookAt(Vector3.Zero);
        host.World.Add(camera);
        host.Frame();
        var p = tutorial.ConvertWorld2CanvasPos(Vector3.Zero);
        Assert.Equal(0f, p.X, 3);
        Assert.Equal(0f, p.Y, 3);
        Assert.True(tutorial.ConvertWorld2CanvasPos(new Vector3(0f, 0f, 2f)).Y > 100f); // nearer the camera is lower on screen
    }

    /// <summary>
    /// Content, expected main line, expected second line. Without a slash the second line is empty,
    /// not null, and what follows a second slash is dropped.
    /// </summary>
    public static TheoryData<string, string, string> Captions => new()
    {
        { "Drag/to move", "DRAG", "TO MOVE" },
        { "Tap anywhere", "TAP ANYWHERE", "" },
        { "One/two/three", "ONE", "TWO" },
    };

    [Theory]
    [MemberData(nameof(Captions))]
    public void The_caption_splits_at_the_slash_into_two_upper_case_lines(string content, string main, string second)
    {
        caption.Show(content);
        Assert.Equal((main, second), (caption.MainText!.text, caption.SecondText!.text));
    }

    [Fact]
    public void The_caption_goes_where_it_is_asked_and_back_to_its_own_place_when_not()
    {
        caption.ShowImmediately("a/b", new Vector2(5f, 6f), new Vector2(7f, 8f));
        Assert.Equal((new Vector2(5f, 6f), new Vector2(7f, 8f)), (caption.MainText!.RectTransform.AnchoredPosition, caption.SecondText!.RectTransform.AnchoredPosition));
        // Without positions the caption must not stay where the last call put it, but return to
        // the places set in the constructor.
        caption.ShowImmediately("a/b");
        Assert.Equal((new Vector2(0f, 10f), new Vector2(0f, 90f)), (caption.MainText.RectTransform.AnchoredPosition, caption.SecondText.RectTransform.AnchoredPosition));
    }

    [Fact]
    public void The_caption_hides_at_the_next_new_touch_when_asked_and_stays_otherwise()
    {
        host.Pointer.Press(new Vector2(100f, 100f));
        host.Frame();
        // The finger is already down when the caption appears; only a press that begins later may
        // hide it.
        caption.Show("Drag/to move", autoHideWhenTouchScreen: true);
        host.RunFor(0.5);
        Assert.True(caption.IsShowingCTA && caption.Visibility!.IsVisible); // the finger was down already
        host.Pointer.Release();
        host.Frame();
        host.Pointer.Press(new Vector2(100f, 100f));
        host.Frame();
        // A single frame after the new press both flags are already false.
        Assert.False(caption.IsShowingCTA || caption.Visibility.IsVisible);

        // Shown without auto-hide, so neither the release of the finger still down nor the new
        // press in Hold may hide it.
        caption.Show("Stay");
        host.Pointer.Release();
        host.Frame();
        Hold(0.2);
        Assert.True(caption.IsShowingCTA && caption.Visibility.IsVisible);
        caption.Hide();
        // Longer than the fade time of 0.2 s set in the constructor.
        host.RunFor(0.3);
        Assert.False(caption.Visibility.IsVisible);
    }
}
