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
    [SerializeField] private GameState currentGameState = GameState.Preparing;

    /// <summary>
    /// Raised with the old and the new state by the current world's manager. A handler belongs to
    /// the world that was current when it was added (its hook's world), so worlds side by side keep theirs apart.
    /// </summary>
    public static event Action<GameState, GameState> GameStateChanged
    {
        add => StateListeners.Of(World.Current).Changed += value;
        remove => StateListeners.Of(World.Current).Changed -= value;
    }

    /// <summary>The current world's registered manager, or none once it has been destroyed.</summary>
    public static GameManager? Instance => SceneSingleton.Current<GameManager>();

    public GameState CurrentGameState
    {
        get => currentGameState;
        set
        {
            if (value == currentGameState)
                return;
            var old = currentGameState;
            currentGameState = value;
            StateListeners.Of(World).Changed?.Invoke(old, value);
        }
    }

    protected override void Awake()
    {
        // One per world; a second one gives way.
        if (!SceneSingleton.TryRegister(this))
            World.DestroyImmediate(this);
    }

    /// <summary>The state listeners of one world (or, with none, of the process).</summary>
    private sealed class StateListeners
    {
        private static readonly StateListeners Process = new();

        public Action<GameState, GameState>? Changed;

        public static StateListeners Of(World? world) =>
            world is null ? Process : world.Services.GetOrAdd(static () => new StateListeners());
    }
}
