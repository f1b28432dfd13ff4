using System.Numerics;
using Corral.Engine;
using Corral.Engine.UI;

namespace Corral.Game.Balls;

/// <summary>What feeds a joystick's shared data: the pointer now, where it went down, and whether it is dragging.</summary>
public interface IVirtualJoyStickSource
{
    Vector2 CurrentMouse { get; }

    Vector2 MouseDown { get; }

    bool Dragging { get; }
}

/// <summary>Joystick figures shared between the on-screen joystick and what reads it, in pixels.</summary>
public class VirtualJoyStickSharedData : DataAsset
{
    /// <summary>Radius of full deflection, in pixels.</summary>
    public float DragSize = 200f;

    /// <summary>Deflection is limited to <see cref="DragSize"/>.</summary>
    public bool Clamp = true;

    /// <summary>The press point trails the finger at <see cref="DragSize"/> when the finger goes further.</summary>
    public bool MouseDownFollow;

    [NonSerialized] private IVirtualJoyStickSource? source;

    public IVirtualJoyStickSource? Source => source;

    public void SetSource(IVirtualJoyStickSource? source) => this.source = source;

    public Vector2 MouseDown => source?.MouseDown ?? Vector2.Zero;

    public Vector2 CurrentMouse => source?.CurrentMouse ?? Vector2.Zero;

    public bool Dragging => source?.Dragging ?? false;

    /// <summary>From the press point to the pointer while dragging; zero otherwise.</summary>
    public Vector2 RawDragVector => Dragging ? CurrentMouse - MouseDown : Vector2.Zero;

    /// <summary>The drag direction scaled by its length over <see cref="DragSize"/> (at most 1 with <see cref="Clamp"/>).</summary>
    public Vector2 NormalizedDrag
    {
        get
        {
            var raw = RawDragVector;
            float length = raw.Length();
            if (length <= 1e-5f)
                return Vector2.Zero;
            float ratio = length / MathF.Max(DragSize, 1e-5f);
            if (Clamp)
                ratio = Math.Clamp(ratio, 0f, 1f);
            return raw / length * ratio;
        }
    }

    /// <summary>The pointer, pulled back onto the <see cref="DragSize"/> circle around the press point with <see cref="Clamp"/>.</summary>
    public Vector2 ClampedCurrentMouse => GetClampedCurrentMouse();

    public Vector2 GetClampedCurrentMouse()
    {
        if (!Clamp)
            return CurrentMouse;
        var raw = RawDragVector;
        float length = raw.Length();
        if (length <= DragSize)
            return MouseDown + raw;
        return MouseDown + raw / length * DragSize;
    }
}

/// <summary>An on-screen joystick: feeds its shared data with the pointer, the press point and the dragging flag.</summary>
public class VirtualJoyStick : Behaviour, IVirtualJoyStickSource
{
    public VirtualJoyStickSharedData? data;

    [NonSerialized] public Vector2 current;
    [NonSerialized] public Vector2 mouseDown;
    [NonSerialized] public bool dragging;

    public Vector2 CurrentMouse => current;

    public Vector2 MouseDown => mouseDown;

    public bool Dragging => dragging;

    protected override void Awake() => data?.SetSource(this);

    protected override void Update()
    {
        var input = Input;
        current = input.PointerPosition;
        if (input.PointerDown)
        {
            dragging = true;
            mouseDown = current;
        }
        if (input.PointerUp)
            dragging = false;
        if (data is { MouseDownFollow: true } d && Vector2.Distance(mouseDown, current) > d.DragSize)
            mouseDown = current - d.DragSize * Vector2.Normalize(current - mouseDown);
    }
}

/// <summary>Draws the joystick: the press point and the knob, shown while dragging.</summary>
public class VirtualJoyStickVisual : Behaviour
{
    public VirtualJoyStickSharedData? data;
    public Image? mouseDownImage;
    public Image? mouseCurrImage;

    [NonSerialized] private Canvas? parentCanvas;
    [NonSerialized] private RectTransform? mouseDownRectTransform;
    [NonSerialized] private RectTransform? mouseCurrRectTransform;

    protected override void Awake()
    {
        parentCanvas = GetComponentInParent<Canvas>(includeInactive: true);
        mouseDownRectTransform = mouseDownImage.Exists() ? mouseDownImage.Transform as RectTransform : null;
        mouseCurrRectTransform = mouseCurrImage.Exists() ? mouseCurrImage.Transform as RectTransform : null;
        // Bottom-left anchors make anchored positions screen positions in canvas units.
        mouseDownRectTransform?.SetAnchors(Vector2.Zero, Vector2.Zero);
        mouseCurrRectTransform?.SetAnchors(Vector2.Zero, Vector2.Zero);
    }

    /// <summary>A screen position in canvas units: divided by the parent canvas's scale factor.</summary>
    public Vector2 ConvertScreenToCanvasSpace(Vector2 screenPos) =>
        parentCanvas.Exists() ? screenPos / MathF.Max(parentCanvas.ScaleFactor, 1e-6f) : screenPos;

    protected override void Update()
    {
        if (data is null)
            return;
        bool dragging = data.Dragging;
        if (mouseDownImage.Exists())
            mouseDownImage.Enabled = dragging;
        if (mouseCurrImage.Exists())
            mouseCurrImage.Enabled = dragging;
        if (!dragging)
            return;
        if (mouseDownRectTransform is not null)
            mouseDownRectTransform.AnchoredPosition = ConvertScreenToCanvasSpace(data.MouseDown);
        if (mouseCurrRectTransform is not null)
            mouseCurrRectTransform.AnchoredPosition = ConvertScreenToCanvasSpace(data.ClampedCurrentMouse);
    }
}
