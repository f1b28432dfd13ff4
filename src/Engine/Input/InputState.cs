using System.Numerics;

namespace Corral.Engine.Input;

/// <summary>What an input device reports since the previous poll.</summary>
public sealed class RawInput
{
    public const int KeyCount = 512;

    /// <summary>Primary pointer position in window pixels, origin top left.</summary>
    public Vector2 PointerPosition;

    /// <summary>Whether the primary pointer (left button or first touch) is down now.</summary>
    public bool PointerHeld;

    /// <summary>Presses seen since the last poll, so a press and release between two polls is not lost.</summary>
    public int PointerPresses;

    public float ScrollDelta;

    public readonly bool[] KeysHeld = new bool[KeyCount];

    /// <summary>Keys pressed since the last poll (even if already released).</summary>
    public readonly List<Key> KeysPressed = new();
}

/// <summary>An input device polled once per frame: a window, a script, a test.</summary>
public interface IInputSource
{
    /// <summary>Writes the device's current state into <paramref name="raw"/> (cleared counters first).</summary>
    void Poll(RawInput raw);
}

/// <summary>
/// Input as every reader sees it during one frame: sampled once, before the per-frame hooks.
/// A press and release inside one frame counts as a press in that frame and a release in the next.
/// </summary>
public sealed class InputState
{
    private readonly RawInput raw = new();
    private readonly bool[] keysHeld = new bool[RawInput.KeyCount];
    private readonly bool[] keysDown = new bool[RawInput.KeyCount];
    private readonly bool[] keysUp = new bool[RawInput.KeyCount];
    private bool pendingRelease;

    /// <summary>The device polled each frame; none leaves the input idle.</summary>
    public IInputSource? Source { get; set; }

    public Vector2 PointerPosition { get; private set; }

    /// <summary>The primary pointer went down this frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The primary pointer is down (including the frame it went down).</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The primary pointer went up this frame.</summary>
    public bool PointerUp { get; private set; }

    /// <summary>Pointer movement since the previous frame, in pixels.</summary>
    public Vector2 PointerDelta { get; private set; }

    public float ScrollDelta { get; private set; }

    public long SampledFrame { get; private set; }

    public bool GetKey(Key key) => keysHeld[(int)key];

    public bool GetKeyDown(Key key) => keysDown[(int)key];

    public bool GetKeyUp(Key key) => keysUp[(int)key];

    internal void Sample(long frame)
    {
        SampledFrame = frame;
        raw.PointerPresses = 0;
        raw.ScrollDelta = 0;
        raw.KeysPressed.Clear();
        if (Source is null)
        {
            PointerDown = false;
            PointerUp = pendingRelease || PointerHeld;
            PointerHeld = false;
            pendingRelease = false;
            PointerDelta = Vector2.Zero;
            Array.Clear(keysDown);
            Array.Clear(keysUp);
            return;
        }
        Source.Poll(raw);

        var previous = PointerPosition;
        PointerPosition = raw.PointerPosition;
        PointerDelta = PointerPosition - previous;
        ScrollDelta = raw.ScrollDelta;

        bool wasHeld = PointerHeld;
        PointerDown = false;
        PointerUp = false;
        if (pendingRelease)
        {
            // The release of last frame's tap.
            PointerUp = true;
            wasHeld = false;
            pendingRelease = false;
        }
        if (raw.PointerHeld)
        {
            PointerDown = !wasHeld || (PointerUp && raw.PointerPresses > 0);
            PointerHeld = true;
        }
        else if (wasHeld)
        {
            PointerUp = true;
            PointerHeld = false;
        }
        else if (raw.PointerPresses > 0)
        {
            PointerDown = true;
            PointerHeld = true;
            pendingRelease = true;
        }
        else
        {
            PointerHeld = false;
        }

        for (int k = 0; k < RawInput.KeyCount; k++)
        {
            bool now = raw.KeysHeld[k];
            keysDown[k] = now && !keysHeld[k];
            keysUp[k] = !now && keysHeld[k];
            keysHeld[k] = now;
        }
        foreach (var key in raw.KeysPressed)
            keysDown[(int)key] = true;
    }
}

/// <summary>Keyboard keys, numbered as the window layer numbers them.</summary>
public enum Key
{
    None = 0,
    Space = 32,
    Apostrophe = 39,
    Comma = 44,
    Minus = 45,
    Period = 46,
    Slash = 47,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91,
    Backslash = 92,
    RightBracket = 93,
    Escape = 256,
    Enter = 257,
    Tab = 258,
    Backspace = 259,
    Right = 262,
    Left = 263,
    Down = 264,
    Up = 265,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 340,
    LeftControl = 341,
}

/// <summary>An input source whose state the caller sets directly; for tests and scripted play.</summary>
public sealed class ManualInputSource : IInputSource
{
    private int presses;
    private float scroll;
    private readonly HashSet<Key> held = new();
    private readonly List<Key> pressed = new();

    public Vector2 PointerPosition { get; set; }

    public bool PointerHeld { get; private set; }

    public void Press(Vector2 position)
    {
        PointerPosition = position;
        if (!PointerHeld)
            presses++;
        PointerHeld = true;
    }

    public void Release() => PointerHeld = false;

    /// <summary>Mouse-wheel notches for the next poll (positive: away from the user).</summary>
    public void Scroll(float notches) => scroll += notches;

    /// <summary>A press and a release before the next frame.</summary>
    public void Tap(Vector2 position)
    {
        PointerPosition = position;
        presses++;
        PointerHeld = false;
    }

    public void SetKey(Key key, bool down)
    {
        if (down && held.Add(key))
            pressed.Add(key);
        else if (!down)
            held.Remove(key);
    }

    public void Poll(RawInput raw)
    {
        raw.PointerPosition = PointerPosition;
        raw.PointerHeld = PointerHeld;
        raw.PointerPresses = presses;
        presses = 0;
        raw.ScrollDelta = scroll;
        scroll = 0f;
        Array.Clear(raw.KeysHeld);
        foreach (var k in held)
            raw.KeysHeld[(int)k] = true;
        raw.KeysPressed.AddRange(pressed);
        pressed.Clear();
    }
}
