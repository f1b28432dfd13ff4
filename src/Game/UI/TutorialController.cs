using System.Collections;
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Prefs;
using Corral.Engine.Rendering;
using Corral.Engine.Routines;
using Corral.Engine.UI;
using Vantor;

namespace Corral.Game.UI;

/// <summary>
/// Shows a pointer on a UI overlay that teaches a gesture: a hand that sweeps from one point to
/// another until the player has held the screen long enough (drag), or one that pulses over a
/// button or a point until the player taps (tap). Points are anchored positions on the overlay,
/// in canvas units from its centre. Lessons reach the controller through <see cref="Instance"/>.
/// </summary>
public class TutorialController : Behaviour
{
    [NonSerialized] private RectTransform? canvasRect;
    [SerializeField] private CanvasGroup? canvasGroup;
    [SerializeField] private RectTransform? dragPointRectTransform;
    [SerializeField] private Image? dragPointerImage;
    [SerializeField] private bool enableFadeOut;
    [SerializeField] private AnimationCurve fadeOutCurve = new(new Keyframe(0f, 0f), new Keyframe(1f, 0f));
    [SerializeField] private float delayEachDragLoop = 0.5f;
    [SerializeField] private RectTransform? tapPointerRectTransform;
    [SerializeField] private Vector3 tapAnimatedScale = new(1.2f, 1.2f, 1f);

    private Coroutine? CR_DisplayRunner;

    // The lesson's start delay and routine, so that a lesson can be called off when its level goes away.
    private readonly List<Coroutine> lessonRoutines = new();

    /// <summary>The first controller created in the running game; a later one does not replace it.</summary>
    public static TutorialController? Instance => SceneSingleton.Current<TutorialController>();

    public CanvasGroup? CanvasGroup { get => canvasGroup; set => canvasGroup = value; }

    public RectTransform? DragPointer { get => dragPointRectTransform; set => dragPointRectTransform = value; }

    public Image? DragPointerImage { get => dragPointerImage; set => dragPointerImage = value; }

    public RectTransform? TapPointer { get => tapPointerRectTransform; set => tapPointerRectTransform = value; }

    public bool EnableFadeOut { get => enableFadeOut; set => enableFadeOut = value; }

    public AnimationCurve FadeOutCurve { get => fadeOutCurve; set => fadeOutCurve = value; }

    public float DelayEachDragLoop { get => delayEachDragLoop; set => delayEachDragLoop = value; }

    public Vector3 TapAnimatedScale { get => tapAnimatedScale; set => tapAnimatedScale = value; }

    /// <summary>True while a lesson waits for its start or runs.</summary>
    public bool IsPlayingLesson => lessonRoutines.Exists(r => !r.IsDone);

    protected override void Awake()
    {
        // The first one in its world is the one callers reach.
        SceneSingleton.TryRegister(this);
    }

    protected override void Start()
    {
        SetPointers(false);
        canvasRect = Transform as RectTransform;
    }

    /// <summary>Sweeps the drag pointer from start to end until the screen has been held for <paramref name="hideAfter"/> seconds in all.</summary>
    public void PlayDragTutorial(Vector2 dragStartPoint, Vector2 dragEndPoint, float delayOnStart, float hideAfter, Action? callback = null) =>
        PlayDragTutorial(() => dragStartPoint, () => dragEndPoint, delayOnStart, hideAfter, callback);

    /// <summary>As above, with points asked for at every frame (points in the level follow the camera).</summary>
    public void PlayDragTutorial(Func<Vector2> dragStartPoint, Func<Vector2> dragEndPoint, float delayOnStart, float hideAfter, Action? callback = null)
    {
        if (dragPointRectTransform.Exists())
            dragPointRectTransform.AnchoredPosition = dragStartPoint();
        StartLesson(CommonCoroutine.Delay(delayOnStart, false, () =>
        {
            ShowUIImmediately(canvasGroup);
            dragPointRectTransform?.GameObject.SetActive(true);
            StartLesson(CommonCoroutine.Wait(CR_Drag(dragStartPoint, dragEndPoint, hideAfter), () =>
            {
                HideUIImmediately();
                callback?.Invoke();
            }));
        }));
    }

    /// <summary>Pulses the tap pointer over <paramref name="button"/> until it is clicked; without a button, at the screen centre until any touch.</summary>
    public void PlayTapOnButtonTutorial(Button? button, float delayOnStart, Action? callback = null)
    {
        if (tapPointerRectTransform.Exists())
            tapPointerRectTransform.AnchoredPosition = button.Exists() ? CanvasPositionOf(button) : Vector2.Zero;
        StartLesson(CommonCoroutine.Delay(delayOnStart, false, () =>
        {
            ShowUIImmediately(canvasGroup);
            tapPointerRectTransform?.GameObject.SetActive(true);
            StartLesson(CommonCoroutine.Wait(CR_TapOnButton(button), () => EndTap(callback)));
        }));
    }

