using System.Numerics;

namespace Corral.Engine.UI;

/// <summary>
/// A horizontal value from 0 to 1, set by pressing or dragging along the slider's own rectangle
/// and by <see cref="Step"/> (arrow keys). The fill image shows the value by its fill amount; the
/// handle sits at the value along the slider. Not interactable (itself or through a canvas group)
/// means the pointer does not move it.
/// </summary>
public sealed class Slider : Behaviour, IPointerDownHandler, IDragHandler, IBeginDragHandler
{
    [SerializeField] private float value = 1f;

    public bool interactable = true;

    /// <summary>Shows the value by its fill amount.</summary>
    public Image? fillImage;

    /// <summary>Moved along the slider to the value (its anchors are set).</summary>
    public RectTransform? handleRect;

    /// <summary>Raised with the new value whenever it changes, by the pointer or by code.</summary>
    [NonSerialized]
    public readonly UIEvent<float> onValueChanged = new();

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public bool IsInteractable() => interactable && IsActiveAndEnabled && CanvasGroup.EffectiveInteractable(Transform);

    /// <summary>Sets the value without raising <see cref="onValueChanged"/> (to show a stored setting).</summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    /// <summary>Moves the value by <paramref name="delta"/>, within 0..1.</summary>
    public void Step(float delta) => Set(value + delta, notify: true);

    protected internal override void Awake()
    {
        UIElements.EnsureRectTransform(GameObject);
        UpdateVisuals();
    }

    private void Set(float v, bool notify)
    {
        v = float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
        bool changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify)
            onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        if (fillImage.Exists())
            fillImage.fillAmount = value;
        if (handleRect.Exists())
        {
            handleRect.AnchorMin = new Vector2(value, handleRect.AnchorMin.Y);
            handleRect.AnchorMax = new Vector2(value, handleRect.AnchorMax.Y);
        }
    }

    private void FollowPointer(PointerEventData data)
    {
        if (!IsInteractable())
            return;
        var rect = ((RectTransform)Transform).ScreenRect;
        if (rect.Width <= 0f)
            return;
        Set((data.Position.X - rect.X) / rect.Width, notify: true);
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData data) => FollowPointer(data);

    void IBeginDragHandler.OnBeginDrag(PointerEventData data) => FollowPointer(data);

    void IDragHandler.OnDrag(PointerEventData data) => FollowPointer(data);
}

/// <summary>
/// An on/off switch: a click flips it. The background takes the on or off colour and the knob
/// moves to the right (on) or left (off) end of the switch.
/// </summary>
public sealed class Toggle : Behaviour, IPointerClickHandler
{
    [SerializeField] private bool isOn = true;

    public bool interactable = true;

    public Image? background;

    public Color onColor = new(0.3f, 0.85f, 0.4f);

    public Color offColor = new(0.75f, 0.77f, 0.85f);

    /// <summary>Moved to the left or right end (its anchors and pivot are set).</summary>
    public RectTransform? knob;

    /// <summary>Raised with the new state whenever it changes, by a click or by code.</summary>
    [NonSerialized]
    public readonly UIEvent<bool> onValueChanged = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public bool IsInteractable() => interactable && IsActiveAndEnabled && CanvasGroup.EffectiveInteractable(Transform);

    public void SetIsOnWithoutNotify(bool on) => Set(on, notify: false);

    protected internal override void Awake()
    {
        UIElements.EnsureRectTransform(GameObject);
        UpdateVisuals();
    }

    private void Set(bool on, bool notify)
    {
        bool changed = on != isOn;
        isOn = on;
        UpdateVisuals();
        if (changed && notify)
            onValueChanged.Invoke(on);
    }

    private void UpdateVisuals()
    {
        if (background.Exists())
            background.color = isOn ? onColor : offColor;
        if (knob.Exists())
        {
            float x = isOn ? 1f : 0f;
            knob.AnchorMin = new Vector2(x, knob.AnchorMin.Y);
            knob.AnchorMax = new Vector2(x, knob.AnchorMax.Y);
            knob.Pivot = new Vector2(x, knob.Pivot.Y);
        }
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData data)
    {
        if (IsInteractable())
            Set(!isOn, notify: true);
    }
}
