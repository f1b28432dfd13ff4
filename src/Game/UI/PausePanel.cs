using Corral.Engine;
using Corral.Engine.Input;
using Corral.Engine.UI;
using Vantor;

namespace Corral.Game.UI;

/// <summary>
/// Pauses and resumes the game through the game state controller: Esc or P while a level is played
/// (or the HUD's pause button) pauses, and the panel shows while the state is <c>Pause</c>, offering
/// Resume, Restart and Settings. Esc or P on the panel resumes. The panel fades in real time, since
/// game time stands still while it shows.
/// </summary>
public class PausePanel : Behaviour
{
    [SerializeField] private StateGameController? m_StateGameController;
    [SerializeField] private CanvasGroupVisibility? m_Visibility;
    [SerializeField] private Button? m_ResumeButton;
    [SerializeField] private Button? m_RestartButton;
    [SerializeField] private Button? m_SettingsButton;
    [SerializeField] private SettingsPanel? m_SettingsPanel;
    [SerializeField] private RectTransform? m_FocusFrame;

    private StateGameController? subscribed;
    private MenuFocus? focus;

    public StateGameController? StateGameController { get => m_StateGameController; set => m_StateGameController = value; }

    public SettingsPanel? SettingsPanel { get => m_SettingsPanel; set => m_SettingsPanel = value; }

    public Button? ResumeButton { get => m_ResumeButton; set => m_ResumeButton = value; }

    public Button? RestartButton { get => m_RestartButton; set => m_RestartButton = value; }

    public Button? SettingsButton { get => m_SettingsButton; set => m_SettingsButton = value; }

    public RectTransform? FocusFrame { get => m_FocusFrame; set => m_FocusFrame = value; }

    public bool IsShown { get; private set; }

    protected override void Awake()
    {
        if (!m_Visibility.Exists())
            m_Visibility = GetComponent<CanvasGroupVisibility>();
        if (m_StateGameController.Exists())
        {
            subscribed = m_StateGameController;
            subscribed.StateChanged += OnStateChanged;
        }
        else
        {
            Log.Warning($"'{ObjectName}' has no StateGameController; the game cannot be paused.");
        }
        m_ResumeButton?.onClick.AddListener(Resume);
        m_RestartButton?.onClick.AddListener(Restart);
        m_SettingsButton?.onClick.AddListener(OpenSettings);
        focus = new MenuFocus(new Component?[] { m_ResumeButton, m_RestartButton, m_SettingsButton }, m_FocusFrame);
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null)
            subscribed.StateChanged -= OnStateChanged;
        subscribed = null;
    }

    public void Pause() => m_StateGameController?.Pause();

    public void Resume() => m_StateGameController?.Resume();

    /// <summary>Plays the paused level again from its start; the new session runs unpaused.</summary>
    public void Restart()
    {
        if (m_StateGameController is { } controller && controller.Exists() && controller.CurrentSession is { } session)
            controller.StartLevel(session.LevelAsset);
    }

    public void OpenSettings() => m_SettingsPanel?.Open();

    protected override void Update()
    {
        if (!m_StateGameController.Exists())
            return;
        var input = Input;
        // The settings panel on top has the keyboard while it is open.
        if (m_SettingsPanel is { HasKeyboard: true })
            return;
        bool toggle = input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.P);
        switch (m_StateGameController.CurrentState)
        {
            case StateGameController.State.Playing when toggle:
                Pause();
                break;
            case StateGameController.State.Pause when toggle:
                Resume();
                break;
            case StateGameController.State.Pause:
                focus?.Handle(input);
                break;
        }
    }

    private void OnStateChanged()
    {
        bool paused = subscribed!.CurrentState == StateGameController.State.Pause;
        if (paused == IsShown)
            return;
        IsShown = paused;
        focus?.Clear();
        // Presses go through a closing panel at once, not only when it has faded out.
        if (m_Visibility?.CanvasGroup is { } group && group.Exists())
            group.blocksRaycasts = paused;
        if (paused)
        {
            m_Visibility?.Show();
        }
        else
        {
            m_SettingsPanel?.Close();
            m_Visibility?.Hide();
        }
    }
}

/// <summary>The HUD's pause button: pauses the game through the game state controller.</summary>
public class PauseButton : LevelButton
{
    protected override void OnClick() => StateGameController?.Pause();
}

/// <summary>The HUD's gear: opens the settings panel over the level.</summary>
public class SettingsButton : LevelButton
{
    [SerializeField] private SettingsPanel? m_SettingsPanel;

    public SettingsPanel? SettingsPanel { get => m_SettingsPanel; set => m_SettingsPanel = value; }

    protected override void OnClick() => m_SettingsPanel?.Open();
}
