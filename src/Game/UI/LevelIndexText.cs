using System.Globalization;
using Corral.Engine;
using Corral.Engine.UI;
using Vantor;

namespace Corral.Game.UI;

/// <summary>Shows the one-based number of the level while it is played ("LEVEL 3"); hidden in every other state.</summary>
public class LevelIndexText : Behaviour
{
    [SerializeField] private Text? m_Text;
    [SerializeField] private StateGameController? m_StateGameController;
    [SerializeField] private CanvasGroupVisibility? m_CanvasGroupVisibility;
    [SerializeField] private string m_TextTemplate = "LEVEL /value";
    [SerializeField] private string m_ValueSymbol = "/value";

    private readonly StateFollower follower;
    private readonly MissingParts parts;

    public LevelIndexText()
    {
        follower = new StateFollower(OnStateChanged);
        parts = new MissingParts(this);
    }

    public Text? Text { get => m_Text; set => m_Text = value; }

    public StateGameController? StateGameController { get => m_StateGameController; set => m_StateGameController = value; }

    public CanvasGroupVisibility? CanvasGroupVisibility { get => m_CanvasGroupVisibility; set => m_CanvasGroupVisibility = value; }

    /// <summary>The line; every <see cref="ValueSymbol"/> in it becomes the level number.</summary>
    public string TextTemplate { get => m_TextTemplate; set => m_TextTemplate = value; }

    public string ValueSymbol { get => m_ValueSymbol; set => m_ValueSymbol = value; }

    // Being enabled again must not double the handler.
    protected override void OnEnable()
    {
        if (parts.Has(m_StateGameController, nameof(m_StateGameController)))
            follower.Follow(m_StateGameController);
    }

    protected override void OnDestroy() => follower.Stop();

    /// <summary>The level line for a saved progress of <paramref name="playerAchievedLevel"/> (-1 on a fresh install shows 1).</summary>
    public string Format(int playerAchievedLevel)
    {
        string number = (playerAchievedLevel + 2).ToString(CultureInfo.InvariantCulture);
        return string.IsNullOrEmpty(m_ValueSymbol) ? m_TextTemplate : m_TextTemplate.Replace(m_ValueSymbol, number, StringComparison.Ordinal);
    }

    private GameSession? shownSession;

    // A level started while another is played keeps the state at Playing: no change is raised, so
    // the line notices the new session itself.
    protected override void LateUpdate()
    {
        if (follower.Followed is { CurrentState: StateGameController.State.Playing } controller && controller.CurrentSession != shownSession)
            ShowNumber(controller);
    }

    private void ShowNumber(StateGameController controller)
    {
        shownSession = controller.CurrentSession;
        // A replay of a finished level shows that level's number, not the saved progress.
        int shown = controller.playerAchievedLevel.Value;
        if (controller.CurrentSession is { IsCounted: false } replay && controller.LevelStorage.Exists()
            && controller.LevelStorage.GetLevelIndex(replay.LevelAsset) is >= 0 and var index)
            shown = index - 1;
        if (parts.Has(m_Text, nameof(m_Text)))
            m_Text.text = Format(shown);
    }

    private void OnStateChanged()
    {
        var controller = follower.Followed!;
        bool playing = controller.CurrentState == StateGameController.State.Playing;
        if (playing)
            ShowNumber(controller);
        if (!parts.Has(m_CanvasGroupVisibility, nameof(m_CanvasGroupVisibility)))
            return;
        if (playing)
            m_CanvasGroupVisibility.ShowImmediately();
        else
            m_CanvasGroupVisibility.HideImmediately();
    }
}
