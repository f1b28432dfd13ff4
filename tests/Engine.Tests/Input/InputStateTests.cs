/*
 * Checks how pointer and key events become one input sample per frame. The tests queue events on
 * the headless host's Pointer, call Frame to advance, and then read the world's Input. xUnit
 * builds a new host for each test, so no press carries over.
 */
using System.Numerics;
using Corral.Engine.Hosting;
using Corral.Engine.Input;

namespace Corral.Engine.Tests.Input;

public class InputStateTests
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// Packs the three flags into text such as "DH-", so a run of frames can be compared in one
    /// assertion.
    /// </summary>
    private string Pointer()
    {
        var i = host.World.Input;
        return (i.PointerDown ? "D" : "-") + (i.PointerHeld ? "H" : "-") + (i.PointerUp ? "U" : "-");
    }

    [Fact]
    public void Press_hold_release_report_edges_once()
    {
        var seen = new List<string>();
        host.Pointer.Press(new Vector2(10, 20));
        host.Frame();
        seen.Add(Pointer());
        host.Frame();
        seen.Add(Pointer());
        host.Pointer.Release();
        host.Frame();
        seen.Add(Pointer());
        host.Frame();
        seen.Add(Pointer());
        // The press frame already counts as held, and the release frame no longer does.
        Assert.Equal(new[] { "DH-", "-H-", "--U", "---" }, seen);
        Assert.Equal(new Vector2(10, 20), host.World.Input.PointerPosition);
    }

    [Fact]
    public void A_tap_inside_one_frame_is_a_press_then_a_release_next_frame()
    {
        var seen = new List<string>();
        // Press and release both arrive before the next frame. The release is reported one frame
        // later, so the press is still seen.
        host.Pointer.Tap(new Vector2(5, 5));
        host.Frame();
        seen.Add(Pointer());
        host.Frame();
        seen.Add(Pointer());
        host.Frame();
        seen.Add(Pointer());
        Assert.Equal(new[] { "DH-", "--U", "---" }, seen);
    }

    [Fact]
    public void Keys_report_down_and_up_edges()
    {
        host.Pointer.SetKey(Key.F11, true);
        host.Frame();
        Assert.True(host.World.Input.GetKeyDown(Key.F11));
        // With no new event, the down edge clears while the key stays held.
        host.Frame();
        Assert.False(host.World.Input.GetKeyDown(Key.F11));
        Assert.True(host.World.Input.GetKey(Key.F11));
        host.Pointer.SetKey(Key.F11, false);
        host.Frame();
        Assert.True(host.World.Input.GetKeyUp(Key.F11));
    }

    /// <summary>
    /// Adds two entries per frame, one from Update and one from LateUpdate.
    /// </summary>
    private sealed class Reader : Behaviour
    {
        public readonly List<bool> Seen = new();

        protected override void Update() => Seen.Add(Input.PointerDown);

        protected override void LateUpdate() => Seen.Add(Input.PointerDown);
    }

    [Fact]
    public void Every_reader_in_a_frame_sees_the_same_sample()
    {
        var reader = host.World.CreateObject("r").AddComponent<Reader>();
        host.Frame();
        host.Pointer.Press(Vector2.Zero);
        host.Frame();
        // The first pair is the frame before the press, the second pair the frame after it.
        Assert.Equal(new[] { false, false, true, true }, reader.Seen);
    }
}
