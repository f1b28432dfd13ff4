using Corral.Engine.Input;

namespace Corral.Window.Raylib;

/// <summary>
/// The primary pointer from the first touch, else the left mouse button, and the keyboard. Key
/// presses come from the window's queue, so a key tapped between two frames still counts. Mouse
/// presses are counted as the window reports them; the window library itself drops a click that is
/// pressed and released between two frames.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly Key[] Keys = KnownKeys();
    private bool touchWasDown;

    public void Poll(RawInput raw)
    {
        bool touch = RLib.GetTouchPointCount() > 0;
        raw.PointerPosition = touch ? RLib.GetTouchPosition(0) : RLib.GetMousePosition();
        bool mouseDown = RLib.IsMouseButtonDown(RL.MouseButton.Left);
        raw.PointerHeld = touch || mouseDown;
        int presses = 0;
        if (RLib.IsMouseButtonPressed(RL.MouseButton.Left))
            presses++;
        if (touch && !touchWasDown && !mouseDown)
            presses++;
        touchWasDown = touch;
        raw.PointerPresses += presses;
        raw.ScrollDelta += RLib.GetMouseWheelMove();

        Array.Clear(raw.KeysHeld);
        foreach (var k in Keys)
        {
            if (RLib.IsKeyDown((RL.KeyboardKey)k))
                raw.KeysHeld[(int)k] = true;
        }
        for (int code = RLib.GetKeyPressed(); code != 0; code = RLib.GetKeyPressed())
        {
            if (code > 0 && code < RawInput.KeyCount && Enum.IsDefined((Key)code))
                raw.KeysPressed.Add((Key)code);
        }
    }

    // Plain loops: this runs in the first frame, where a query over the enum would first compile some
    // thirty generic methods for it on the window's thread.
    private static Key[] KnownKeys()
    {
        var all = Enum.GetValues<Key>();
        int count = 0;
        foreach (var k in all)
        {
            if (k != Key.None)
                count++;
        }
        var keys = new Key[count];
        int i = 0;
        foreach (var k in all)
        {
            if (k != Key.None)
                keys[i++] = k;
        }
        return keys;
    }
}