    /// <summary>Pulses the tap pointer at <paramref name="position"/> until any touch.</summary>
    public void PlayTapOnPositonTutorial(Vector2 position, float delayOnStart, Action? callback = null)
    {
        StartLesson(CommonCoroutine.Delay(delayOnStart, false, () =>
        {
            if (tapPointerRectTransform.Exists())
                tapPointerRectTransform.AnchoredPosition = position;
            ShowUIImmediately(canvasGroup);
            tapPointerRectTransform?.GameObject.SetActive(true);
            StartLesson(CommonCoroutine.Wait(CR_TapAnywhere(), () => EndTap(callback)));
        }));
    }

    /// <summary>Calls off a lesson that waits or runs, without its callback, and hides the overlay.</summary>
    public void StopLesson()
    {
        foreach (var r in lessonRoutines)
            r.Stop();
        lessonRoutines.Clear();
        HideUIImmediately();
    }

    /// <summary>Fades <paramref name="group"/> in over one second.</summary>
    public void ShowUI(CanvasGroup? group, Action? callback = null) => Fade(group, show: true, callback);

    /// <summary>Fades the overlay out over one second.</summary>
    public void HideUI(Action? callback = null) => Fade(canvasGroup, show: false, callback);

    public void ShowUIImmediately(CanvasGroup? group, Action? callback = null)
    {
        StopFade();
        if (group.Exists())
        {
            group.Alpha = 1f;
            group.interactable = true;
            group.blocksRaycasts = true;
        }
        callback?.Invoke();
    }

    public void HideUIImmediately(Action? callback = null)
    {
        StopFade();
        if (canvasGroup.Exists())
        {
            canvasGroup.Alpha = 0f;
            canvasGroup.interactable = false;
            canvasGroup.blocksRaycasts = false;
        }
        SetPointers(false);
        callback?.Invoke();
    }

    /// <summary>The overlay position (canvas units from its centre) of a world point, through the main camera.</summary>
    public Vector2 ConvertWorld2CanvasPos(Vector3 point)
    {
        var camera = World is { } w ? RenderList.Of(w).MainCamera : null;
        if (camera is null)
            return Vector2.Zero;
        var v = camera.WorldToViewportPoint(point);
        var size = (canvasRect ?? Transform as RectTransform)?.CanvasRect.Size ?? Vector2.Zero;
        return new Vector2(v.X * size.X - size.X / 2f, v.Y * size.Y - size.Y / 2f);
    }

    private IEnumerator CR_Drag(Func<Vector2> start, Func<Vector2> end, float hideAfter)
    {
        float held = 0f, t = 0f;
        WaitForSeconds? rest = null;
        while (true)
        {
            if (Input.PointerHeld)
                held += Time.DeltaTime;
            if (held >= hideAfter)
                yield break;
            t = Math.Clamp(t + Time.DeltaTime, 0f, 1f);
            if (dragPointRectTransform.Exists())
                dragPointRectTransform.AnchoredPosition = Vector2.Lerp(start(), end(), t);
            if (enableFadeOut && dragPointerImage.Exists())
                dragPointerImage.color = dragPointerImage.color with { A = 1f - fadeOutCurve.Evaluate(t) };
            yield return null;
            if (t == 1f)
            {
                // Touches during the rest at the end point do not count.
                yield return rest = WaitForSeconds.Reuse(rest, delayEachDragLoop);
                t = 0f;
            }
        }
    }

    private IEnumerator CR_TapOnButton(Button? button)
    {
        bool clicked = false;
        WaitForSecondsRealtime? tick = null;
        if (button.Exists())
            button.onClick.AddListener(() => clicked = true);
        while (true)
        {
            if (button.Exists() ? clicked : Input.PointerHeld)
                yield break;
            Pulse(Time.RealTime);
            yield return tick = WaitForSecondsRealtime.Reuse(tick, 1f / 60f);
        }
    }

    private IEnumerator CR_TapAnywhere()
    {
        while (!Input.PointerHeld)
        {
            Pulse(Time.GameTime);
            yield return null;
        }
    }

    private void Pulse(float time)
    {
        if (!tapPointerRectTransform.Exists())
            return;
        float p = 1f - MathF.Abs(time % 2f - 1f);
        tapPointerRectTransform.LocalScale = Vector3.One + (tapAnimatedScale - Vector3.One) * p;
    }

    private void EndTap(Action? callback)
    {
        HideUIImmediately();
        if (tapPointerRectTransform.Exists())
            tapPointerRectTransform.LocalScale = new Vector3(1f, 1f, 0f);
        callback?.Invoke();
    }

    private void StartLesson(IEnumerator routine)
    {
        lessonRoutines.RemoveAll(r => r.IsDone);
        var handle = StartCoroutine(routine);
        if (!handle.IsDone)
            lessonRoutines.Add(handle);
    }

