using System.Collections;
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Routines;
using Corral.Engine.UI;

namespace Vantor;

/// <summary>
/// Slides a rect transform between its shown place (anchored position (0, 0)) and
/// <see cref="HidePosition"/>, linearly in frame time. Every <see cref="Show"/> or <see cref="Hide"/>
/// stops the running move and starts a new one from where the element is.
/// </summary>
public class RectTransformTween : Behaviour, IUIVisibilityController
{
    private readonly SubscriptionEvent onStartShow = new();
    private readonly SubscriptionEvent onEndShow = new();
    private readonly SubscriptionEvent onStartHide = new();
    private readonly SubscriptionEvent onEndHide = new();

    [SerializeField] private float transitionDuration = 0.3f;
    [SerializeField] private Vector2 hidePosition;
    [SerializeField] private bool showByDefault;
    [SerializeField] private RectTransform? container;

    private Coroutine? animationCr;
    private float normalizedTime;
    private float targetNormalizedTime;

    // Bumped by every call that starts or stops a move, so a move replaced during its own first step gives up.
    private int moveVersion;

    public float TransitionDuration
    {
        get => transitionDuration;
        set => transitionDuration = value;
    }

    public Vector2 HidePosition
    {
        get => hidePosition;
        set => hidePosition = value;
    }

    public bool ShowByDefault
    {
        get => showByDefault;
        set => showByDefault = value;
    }

    public RectTransform? Container
    {
        get => container;
        set => container = value;
    }

    /// <summary>0 shown, 1 hidden; a running move may pass an end by less than one frame's step.</summary>
    public float NormalizedTime => normalizedTime;

    public bool IsMoving => animationCr is { IsDone: false };

    private RectTransform Moved => container.Exists() ? container : throw new InvalidOperationException($"RectTransformTween on '{ObjectName}' has no container set.");

    protected override void Awake()
    {
        if (showByDefault)
            ShowImmediately();
        else
            HideImmediately();
    }

    protected override void OnDisable() => animationCr = null;

    public void Show() => StartMove(0f);

    public void Hide() => StartMove(1f);

    public void ShowImmediately()
    {
        StopMove();
        normalizedTime = 0f;
        Moved.AnchoredPosition = Vector2.Zero;
    }

    public void HideImmediately()
    {
        StopMove();
        normalizedTime = 1f;
        Moved.AnchoredPosition = hidePosition;
    }

    public SubscriptionEvent GetOnStartShowEvent() => onStartShow;

    public SubscriptionEvent GetOnEndShowEvent() => onEndShow;

    public SubscriptionEvent GetOnStartHideEvent() => onStartHide;

    public SubscriptionEvent GetOnEndHideEvent() => onEndHide;

    private void StopMove()
    {
        moveVersion++;
        if (animationCr is { IsDone: false } running)
            running.Stop();
        animationCr = null;
    }

    private void StartMove(float target)
    {
        StopMove();
        targetNormalizedTime = target;
        int version = moveVersion;
        if (!IsActiveAndEnabled || World is null)
        {
            // No routine can run on an inactive object: the element lands at once.
            RaiseStartEvent();
            Land();
            return;
        }
        var routine = StartCoroutine(AnimationCR(version));
        if (!routine.IsDone && version == moveVersion)
            animationCr = routine;
    }

    private IEnumerator AnimationCR(int version)
    {
        RaiseStartEvent();
        if (version != moveVersion)
            yield break;
        float d = targetNormalizedTime - normalizedTime >= 0f ? 1f : -1f;
        while ((targetNormalizedTime - normalizedTime >= 0f ? 1f : -1f) == d)
        {
            yield return null;
            // The small addend keeps a zero duration from dividing zero by zero when no time passed.
            normalizedTime += Time.DeltaTime * d / (transitionDuration + float.Epsilon);
            Place(normalizedTime);
        }
        animationCr = null;
        Land();
    }

    private void RaiseStartEvent()
    {
        // The start event follows the starting place alone, not the target.
        if (normalizedTime == 1f)
            onStartShow.Invoke();
        if (normalizedTime == 0f)
            onStartHide.Invoke();
    }

    private void Land()
    {
        normalizedTime = targetNormalizedTime;
        Place(normalizedTime);
        if (normalizedTime == 1f)
            onEndHide.Invoke();
        if (normalizedTime == 0f)
            onEndShow.Invoke();
    }

    private void Place(float t) => Moved.AnchoredPosition = hidePosition * Math.Clamp(t, 0f, 1f);
}
