using System.Collections;
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Routines;
using Corral.Engine.UI;

namespace Vantor;

/// <summary>
/// The pages of a tabbed screen, one shown at a time. Changing the tab slides the old page out by one
/// page width (the frame's width) while the new one comes in from the other side: to a higher tab
/// the pages move left, to a lower one right.
/// </summary>
public class Tabview : Behaviour
{
    public List<RectTransform> rectTransforms = new();

    /// <summary>Seconds a slide takes.</summary>
    public float snappingTime = 0.2f;

    /// <summary>Slide on real time, for pages that must move while the game is paused.</summary>
    public bool unscaledTime;

    private RectTransform? selfRect;
    private int currentTab;
    private bool animaitonIsRunning;

    public int CurrentTab => currentTab;

    public bool AnimatonIsRunning => animaitonIsRunning;

    private RectTransform SelfRect => selfRect ??= UIElements.EnsureRectTransform(GameObject);

    private float PageWidth => SelfRect.Rect.Width;

    public int GetTabCount() => rectTransforms.Count;

    protected override void Start()
    {
        // Pages other than the shown one wait one page width to the right, outside the frame.
        for (int i = 0; i < rectTransforms.Count; i++)
        {
            var page = rectTransforms[i];
            if (page.Exists())
                page.AnchoredPosition = new Vector2(i == currentTab ? 0f : PageWidth, page.AnchoredPosition.Y);
        }
    }

    public void ChangeTab(int tab)
    {
        if (rectTransforms.Count == 0)
            return;
        tab = Math.Clamp(tab, 0, rectTransforms.Count - 1);
        if (tab == currentTab)
            return;
        animaitonIsRunning = true;
        StartCoroutine(CommonCoroutine.Wait(SlideCR(currentTab, tab), () => animaitonIsRunning = false));
    }

    private IEnumerator SlideCR(int from, int to)
    {
        float d = from < to ? 1f : -1f;
        var outgoing = rectTransforms[from];
        var incoming = rectTransforms[to];
        incoming.SetAsFirstSibling();
        outgoing.SetAsLastSibling();
        var outStart = new Vector2(0f, outgoing.AnchoredPosition.Y);
        var inStart = new Vector2(d * PageWidth, incoming.AnchoredPosition.Y);
        outgoing.AnchoredPosition = outStart;
        incoming.AnchoredPosition = inStart;
        yield return null;

        float elapsed = 0f;
        while (elapsed < snappingTime)
        {
            float dt = unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
            elapsed += dt;
            float width = PageWidth;
            var shift = new Vector2(-d * width, 0f);
            float maxStep = snappingTime > 0f ? width * dt / snappingTime : float.PositiveInfinity;
            outgoing.AnchoredPosition = MoveTowards(outgoing.AnchoredPosition, outStart + shift, maxStep);
            incoming.AnchoredPosition = MoveTowards(incoming.AnchoredPosition, inStart + shift, maxStep);
            yield return null;
        }
        float w = PageWidth;
        outgoing.AnchoredPosition = new Vector2(-d * w, outStart.Y);
        incoming.AnchoredPosition = new Vector2(0f, inStart.Y);
        incoming.SetAsLastSibling();
        currentTab = to;
        yield return null;
    }

    private static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var delta = to - from;
        float length = delta.Length();
        return length <= maxStep || length == 0f ? to : from + delta / length * maxStep;
    }
}

/// <summary>
/// The tab buttons of a tabbed screen. A click asks the owner's change function whether that tab may
/// become active; an accepted change marks the button's background and raises <see cref="TabIndexChanged"/>.
/// </summary>
public class TabbarController : Behaviour
{
    /// <summary>A tab's button and the image shown behind it while it is the active one.</summary>
    [Serializable]
    public sealed class TabButton
    {
        public Button? btn;
        public Image? bg;
    }

    [NonSerialized] public readonly UIEvent TabIndexChanged = new();

    public List<TabButton> tabButtons = new();

    private Func<int, bool>? ChangeTabIndex;

    private int currentIndex;

    public int CurrentIndex => currentIndex;

    public void Init(Func<int, bool> changeTabIndex) => ChangeTabIndex = changeTabIndex;

    protected override void Awake()
    {
        for (int i = 0; i < tabButtons.Count; i++)
        {
            int index = i;
            if (tabButtons[i].btn is { } button && button.Exists())
                button.onClick.AddListener(() => ChangeTab(index));
        }
    }

    public void ChangeTab(int newIndex)
    {
        if (newIndex == currentIndex || ChangeTabIndex is null || !ChangeTabIndex(newIndex))
            return;
        currentIndex = newIndex;
        for (int i = 0; i < tabButtons.Count; i++)
        {
            if (tabButtons[i].bg is { } bg && bg.Exists())
                bg.GameObject.SetActive(i == newIndex);
        }
        TabIndexChanged.Invoke();
    }
}

/// <summary>
/// The look of one tab button: an active and an inactive icon, and a linear scale of its container
/// between a normal and a highlighted size.
/// </summary>
public class MainTabUnit : Behaviour
{
    public Vector3 normalScale = new(1f, 1f, 0f);
    public Vector3 highlightScale = new(1.2f, 1.2f, 0f);

    public Transform? imgContainer;

    // For the owner of the unit; the unit itself does not use them.
    public Button? button;
    public Text? title;
    public Color color = Color.White;

    public Image? activeIcon;
    public Image? inActiveIcon;

    /// <summary>Scale on real time, for tabs that must answer while the game is paused.</summary>
    public bool unscaledTime;

    private Coroutine? animationCR;

    public bool IsAnimating => animationCR is { IsDone: false };

    public void ChangeState(bool isActive, float runTime)
    {
        if (!GameObject.ActiveInHierarchy || !IsActiveAndEnabled)
            return;
        if (animationCR is { IsDone: false } running)
            running.Stop();
        animationCR = StartCoroutine(ScaleCR(isActive, runTime));
    }

    public void ChangeStateImmediately(bool isActive)
    {
        ShowIcons(isActive);
        if (imgContainer.Exists())
            imgContainer.LocalScale = isActive ? highlightScale : normalScale;
    }

    private void ShowIcons(bool isActive)
    {
        if (activeIcon.Exists())
            activeIcon.GameObject.SetActive(isActive);
        if (inActiveIcon.Exists())
            inActiveIcon.GameObject.SetActive(!isActive);
    }

    private IEnumerator ScaleCR(bool isActive, float runTime)
    {
        float progress = 0f;
        float speed = 1f / runTime;
        var start = imgContainer.Exists() ? imgContainer.LocalScale : normalScale;
        var end = isActive ? highlightScale : normalScale;
        ShowIcons(isActive);
        while (progress < 1f)
        {
            progress += (unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * speed;
            if (imgContainer.Exists())
                imgContainer.LocalScale = start + (end - start) * Math.Clamp(progress, 0f, 1f);
            yield return null;
        }
    }
}
