using Corral.Engine;
using Vantor.UI;

namespace Vantor;

/// <summary>
/// Entry point of the game scene: starts the first level before its first frame and wires the
/// game-over panel's Next and Replay back to the <see cref="StateGameController"/>.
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
        var panel = stateUI.Exists() ? stateUI.GameOverUI : null;
        if (!panel.Exists())
            return;
        var controller = gameController;
        panel.Replay += () =>
        {
            if (controller.CurrentSession is { } session)
                controller.StartLevel(session.LevelAsset);
        };
        panel.Next += controller.StartNextLevel;
    }

    protected override void Start()
    {
        if (gameController.Exists())
            gameController.StartNextLevel();
    }
}