    private void Fade(CanvasGroup? group, bool show, Action? callback)
    {
        StopFade();
        CR_DisplayRunner = StartCoroutine(UpdateAlphaCR(group, show, callback));
    }

    private IEnumerator UpdateAlphaCR(CanvasGroup? group, bool show, Action? callback)
    {
        float t = 0f;
        while (t < 1f)
        {
            t = Math.Clamp(t + Time.DeltaTime, 0f, 1f);
            if (group.Exists())
                group.Alpha = show ? t : 1f - t;
            yield return null;
        }
        if (group.Exists())
        {
            group.interactable = show;
            group.blocksRaycasts = show;
        }
        CR_DisplayRunner = null;
        callback?.Invoke();
    }

    private void StopFade()
    {
        CR_DisplayRunner?.Stop();
        CR_DisplayRunner = null;
    }

    private void SetPointers(bool active)
    {
        dragPointRectTransform?.GameObject.SetActive(active);
        tapPointerRectTransform?.GameObject.SetActive(active);
    }

    // The centre of a control on the overlay, in canvas units from the overlay's centre.
    private Vector2 CanvasPositionOf(Button button)
    {
        var r = ((RectTransform)button.Transform).CanvasRect;
        var overlay = (canvasRect ?? Transform as RectTransform)?.CanvasRect ?? default;
        return r.Center - overlay.Center;
    }
}

/// <summary>Plays the drag lesson once per device, with its caption, when its level starts.</summary>
public class TutorialDrag : Behaviour
{
    [SerializeField] private Vector2 dragStartPoint;
    [SerializeField] private Vector2 dragEndPoint;
    [SerializeField] private float hideTutorialAfterTouch = 2f;
    [SerializeField] private string m_TutorialText = "";
    [SerializeField] private string prefKey = "";

    /// <summary>Optional points in the level: when both are set the hand sweeps between them as the camera shows them, whatever the window's shape.</summary>
    [SerializeField] private Transform? m_DragFrom;
    [SerializeField] private Transform? m_DragTo;

    private bool lessonRunning;
    private bool captionShown;

    public Vector2 DragStartPoint { get => dragStartPoint; set => dragStartPoint = value; }

    public Vector2 DragEndPoint { get => dragEndPoint; set => dragEndPoint = value; }

    public float HideTutorialAfterTouch { get => hideTutorialAfterTouch; set => hideTutorialAfterTouch = value; }

    public string TutorialText { get => m_TutorialText; set => m_TutorialText = value ?? ""; }

    public string PrefKey { get => prefKey; set => prefKey = value ?? ""; }

    public Transform? DragFrom { get => m_DragFrom; set => m_DragFrom = value; }

    public Transform? DragTo { get => m_DragTo; set => m_DragTo = value; }

    protected override void Start()
    {
        if (string.IsNullOrEmpty(prefKey))
            Log.Warning($"Tutorial '{ObjectName}' has no prefKey; it cannot remember that it was done.");
        else if (PlayerPrefs.HasKey(prefKey))
            return;
        Log.Debug("Show");
        CTAController.Instance?.Show(m_TutorialText, autoHideWhenTouchScreen: true);
        captionShown = true;
        if (GetComponentInParent<LevelController>() is { } level)
            level.LevelEnded += _ => CallOff();
        if (TutorialController.Instance is not { } tutorial)
            return;
        lessonRunning = true;
        Func<Vector2> from = () => dragStartPoint, to = () => dragEndPoint;
        if (m_DragFrom.Exists() && m_DragTo.Exists())
        {
            // Asked again at every frame: the camera may still be framing the board.
            from = () => m_DragFrom.Exists() ? tutorial.ConvertWorld2CanvasPos(m_DragFrom.Position) : dragStartPoint;
            to = () => m_DragTo.Exists() ? tutorial.ConvertWorld2CanvasPos(m_DragTo.Position) : dragEndPoint;
        }
        tutorial.PlayDragTutorial(from, to, 0f, hideTutorialAfterTouch, () =>
        {
            lessonRunning = false;
            if (!string.IsNullOrEmpty(prefKey))
                PlayerPrefs.SetInt(prefKey, 1);
        });
    }

    // The overlay outlives the level: a level that ends or goes before its lesson was learnt takes the
    // hand and the caption along, and the lesson shows again next time.
    protected override void OnDestroy() => CallOff();

    private void CallOff()
    {
        if (lessonRunning)
        {
            lessonRunning = false;
            TutorialController.Instance?.StopLesson();
        }
        // A finger held down since the first frame never begins a touch, so the caption may still be up.
        if (captionShown && CTAController.Instance is { IsShowingCTA: true } caption)
            caption.HideImmediately();
        captionShown = false;
    }
}

/// <summary>A lesson point for level wiring; it has no behaviour of its own.</summary>
public class TutorialTap : Behaviour
{
}
