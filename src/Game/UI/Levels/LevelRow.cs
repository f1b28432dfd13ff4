using Corral.Engine;
using Corral.Engine.UI;
using Vantor;

namespace Corral.Game.UI;

/// <summary>A row of the Levels list: the level's number, what the player has done with it, and its button.</summary>
public class LevelRow : Behaviour
{
    [SerializeField] private Text? m_Title = null;
    [SerializeField] private Text? m_Status = null;
    [SerializeField] private Image? m_Badge = null;
    [SerializeField] private Button? m_Button = null;
    [SerializeField] private Text? m_ButtonLabel = null;

    private LevelsScreen? screen;
    private int index = -1;

    public int Index => index;

    public Button? Button => m_Button;

    public static Color ButtonColor(LevelProgress progress) => progress switch
    {
        LevelProgress.Won => Color.FromHex("#4CD964"),
        LevelProgress.Next => Color.FromHex("#FF9F43"),
        _ => Color.FromHex("#C9CCE0"),
    };

    protected override void Awake()
    {
        // A recycled row keeps this one listener; it plays whatever level the row shows now.
        if (m_Button.Exists())
            m_Button.onClick.AddListener(() => screen?.Play(index));
    }

    public void Show(LevelEntry entry, LevelsScreen owner)
    {
        screen = owner;
        index = entry.Index;
        if (m_Title.Exists())
            m_Title.text = "LEVEL " + entry.Number;
        if (m_Status.Exists())
        {
            m_Status.text = entry.Progress switch
            {
                LevelProgress.Won => "WON",
                LevelProgress.Next => "NEXT UP",
                _ => "LOCKED",
            };
            m_Status.color = entry.Progress == LevelProgress.Locked ? Color.FromHex("#A9AECB") : Color.FromHex("#8A90B5");
        }
        if (m_Badge.Exists())
            m_Badge.color = ButtonColor(entry.Progress);
        if (m_Button.Exists())
            m_Button.GameObject.SetActive(entry.Progress != LevelProgress.Locked);
        if (m_Button.Exists() && m_Button.targetGraphic is Image image)
            image.color = ButtonColor(entry.Progress);
        if (m_ButtonLabel.Exists())
            m_ButtonLabel.text = entry.Progress == LevelProgress.Won ? "REPLAY" : "PLAY";
    }
}

/// <summary>A card of the Levels carousel; a tap brings it to the centre.</summary>
public class LevelCard : Behaviour, IPointerClickHandler
{
    [SerializeField] private Text? m_Number = null;
    [SerializeField] private Text? m_Status = null;
    [SerializeField] private Image? m_Back = null;

    private CentralSnapScrollView? carousel;

    public void Show(LevelEntry entry, CentralSnapScrollView owner)
    {
        carousel = owner;
        if (m_Number.Exists())
            m_Number.text = entry.Number;
        if (m_Status.Exists())
            m_Status.text = entry.Progress == LevelProgress.Won ? "WON" : entry.Progress == LevelProgress.Next ? "NEXT" : "LOCKED";
        if (m_Back.Exists())
            m_Back.color = LevelRow.ButtonColor(entry.Progress);
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (carousel.Exists() && Transform is RectTransform rt)
            carousel.ScrollToItem(rt);
    }
}

/// <summary>The HUD button that opens the Levels screen; shown while a level is played.</summary>
public class LevelsButton : LevelButton
{
    [SerializeField] private LevelsScreen? m_LevelsScreen;

    public LevelsScreen? LevelsScreen { get => m_LevelsScreen; set => m_LevelsScreen = value; }

    protected override void OnClick()
    {
        // A scene has one Levels screen; an empty reference means that one.
        if (!m_LevelsScreen.Exists())
            m_LevelsScreen = World?.FindFirstObjectOfType<LevelsScreen>(includeInactive: true);
        if (m_LevelsScreen.Exists())
            m_LevelsScreen.Open();
        else
            Log.Warning($"'{ObjectName}' has no Levels screen to open.");
    }
}
