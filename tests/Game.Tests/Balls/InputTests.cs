/*
 * Feeds the input manager and the virtual joystick through the headless host's pointer and reads
 * what they make of it. Each test has a BallWorld of its own, built in the constructor and
 * disposed afterwards. Pointer changes are followed by stepped frames before the results are read,
 * since the components take the pointer up as frames run. The joystick cases share one theory that
 * drags in small steps and then compares the figures with the images on the canvas.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Rendering;
using Corral.Engine.UI;
using Corral.Game.Balls;

namespace Corral.Game.Tests.Balls;

/// <summary>The input manager and the joystick, fed by the headless pointer.</summary>
public sealed class InputTests : WorldStateTest, IDisposable
{
    private readonly BallWorld w;

    public InputTests()
    {
        w = new BallWorld();
    }

    public void Dispose() => w.Dispose();

    [Fact]
    public void Holding_for_3_seconds_gives_the_pull_force_of_the_curve_at_1_second_and_a_release_clears_it()
    {
        var input = w.Input;
        // The force is 2 + 10t for a hold of t seconds, so half a second gives 7 and a full second
        // 12.
        input.forceCurve = AnimationCurve.Linear(0f, 2f, 1f, 12f);
        w.Press(new Vector3(2f, 0f, 1f));
        // The 7 expected next is the curve at t = 0.5, so these 25 frames count as half a second,
        // 0.02 s each.
        w.Frames(25);
        Assert.Equal(7f, input.PullForce, 3);
        w.Host.RunFor(2.5);
        Assert.True(input.IsPressing);
        // The pressing time stops at 1 although the hold has lasted 3 seconds, which keeps the
        // force at the curve's last key.
        Assert.Equal(1f, input.PressingTime);
        Assert.Equal(12f, input.PullForce);
        Assert.Equal(2f, input.HitPoint.X, 2);
        Assert.Equal(1f, input.HitPoint.Z, 2);

        w.Release();
        w.Frames(1);
        Assert.Equal((false, 0f, 0f), (input.IsPressing, input.PullForce, input.PressingTime));
    }

    [Fact]
    public void A_press_over_the_UI_steers_nothing_but_shows_the_cursor()
    {
        var canvas = w.World.CreateObject("Canvas").AddComponent<Canvas>();
        w.World.CreateObject("EventSystem").AddComponent<EventSystem>();
        var button = UIElements.Create("Restart", canvas.Transform);
        // Anchors and pivot at zero put the button's corner on the canvas's corner, and its size
        // spreads it over 1080 by 1920 canvas units, so the press below lands on UI.
        button.SetAnchors(Vector2.Zero, Vector2.Zero);
        button.Pivot = Vector2.Zero;
        button.SizeDelta = new Vector2(1080f, 1920f);
        button.GameObject.AddComponent<Image>();
        var cursor = w.World.CreateObject("Cursor");
        w.Input.CursorRect = cursor.Transform;
        var ball = w.Ball(0f);
        w.Frames(2);
        Assert.False(cursor.ActiveSelf);

        w.Press(new Vector3(2f, 0f, 1f));
        w.Frames(10);
        // The cursor follows the bare pointer, while steering also asks that no UI lies under it;
        // hence the ball stays idle and the cursor shows.
        Assert.False(w.Input.IsPressing);
        Assert.Equal(EmojiState.Idle, ball.State());
        Assert.True(cursor.ActiveSelf);
        w.Release();
        w.Frames(1);
        Assert.False(cursor.ActiveSelf);
    }

    [Fact]
    public void Pointing_at_empty_space_pulls_towards_the_origin()
    {
        w.Press(new Vector3(3f, 0f, 2f));
        w.Frames(1);
        // A non-zero hit point comes first, so the zero asserted at the end must come from
        // pointing at nothing and not from a value never set.
        Assert.Equal(3f, w.Input.HitPoint.X, 2);
        w.Camera.Transform.LookAt(new Vector3(0f, 14f, -50f)); // now the upper half of the screen shows the sky
        // Screen y grows downwards, so 100 is near the top, where the turned camera sees no floor.
        w.Host.Pointer.Press(new Vector2(270f, 100f));
        w.Frames(1);
        Assert.True(w.Input.IsPressing);
        Assert.Equal(Vector3.Zero, w.Input.HitPoint);
    }

    [Fact]
    public void The_tap_effect_follows_the_finger_on_the_floor_at_its_own_height()
    {
        var tap = w.World.CreateObject("Tap").AddComponent<ParticleEffect>();
        // With playOnAwake off, only the press can account for the effect playing.
        tap.playOnAwake = false;
        tap.Transform.Position = new Vector3(0f, 0.1f, 0f);
        w.Input.TapVFX = tap;
        w.Press(new Vector3(-2f, 0f, 3f));
        w.Frames(1);
        Assert.True(tap.IsPlaying);
        // X and z come from the point pressed on the floor; y stays at the effect's own 0.1.
        Assert.Equal(new Vector3(-2f, 0.1f, 3f), tap.Transform.Position, new Near(0.01f));
    }

    [Fact]
    public void A_second_input_manager_destroys_itself_and_takes_over_once_the_first_is_gone()
    {
        using var current = w.World.MakeCurrent();
        var second = w.World.CreateObject("Second input").AddComponent<InputManager>();
        // The newcomer's whole game object is gone as soon as the component is added, with no
        // frame in between.
        Assert.False(second.GameObject.IsAlive);
        Assert.Same(w.Input, InputManager.Instance);

        w.World.Destroy(w.Input.GameObject);
        // The destroyed first manager is let go by the end of this frame, and Instance then stays
        // null until another manager is created.
        w.Frames(1);
        Assert.Null(InputManager.Instance);
        var third = w.World.CreateObject("Third input").AddComponent<InputManager>();
        Assert.Same(third, InputManager.Instance);
    }

    /// <summary>
    /// DragSize is 200 and the press starts at x = 100. A 500 px drag ends at 600: with follow, the
    /// press point is towed along to 400, leaving a raw drag of 200; without it, the clamped knob
    /// stops at 300 while the raw drag stays 500. Unclamped, 500 / 200 gives 2.5, and a 50 px drag
    /// gives 0.25.
    /// </summary>
    public static TheoryData<bool, bool, float, Vector2, Vector2, Vector2, Vector2> JoystickCases => new()
    {
        // follow, clamp, drag (x px) -> press point, clamped knob, normalised drag, raw drag
        { true, true, 500f, new Vector2(400f, 100f), new Vector2(600f, 100f), new Vector2(1f, 0f), new Vector2(200f, 0f) },
        { false, true, 500f, new Vector2(100f, 100f), new Vector2(300f, 100f), new Vector2(1f, 0f), new Vector2(500f, 0f) },
        { false, false, 500f, new Vector2(100f, 100f), new Vector2(600f, 100f), new Vector2(2.5f, 0f), new Vector2(500f, 0f) },
        { false, true, 50f, new Vector2(100f, 100f), new Vector2(150f, 100f), new Vector2(0.25f, 0f), new Vector2(50f, 0f) },
        { false, true, 0f, new Vector2(100f, 100f), new Vector2(100f, 100f), Vector2.Zero, Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(JoystickCases))]
    public void Joystick_figures(bool follow, bool clamp, float drag, Vector2 pressPoint, Vector2 knob, Vector2 normalized, Vector2 raw)
    {
        var data = new VirtualJoyStickSharedData { DragSize = 200f, Clamp = clamp, MouseDownFollow = follow };
        // Before any joystick feeds it, the shared data answers with zeros instead of failing.
        Assert.Equal((Vector2.Zero, false, Vector2.Zero), (data.CurrentMouse, data.Dragging, data.RawDragVector));
        var canvas = w.World.CreateObject("Canvas").AddComponent<Canvas>();
        var stick = w.World.CreateObject("Stick");
        stick.Transform.SetParent(canvas.Transform, false);
        var down = UIElements.Create("Down", canvas.Transform).GameObject.AddComponent<Image>();
        var curr = UIElements.Create("Knob", canvas.Transform).GameObject.AddComponent<Image>();
        var joystick = new VirtualJoyStick { data = data };
        var visual = new VirtualJoyStickVisual { data = data, mouseDownImage = down, mouseCurrImage = curr };
        stick.AddComponent(joystick);
        stick.AddComponent(visual);

        w.Host.Pointer.Press(new Vector2(100f, 100f));
        w.Frames(1);
        // Ten small moves instead of one jump let the distance limit be checked all along the
        // drag, also while the press point is being towed.
        for (int i = 1; i <= 10; i++)
        {
            w.Host.Pointer.Press(new Vector2(100f + drag * i / 10f, 100f));
            w.Frames(1);
            // The extra 0.001 allows for float rounding; without the clamp there is no limit to
            // check.
            Assert.True(Vector2.Distance(data.ClampedCurrentMouse, data.MouseDown) <= (clamp ? 200.001f : float.MaxValue));
        }

        Assert.Equal(pressPoint, data.MouseDown, new Near2(0.01f));
        Assert.Equal(knob, data.GetClampedCurrentMouse(), new Near2(0.01f));
        Assert.Equal(normalized, data.NormalizedDrag, new Near2(1e-4f));
        Assert.Equal(raw, data.RawDragVector, new Near2(0.01f));
        float scale = canvas.ScaleFactor;
        Assert.True(down.Enabled && curr.Enabled);
        // The data is in screen pixels and the image in canvas units, hence the division by the
        // scale; this only holds with the anchors at the canvas's zero corner.
        Assert.Equal(knob / scale, ((RectTransform)curr.Transform).AnchoredPosition, new Near2(0.01f));
        Assert.Equal(Vector2.Zero, ((RectTransform)curr.Transform).AnchorMax);

        w.Release();
        w.Frames(1);
        Assert.False(data.Dragging);
        Assert.Equal(Vector2.Zero, data.RawDragVector);
        Assert.False(down.Enabled || curr.Enabled);
    }

    private sealed class Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Closeness within a tolerance gives no groups to hash by, so one constant keeps values
        /// that compare equal from ever having different hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    private sealed class Near2(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector2 v) => 0;
    }
}
