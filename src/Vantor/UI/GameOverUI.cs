using Corral.Engine;
using Corral.Engine.UI;

namespace Vantor;

/// <summary>The game-over panel: its Replay and Next buttons become the <see cref="Replay"/> and <see cref="Next"/> events.</summary>
public class GameOverUI : Behaviour
{
    [SerializeField] private Button? replayButton;
    [SerializeField] private Button? nextButton;
    [SerializeField] private Text? title;

    /// <summary>Raised when Replay is clicked; starts with a handler that does nothing.</summary>
    public event Action Replay = static () => { };

    /// <summary>Raised when Next is clicked; starts with a handler that does nothing.</summary>
    public event Action Next = static () => { };

    public Button? ReplayButton
    {
        get => replayButton;
        set => replayButton = value;
    }

    public Button? NextButton
    {
        get => nextButton;
        set => nextButton = value;
    }

    public Text? Title
    {
        get => title;
        set => title = value;
    }

    protected override void Awake()
    {
        if (replayButton.Exists())
            replayButton.onClick.AddListener(ClickReplay);
        if (nextButton.Exists())
            nextButton.onClick.AddListener(ClickNext);
    }

    /// <summary>Activates or deactivates the Replay button's object and the Next button's object.</summary>
    public void SetButtonGroup(bool enableReplay, bool enableNext)
    {
        if (replayButton.Exists())
            replayButton.GameObject.SetActive(enableReplay);
        if (nextButton.Exists())
            nextButton.GameObject.SetActive(enableNext);
    }

    public void SetTitle(string text)
    {
        if (title.Exists())
            title.text = text;
    }

    /// <summary>What a click on the Replay button does.</summary>
    public void ClickReplay() => Replay?.Invoke();

    /// <summary>What a click on the Next button does.</summary>
    public void ClickNext() => Next?.Invoke();
}
