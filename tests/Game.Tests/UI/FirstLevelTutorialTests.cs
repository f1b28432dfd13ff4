using System.Numerics;
using Corral.Engine;
using Corral.Engine.Logging;
using Corral.Engine.Rendering;
using Corral.Engine.UI;
using Corral.Game.UI;

namespace Corral.Game.Tests.UI;

/// <summary>The drag lesson of the shipped first level, in the authored main scene.</summary>
public sealed class FirstLevelTutorialTests : MainSceneRun
{
    private const string LessonKey = "TUTORIAL_DRAG_LEVEL_1";

    private TutorialController Tutorial => SceneSingleton.In<TutorialController>(World)!;

    private CTAController Caption => SceneSingleton.In<CTAController>(World)!;

    private string Lesson() =>
        $"caption={(Caption.IsShowingCTA ? Caption.MainText!.text + " / " + Caption.SecondText!.text : "off")} " +
        $"hand={(Tutorial.CanvasGroup!.Alpha == 1f && Tutorial.DragPointer!.GameObject.ActiveInHierarchy ? "on" : "off")}";

    private void PressBoard()
    {
        var s = RenderList.Of(World).MainCamera!.WorldToScreenPoint(new Vector3(3f, 0f, 3.5f));
        host.Pointer.Press(new Vector2(s.X, s.Y));
    }

    [Fact]
    public void A_fresh_device_is_taught_to_drag_once_and_never_again()
    {
        host.Frames(2);
        Assert.Equal("caption=HOLD AND DRAG / THE BALLS ROLL TO YOUR FINGER hand=on", Lesson());
        Assert.Contains(Logged.Entries, e => e.Message == "Show");

        // The first touch takes the caption away; the hand stays until the screen was held for 2 s.
        PressBoard();
        host.Frame();
        Assert.Equal("caption=off hand=on", Lesson());
        host.RunFor(1.9);
        Assert.False(Store.HasKey(LessonKey));
        // Held time counts while the hand sweeps, not while it rests at the goal after each sweep.
        host.RunUntil(() => Store.HasKey(LessonKey), 120, $"the end of the lesson (the game is {Game.CurrentState})");
        Assert.Equal("caption=off hand=off", Lesson());
        Assert.Equal(1, Store.GetInt(LessonKey));
        host.Pointer.Release();

        // Neither when the level is played again nor in the next run of the game, on a new store object.
        Tap("Restart");
        host.Frames(3);
        Assert.Equal("caption=off hand=off", Lesson());
        Launch();
        host.Frames(3);
        Assert.Equal("Level 1", Game.CurrentSession!.LevelController.ObjectName);
        Assert.Equal("caption=off hand=off", Lesson());
    }

    [Fact]
    public void A_caption_taken_away_while_it_fades_in_stays_away()
    {
        host.Frame();
        Assert.True(Caption.Visibility!.IsFading, "the caption should still be fading in");
        PressBoard();
        host.Frame();
        host.RunFor(1.5);
        Assert.False(Caption.Visibility.IsVisible, $"the caption came back (alpha {Caption.Visibility.CanvasGroup!.Alpha})");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1000, 1100)]
    [InlineData(1280, 720)]
    public void The_hand_sweeps_from_the_balls_to_the_goal_whatever_the_windows_shape(int width, int height)
    {
        World.Screen = new ScreenInfo(width, height);
        Tap("Restart"); // the level again, framed for this window
        host.Frames(3);
        var camera = RenderList.Of(World).MainCamera!;
        Vector2 HandOnScreen() => ((RectTransform)Tutorial.DragPointer!.Transform).ScreenRect.Position
            + ((RectTransform)Tutorial.DragPointer.Transform).Pivot * ((RectTransform)Tutorial.DragPointer.Transform).ScreenRect.Size;
        Vector2 OnScreen(Vector3 p) { var s = camera.WorldToScreenPoint(p); return new Vector2(s.X, s.Y); }
        // Near means within one and a half balls' width on the screen (a ball is one unit across).
        float near = 1.5f * Vector2.Distance(OnScreen(new Vector3(0f, 0f, 3f)), OnScreen(new Vector3(1f, 0f, 3f)));

        var start = HandOnScreen();
        Assert.True(Vector2.Distance(start, OnScreen(new Vector3(0f, 0f, 3f))) < near, $"the hand starts at {start}, {Vector2.Distance(start, OnScreen(new Vector3(0f, 0f, 3f)))} px from the middle ball");
        host.RunUntil(() => Tutorial.DragPointer!.AnchoredPosition == Tutorial.ConvertWorld2CanvasPos(new Vector3(0f, 0f, -1.6f)), 120, "the end of the sweep");
        Assert.True(Vector2.Distance(HandOnScreen(), OnScreen(new Vector3(0f, 0f, -2f))) < near, $"the hand ends {Vector2.Distance(HandOnScreen(), OnScreen(new Vector3(0f, 0f, -2f)))} px from the goal's centre");
    }

    [Fact]
    public void A_level_left_before_the_lesson_was_learnt_takes_the_hand_and_caption_along()
    {
        host.Frames(2);
        Tap("Skip");
        Assert.Equal(Vantor.StateGameController.State.GameEnded, Game.CurrentState);
        Assert.Equal("caption=off hand=off", Lesson());
        Assert.False(Tutorial.IsPlayingLesson);

        host.RunFor(0.5);
        using (World.MakeCurrent())
            World.FindFirstObjectOfType<Vantor.GameOverUI>()!.ClickNext();
        host.Frames(3);
        Assert.Equal("Level 2", Game.CurrentSession!.LevelController.ObjectName);
        Assert.Equal("caption=off hand=off", Lesson());
        Assert.False(Store.HasKey(LessonKey));
    }
}
