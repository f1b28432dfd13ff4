using Corral.Engine;

namespace Vantor;

/// <summary>
/// Turns the game state controller's state changes into level events: <c>Playing</c> sends started,
/// <c>GameEnded</c> sends achieved or failed by the session's outcome, each with the played asset's
/// position in the level list.
/// </summary>
public class StateBasedAnalyticsEmitter : Behaviour
{
    [SerializeField] private StateGameController? gameController;

    public StateGameController? GameController
    {
        get => gameController;
        set => gameController = value;
    }

    protected override void Awake()
    {
        // An empty reference means the controller on this same object.
        if (!gameController.Exists())
            gameController = GetComponent<StateGameController>();
        if (!gameController.Exists())
        {
            Log.Warning($"'{ObjectName}' has no StateGameController; no level events will be sent.");
            return;
        }
        var controller = gameController;
        controller.StateChanged += () =>
        {
            if (controller.CurrentState == StateGameController.State.Playing && AnalyticsManager.Instance is { } manager
                && LevelIndex(controller) is { } index)
                LevelStartedEvent.LevelStarted(manager, index);
        };
        controller.StateChanged += () =>
        {
            if (controller.CurrentState != StateGameController.State.GameEnded || controller.CurrentSession is not { } session)
                return;
            bool won = session.LevelController.IsVictory();
            if (AnalyticsManager.Instance is not { } manager || LevelIndex(controller) is not { } index)
                return;
            if (won)
                LevelAchievedEvent.LevelAchieved(manager, index);
            else
                LevelFailedEvent.LevelFailed(manager, index);
        };
    }

    private static int? LevelIndex(StateGameController controller) =>
        controller.CurrentSession is { } session && controller.LevelStorage.Exists()
            ? controller.LevelStorage.GetLevelIndex(session.LevelAsset)
            : null;
}
