using System.Numerics;
using Corral.Engine;
using Corral.Engine.UI;
using Vantor;

namespace Corral.Game.UI;

/// <summary>
/// The call-to-action caption: a main line and a second line telling the player what to do. It
/// fades in and out through the visibility controller on the same object, can be placed per call
/// and can hide itself at the next touch that begins. Callers reach it through <see cref="Instance"/>.
/// </summary>
public class CTAController : Behaviour
{
    [NonSerialized] private CanvasGroupVisibility? canvasGroupVisibility;
    [SerializeField] private Text? CTAText;
    [SerializeField] private Text? secondCTAText;

    private bool isShowingCTA;
    private bool autoHideCTAWhenTouchScreen;
    private Vector2 originalMainCTAAnchoredPosition;
    private Vector2 originalSecondCTAAnchoredPosition;

    /// <summary>The first caption created in the running game; a later one does not replace it.</summary>
    public static CTAController? Instance => SceneSingleton.Current<CTAController>();

    public Text? MainText { get => CTAText; set => CTAText = value; }

    public Text? SecondText { get => secondCTAText; set => secondCTAText = value; }

    public CanvasGroupVisibility? Visibility => canvasGroupVisibility;

    /// <summary>Shown and not hidden since.</summary>
    public bool IsShowingCTA => isShowingCTA;

    public bool AutoHideWhenTouchScreen => autoHideCTAWhenTouchScreen;

    protected override void Awake()
    {
        // The first one in its world is the one callers reach.
        SceneSingleton.TryRegister(this);
        canvasGroupVisibility = GetComponent<CanvasGroupVisibility>();
        if (canvasGroupVisibility is null)
            Log.Warning($"Caption '{ObjectName}' has no CanvasGroupVisibility; it cannot be shown.");
        if (CTAText.Exists())
            originalMainCTAAnchoredPosition = CTAText.RectTransform.AnchoredPosition;
        if (secondCTAText.Exists())
            originalSecondCTAAnchoredPosition = secondCTAText.RectTransform.AnchoredPosition;
    }

    /// <summary>Fills the two lines from <paramref name="content"/> ("main/second") and fades the caption in.</summary>
    public void Show(string content, Vector2? mainCTAAnchoredPosition = null, Vector2? secondCTAAnchoredPosition = null, bool autoHideWhenTouchScreen = false)
    {
        Fill(content, mainCTAAnchoredPosition, secondCTAAnchoredPosition, autoHideWhenTouchScreen);
        canvasGroupVisibility?.Show();
    }

    /// <summary>As <see cref="Show"/>, at once.</summary>
    public void ShowImmediately(string content, Vector2? mainCTAAnchoredPosition = null, Vector2? secondCTAAnchoredPosition = null, bool autoHideWhenTouchScreen = false)
    {
        Fill(content, mainCTAAnchoredPosition, secondCTAAnchoredPosition, autoHideWhenTouchScreen);
        canvasGroupVisibility?.ShowImmediately();
    }

    public void Hide()
    {
        isShowingCTA = false;
        canvasGroupVisibility?.Hide();
    }

    public void HideImmediately()
    {
        isShowingCTA = false;
        // An immediate hide leaves a running fade going: turn it toward hidden too, or a caption hidden
        // while it was still fading in comes back.
        if (canvasGroupVisibility is { IsFading: true } fading)
            fading.Hide();
        canvasGroupVisibility?.HideImmediately();
    }

    protected override void Update()
    {
        // Only a touch that begins: a finger already down when the caption came does not hide it.
        if (isShowingCTA && autoHideCTAWhenTouchScreen && Input.PointerDown)
            HideImmediately();
    }

    private void Fill(string content, Vector2? main, Vector2? second, bool autoHide)
    {
        isShowingCTA = true;
        autoHideCTAWhenTouchScreen = autoHide;
        if (CTAText.Exists())
            CTAText.RectTransform.AnchoredPosition = main ?? originalMainCTAAnchoredPosition;
        if (secondCTAText.Exists())
            secondCTAText.RectTransform.AnchoredPosition = second ?? originalSecondCTAAnchoredPosition;
        var pieces = (content ?? "").Split('/');
        if (CTAText.Exists())
            CTAText.text = pieces[0].ToUpperInvariant();
        if (secondCTAText.Exists())
            secondCTAText.text = pieces.Length > 1 ? pieces[1].ToUpperInvariant() : "";
    }
}
