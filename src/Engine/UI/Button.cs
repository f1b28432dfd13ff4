namespace Corral.Engine.UI;

/// <summary>
/// A clickable control. Its target graphic (by default the graphic on the same object) is tinted by
/// state: normal, hovered, pressed, disabled. Not interactable (itself or through a canvas group)
/// means no click and the disabled tint.
/// </summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool interactable = true;

    public Graphic? targetGraphic;

    public Color normalColor = Color.White;

    public Color highlightedColor = new(0.95f, 0.95f, 0.95f);

    public Color pressedColor = new(0.78f, 0.78f, 0.78f);

    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Raised on a click: press and release over the button while it is interactable.</summary>
    [NonSerialized]
    public readonly UIEvent onClick = new();

    [NonSerialized]
    private bool hovered;

    [NonSerialized]
    private bool pressed;

    public bool IsPressed => pressed;

    public bool IsHovered => hovered;

    /// <summary>Interactable here and in every canvas group above.</summary>
    public bool IsInteractable() => interactable && IsActiveAndEnabled && CanvasGroup.EffectiveInteractable(Transform);

    /// <summary>The tint for the current state.</summary>
    public Color CurrentTint => !IsInteractable() ? disabledColor : pressed ? pressedColor : hovered ? highlightedColor : normalColor;

    protected internal override void Awake()
    {
        UIElements.EnsureRectTransform(GameObject);
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void LateUpdate() => ApplyTint();

    protected internal override void OnDisable()
    {
        pressed = false;
        hovered = false;
        ApplyTint();
    }

    private void ApplyTint()
    {
        if (targetGraphic.Exists())
            targetGraphic.Tint = IsActiveAndEnabled ? CurrentTint : normalColor;
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData data)
    {
        pressed = IsInteractable();
        ApplyTint();
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData data)
    {
        pressed = false;
        ApplyTint();
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData data)
    {
        if (IsInteractable())
            onClick.Invoke();
    }

    void IPointerEnterHandler.OnPointerEnter(PointerEventData data) => hovered = true;

    void IPointerExitHandler.OnPointerExit(PointerEventData data) => hovered = false;
}
