using Corral.Engine;

namespace Vantor;

/// <summary>Shows the game-over panel in <c>GameEnded</c> and hides it in every other state.</summary>
public class StateUIController : Behaviour
{
    [SerializeField] private GameOverUI? gameOverUI;

    /// <summary>The panel; its object carries the visibility controller that shows and hides it.</summary>
    public GameOverUI? GameOverUI
    {
        get => gameOverUI;
        set => gameOverUI = value;
    }

    public void SetState(StateGameController.State state)
    {
        bool? show = state switch
        {
            StateGameController.State.Prepare or StateGameController.State.Playing or StateGameController.State.Pause => false,
            StateGameController.State.GameEnded => true,
            _ => null,
        };
        if (show is null)
            return;
        // Looked up at every call, so a panel can change its controller.
        var visibility = gameOverUI.Exists() ? gameOverUI.GetComponent<IUIVisibilityController>() : null;
        if (visibility is null)
        {
            Log.Warning($"'{ObjectName}' cannot show or hide the game-over panel: {(gameOverUI.Exists() ? $"'{gameOverUI.ObjectName}' has no visibility controller" : "no GameOverUI is set")}.");
            return;
        }
        if (show.Value)
            visibility.Show();
        else
            visibility.Hide();
    }
}
