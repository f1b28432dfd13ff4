using Corral.Engine;

namespace Vantor.UI;

/// <summary>Holds the game-over panel that the game loop shows at the end of a level.</summary>
public class StateUIController : Behaviour
{
    [SerializeField] private GameOverUI? gameOverUI;

    public GameOverUI? GameOverUI
    {
        get => gameOverUI;
        set => gameOverUI = value;
    }
}
