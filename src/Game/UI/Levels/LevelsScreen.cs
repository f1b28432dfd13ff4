using System.Globalization;
using Corral.Engine;
using Corral.Engine.UI;
using Corral.Game.Stages;
using Vantor;

namespace Corral.Game.UI;

/// <summary>How far the player has come with one level of the level list.</summary>
public enum LevelProgress
{
    Won,
    Next,
    Locked,
}

/// <summary>One level of the list as the Levels screen shows it.</summary>
public sealed class LevelEntry(int index, LevelProgress progress)
{
    /// <summary>Zero-based position in the level list.</summary>
    public int Index { get; } = index;

    public LevelProgress Progress { get; } = progress;

    public string Number => (Index + 1).ToString(CultureInfo.InvariantCulture);
}

/// <summary>A header over a group of levels in the list ("LEVELS 1-10").</summary>
public sealed class LevelGroupHeader(int first, int last)
{
    public int First { get; } = first;

    public int Last { get; } = last;
}

/// <summary>
/// The Levels screen: every level of the level list in a recycling list (grouped under headers,
/// showing which are won), and a carousel of the same levels to pick one by swiping; the two sit
/// on tabs. A won level is replayed as an uncounted session, so its end never changes the saved
/// progress; the next level is played as usual.
/// </summary>
public class LevelsScreen : Behaviour, RecycleListView.IHandler
{
    [SerializeField] private StateGameController? m_StateGameController = null;
    [SerializeField] private CanvasGroupVisibility? m_Visibility = null;
    [SerializeField] private Button? m_CloseButton = null;
    [SerializeField] private RecycleListView? m_List = null;
    [SerializeField] private GameObject? m_RowTemplate = null;
    [SerializeField] private GameObject? m_HeaderTemplate = null;
    [SerializeField] private int m_GroupSize = 10;
    [SerializeField] private CentralSnapScrollView? m_Carousel = null;
    [SerializeField] private GameObject? m_CardTemplate = null;
    [SerializeField] private Button? m_PickButton = null;
    [SerializeField] private Text? m_PickLabel = null;
    [SerializeField] private Text? m_PickCaption = null;
    [SerializeField] private Tabview? m_Tabview = null;
    [SerializeField] private TabbarController? m_Tabbar = null;
    [SerializeField] private List<MainTabUnit> m_TabUnits = new();
    [SerializeField] private float m_TabScaleTime = 0.15f;

    private readonly List<LevelEntry> entries = new();
    private readonly List<LevelCard> cards = new();

    public IReadOnlyList<LevelEntry> Entries => entries;

    public RecycleListView? List => m_List;

    public CentralSnapScrollView? Carousel => m_Carousel;

    public TabbarController? Tabbar => m_Tabbar;

    public bool IsOpen { get; private set; }

    protected override void Awake()
    {
        if (m_CloseButton.Exists())
            m_CloseButton.onClick.AddListener(Close);
        if (m_PickButton.Exists())
            m_PickButton.onClick.AddListener(PlayPicked);
        if (m_List.Exists())
            m_List.Init(this);
        if (m_Carousel.Exists())
            m_Carousel.OnIndexChanged.AddListener(ShowPicked);
        if (m_Tabbar.Exists())
            m_Tabbar.Init(ChangeTab);
        for (int i = 0; i < m_TabUnits.Count; i++)
        {
            if (m_TabUnits[i].Exists())
                m_TabUnits[i].ChangeStateImmediately(i == 0);
        }
    }

    /// <summary>Reads the progress again, fills the list and the carousel, and shows the screen.</summary>
    public void Open()
    {
        if (!m_StateGameController.Exists() || !m_StateGameController.LevelStorage.Exists())
        {
            Log.Warning($"'{ObjectName}' has no game state controller with a level list; the Levels screen stays shut.");
            return;
        }
        IsOpen = true;
        SetBlocking(true);
        if (m_Visibility.Exists())
            m_Visibility.Show();
        Refresh();
    }

    public void Close()
    {
        IsOpen = false;
        // The board takes the pointer again at once, not when the fade has ended.
        SetBlocking(false);
        if (m_Visibility.Exists())
            m_Visibility.Hide();
    }

    private void SetBlocking(bool blocks)
    {
        if (m_Visibility.Exists() && m_Visibility.CanvasGroup is { } group && group.Exists())
            group.blocksRaycasts = blocks;
    }

    /// <summary>Builds the entries from the saved progress and puts them into the list and the carousel.</summary>
    public void Refresh()
    {
        var controller = m_StateGameController!;
        int count = controller.LevelStorage!.LevelAssets.Count;
        int achieved = controller.playerAchievedLevel.Value;
        entries.Clear();
        for (int i = 0; i < count; i++)
        {
            var progress = i <= achieved ? LevelProgress.Won : i == achieved + 1 ? LevelProgress.Next : LevelProgress.Locked;
            entries.Add(new LevelEntry(i, progress));
        }
        FillList();
        FillCarousel(Math.Clamp(achieved + 1, 0, Math.Max(count - 1, 0)));
    }

