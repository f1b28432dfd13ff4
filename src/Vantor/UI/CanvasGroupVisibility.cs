using System.Collections;
using Corral.Engine;
using Corral.Engine.Routines;
using Corral.Engine.UI;

namespace Vantor;

/// <summary>
/// Fades a canvas group's alpha linearly between 0 and 1 and switches a container on while the
/// alpha is above 0. A fade can be turned around at any time by the opposite call; the running fade
/// then heads for the new target without a new start event. The fade never touches the group's
/// interactable or blocks-pointer flags; only the immediate operations set interactable.
/// </summary>
public class CanvasGroupVisibility : Behaviour, IUIVisibilityController
{
    private readonly SubscriptionEvent onStartShow = new();
    private readonly SubscriptionEvent onEndShow = new();
    private readonly SubscriptionEvent onStartHide = new();
    private readonly SubscriptionEvent onEndHide = new();

    [SerializeField] private RectTransform? _Container;
    [SerializeField] private CanvasGroup? _CanvasGroup;
    [SerializeField] private float _AnimationTime = 0.5f;
    [SerializeField] private bool _ShowByDefault;
    [SerializeField] private bool _UnscaledTime;

    private Coroutine? mAlphaUpdating;
    private float mTargetAlpha;

    // True while the fade routine runs its first step, before its handle is known.
    private bool startingFade;

    public RectTransform? Container
    {
        get => _Container;
        set => _Container = value;
    }

    public CanvasGroup? CanvasGroup
    {
        get => _CanvasGroup;
        set => _CanvasGroup = value;
    }

    /// <summary>Seconds of frame time for a full fade; 0 ends a fade in one frame.</summary>
    public float AnimationTime
    {
        get => _AnimationTime;
        set => _AnimationTime = value;
    }

    public bool ShowByDefault
    {
        get => _ShowByDefault;
        set => _ShowByDefault = value;
    }

    /// <summary>Fade by real frame time, so a panel shown while the game is paused still fades in.</summary>
    public bool UnscaledTime
    {
        get => _UnscaledTime;
        set => _UnscaledTime = value;
    }

    /// <summary>The alpha the fade moves toward: 1 after <see cref="Show"/>, 0 after <see cref="Hide"/>.</summary>
    public float TargetAlpha => mTargetAlpha;

    /// <summary>True while a fade routine runs.</summary>
    public bool IsFading => startingFade || mAlphaUpdating is { IsDone: false };

    /// <summary>Visible means an alpha above 0, which is also when the container is active.</summary>
    public bool IsVisible => _CanvasGroup.Exists() && _CanvasGroup.Alpha > 0f;

    // Set only while both references are there: every operation is skipped without them.
    private CanvasGroup Group => _CanvasGroup!;

    private RectTransform ContainerRect => _Container!;

    private bool toldMissing;

    protected override void Awake()
    {
        mTargetAlpha = _ShowByDefault ? 1f : 0f;
        if (!Ready())
            return;
        Group.Alpha = mTargetAlpha;
        ContainerRect.GameObject.SetActive(Group.Alpha > 0f);
    }

    // A routine stopped by the engine (deactivation, disabling) never runs its last step.
    protected override void OnDisable() => ClearHandle();

    public void Show()
    {
        mTargetAlpha = 1f;
        if (Ready())
            InvokeAlphaUpdate();
    }

    public void Hide()
    {
        mTargetAlpha = 0f;
        if (Ready())
            InvokeAlphaUpdate();
    }

    /// <summary>Interactable, alpha 1 and the container on, at once. No event; a running fade goes on.</summary>
    public void ShowImmediately()
    {
        if (!Ready())
            return;
        Group.interactable = true;
        Group.Alpha = 1f;
        ContainerRect.GameObject.SetActive(true);
    }

    /// <summary>Not interactable, alpha 0 and the container off, at once. No event; a running fade goes on.</summary>
    public void HideImmediately()
    {
        if (!Ready())
            return;
        Group.interactable = false;
        Group.Alpha = 0f;
        ContainerRect.GameObject.SetActive(false);
    }

    /// <summary>
    /// Stops a running fade where it is, without an event, so that an immediate show or hide that
    /// follows stays as it was set. The immediate operations alone leave a fade going.
    /// </summary>
    public void StopFade()
    {
        var running = mAlphaUpdating;
        ClearHandle();
        if (running is { IsDone: false })
            running.Stop();
    }

    public SubscriptionEvent GetOnStartShowEvent() => onStartShow;

    public SubscriptionEvent GetOnEndShowEvent() => onEndShow;

    public SubscriptionEvent GetOnStartHideEvent() => onStartHide;

    public SubscriptionEvent GetOnEndHideEvent() => onEndHide;

    private void InvokeAlphaUpdate()
    {
        // The running fade reads the target at every step, so it turns toward the new one.
        if (IsFading)
            return;
        mAlphaUpdating = null;
        if (!IsActiveAndEnabled || World is null)
        {
            UpdateAlphaImmediately();
            return;
        }
        startingFade = true;
        Coroutine routine;
        try
        {
            routine = StartCoroutine(UpdateAlphaCR());
        }
        finally
        {
            startingFade = false;
        }
        // A fade that ended in its first step cleared the handle already (and a listener may have started the next one).
        if (!routine.IsDone && mAlphaUpdating is null)
            mAlphaUpdating = routine;
    }

    private void UpdateAlphaImmediately()
    {
        RaiseStartEvents();
        Group.Alpha = mTargetAlpha;
        ContainerRect.GameObject.SetActive(Group.Alpha > 0f);
        ClearHandle();
        RaiseEndEvents();
    }

    private IEnumerator UpdateAlphaCR()
    {
        RaiseStartEvents();
        var group = Group;
        while (group.Alpha != mTargetAlpha)
        {
            startingFade = false;
            yield return null;
            float s = mTargetAlpha - group.Alpha >= 0f ? 1f : -1f;
            float dt = _UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
            group.Alpha += s * dt / (_AnimationTime + float.Epsilon);
            ContainerRect.GameObject.SetActive(group.Alpha > 0f);
        }
        ClearHandle();
        RaiseEndEvents();
    }

    private void RaiseStartEvents()
    {
        if (mTargetAlpha == 1f && Group.Alpha == 0f)
            onStartShow.Invoke();
        if (mTargetAlpha == 0f && Group.Alpha == 1f)
            onStartHide.Invoke();
    }

    private void RaiseEndEvents()
    {
        if (!ContainerRect.GameObject.ActiveSelf)
            onEndHide.Invoke();
        // Tested again: a listener of the hide may have shown the container.
        if (ContainerRect.GameObject.ActiveSelf)
            onEndShow.Invoke();
    }

    private void ClearHandle()
    {
        mAlphaUpdating = null;
        startingFade = false;
    }

    // A panel without its group or container stays as it is and says so once, rather than throwing into
    // whoever shows it (the game loop's state change among them).
    private bool Ready()
    {
        if (_CanvasGroup.Exists() && _Container.Exists())
            return true;
        if (!toldMissing && World is { } world)
        {
            toldMissing = true;
            world.Log.Error($"CanvasGroupVisibility on '{ObjectName}' has no {(_CanvasGroup.Exists() ? nameof(_Container) : nameof(_CanvasGroup))} set; it cannot show or hide.");
        }
        return false;
    }
}
