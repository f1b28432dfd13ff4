using Corral.Engine;

namespace Corral.Game.Levels;

public enum GameState
{
    Loading = 0,
    Preparing = 1,
    Playing = 2,
    Win = 3,
    GameOver = 4,
}

/// <summary>
/// Scene singleton. Colours and emoji faces are applied only while one exists; a second one
/// destroys its own component when created.
/// </summary>
public class GameManager : Behaviour
{
    private static GameManager? instance;

    [SerializeField] private GameState currentGameState = GameState.Preparing;

    /// <summary>Raised with the old and the new state; it starts with a handler that does nothing.</summary>
    public static event Action<GameState, GameState> GameStateChanged = static (_, _) => { };

    /// <summary>The registered manager, or none once it has been destroyed.</summary>
    public static GameManager? Instance => instance.Exists() ? instance : null;

    public GameState CurrentGameState
    {
        get => currentGameState;
        set
        {
            if (value == currentGameState)
                return;
            var old = currentGameState;
            currentGameState = value;
            GameStateChanged?.Invoke(old, value);
        }
    }

    protected override void Awake()
    {
        // One per world: a manager left in a world that no longer runs gives way to this one.
        if (Instance is null || Instance.World != World)
            instance = this;
        else
            World.DestroyImmediate(this);
    }

    /// <summary>Forgets the registered manager and the listeners, for a fresh start in tests.</summary>
    internal static void ResetStatics()
    {
        instance = null;
        GameStateChanged = static (_, _) => { };
    }
}