    private void FillList()
    {
        if (!m_List.Exists())
            return;
        m_List.ClearData();
        var data = new List<object>();
        int group = Math.Max(1, m_GroupSize);
        object? next = null;
        for (int i = 0; i < entries.Count; i++)
        {
            if (i % group == 0 && m_HeaderTemplate.Exists())
                data.Add(new LevelGroupHeader(i, Math.Min(i + group, entries.Count) - 1));
            data.Add(entries[i]);
            if (entries[i].Progress == LevelProgress.Next)
                next = entries[i];
        }
        m_List.AppendData(data);
    }

    private void FillCarousel(int centre)
    {
        if (!m_Carousel.Exists() || !m_CardTemplate.Exists())
            return;
        // One card per level, made once and refilled on every opening.
        while (cards.Count < entries.Count)
        {
            var go = World!.Instantiate(m_CardTemplate, m_Carousel.Transform);
            cards.Add(go.GetComponent<LevelCard>() ?? throw new InvalidOperationException($"The card template of '{ObjectName}' has no LevelCard."));
        }
        var elements = new List<RectTransform>();
        for (int i = 0; i < cards.Count; i++)
        {
            bool used = i < entries.Count;
            cards[i].GameObject.SetActive(used);
            if (!used)
                continue;
            cards[i].Show(entries[i], m_Carousel);
            elements.Add((RectTransform)cards[i].Transform);
        }
        if (elements.Count == 0)
            return;
        m_Carousel.Init(elements);
        m_Carousel.SetPosition(elements[centre]);
        ShowPicked();
    }

    /// <summary>The level at the carousel's centre, or none.</summary>
    public LevelEntry? Picked => m_Carousel.Exists() && m_Carousel.CurrentCentralIndex < entries.Count ? entries[m_Carousel.CurrentCentralIndex] : null;

    private void ShowPicked()
    {
        if (Picked is not { } entry)
            return;
        if (m_PickCaption.Exists())
        {
            m_PickCaption.text = entry.Progress switch
            {
                LevelProgress.Won => "WON: REPLAY FOR FUN",
                LevelProgress.Next => "YOUR NEXT LEVEL",
                _ => "WIN THE LEVELS BEFORE IT",
            };
        }
        if (m_PickButton.Exists())
        {
            m_PickButton.interactable = entry.Progress != LevelProgress.Locked;
            if (m_PickButton.targetGraphic is Image image)
                image.color = LevelRow.ButtonColor(entry.Progress);
        }
        if (m_PickLabel.Exists())
            m_PickLabel.text = entry.Progress == LevelProgress.Won ? "REPLAY" : entry.Progress == LevelProgress.Next ? "PLAY" : "LOCKED";
    }

    private void PlayPicked()
    {
        if (Picked is { } entry)
            Play(entry.Index);
    }

    /// <summary>
    /// Plays a level of the list: a won one again without counting, the next one as usual (it is
    /// probably the one on screen already); a locked one not at all.
    /// </summary>
    public void Play(int index)
    {
        if (index < 0 || index >= entries.Count || !m_StateGameController.Exists())
            return;
        var controller = m_StateGameController;
        var level = controller.LevelStorage!.LevelAssets[index];
        // The saved stage belongs to the level left behind; another level starts at its first stage.
        if (entries[index].Progress is LevelProgress.Won or LevelProgress.Next && !controller.IsLoading
            && controller.CurrentSession?.LevelAsset != level)
            LevelStageManager.ForgetSavedStage();
        switch (entries[index].Progress)
        {
            case LevelProgress.Won:
                Close();
                controller.StartUncountedLevel(level);
                break;
            case LevelProgress.Next:
                Close();
                bool onScreen = controller.CurrentSession is { IsCounted: true } s && s.LevelAsset == level
                    && controller.CurrentState == StateGameController.State.Playing;
                if (!onScreen)
                    controller.StartNextLevel();
                break;
        }
    }

    private bool ChangeTab(int tab)
    {
        if (!m_Tabview.Exists() || tab < 0 || tab >= m_Tabview.GetTabCount() || m_Tabview.AnimatonIsRunning)
            return false;
        m_Tabview.ChangeTab(tab);
        for (int i = 0; i < m_TabUnits.Count; i++)
        {
            if (m_TabUnits[i].Exists())
                m_TabUnits[i].ChangeState(i == tab, m_TabScaleTime);
        }
        return true;
    }

    GameObject RecycleListView.IHandler.GetPrefab(object data) =>
        (data is LevelGroupHeader ? m_HeaderTemplate : m_RowTemplate) ?? throw new InvalidOperationException($"'{ObjectName}' has no template for {data.GetType().Name}.");

    void RecycleListView.IHandler.UpdateView(object data, RectTransform holder)
    {
        switch (data)
        {
            case LevelEntry entry when holder.GetComponent<LevelRow>() is { } row:
                row.Show(entry, this);
                break;
            case LevelGroupHeader header when holder.GetComponentInChildren<Text>() is { } text:
                text.text = header.First == header.Last
                    ? $"LEVEL {header.First + 1}"
                    : $"LEVELS {header.First + 1}-{header.Last + 1}";
                break;
        }
    }
}
