using Corral.Engine;

namespace Vantor;

/// <summary>
/// Entry point of the game scene: starts the first level before its first frame, keeps the
/// game-over panel in step with the state (shown in <c>GameEnded</c>, with Next after a win and
/// Replay after a loss) and wires its Next and Replay back to the <see cref="StateGameController"/>.
/// </summary>
public class StateBasedGameLoopManager : Behaviour
{
    [SerializeField] private StateGameController? gameController;
    [SerializeField] private StateUIController? stateUI;

    public StateGameController? GameController
    {
        get => gameController;
        set => gameController = value;
    }

    public StateUIController? StateUI
    {
        get => stateUI;
        set => stateUI = value;
    }

    protected override void Awake()
    {
        // An empty reference means the controller on this same object.
        if (!gameController.Exists())
            gameController = GetComponent<StateGameController>();
        if (!gameController.Exists())
        {
            Log.Warning($"'{ObjectName}' has no StateGameController; the game loop will not start.");
            return;
        }
        var controller = gameController;
        if (!stateUI.Exists())
        {
            Log.Warning($"'{ObjectName}' has no StateUIController; the game-over panel will not follow the game.");
            return;
        }
        var ui = stateUI;
        controller.StateChanged += () => ui.SetState(controller.CurrentState);
        controller.StateChanged += () => UpdateButtonGroup(controller, ui);
        var panel = ui.GameOverUI;
        if (!panel.Exists())
            return;
        panel.Replay += () =>
        {
            if (controller.CurrentSession is { } session)
                controller.StartLevel(session.LevelAsset);
        };
        panel.Next += controller.StartNextLevel;
    }

    private static void UpdateButtonGroup(StateGameController controller, StateUIController ui)
    {
        if (!ui.Exists() || !ui.GameOverUI.Exists())
            return;
        if (controller.CurrentState == StateGameController.State.GameEnded && controller.CurrentSession is { } session)
        {
            bool victory = session.LevelController.IsVictory();
            ui.GameOverUI.SetButtonGroup(enableReplay: !victory, enableNext: victory);
        }
        else
        {
            ui.GameOverUI.SetButtonGroup(false, false);
        }
    }

    protected override void Start()
    {
        if (gameController.Exists())
            gameController.StartNextLevel();
    }
}
