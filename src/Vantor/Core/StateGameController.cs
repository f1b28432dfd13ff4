using System.Collections;
using Corral.Engine;
using Corral.Engine.Routines;
using Vantor.Publisher;

namespace Vantor;

/// <summary>
/// Runs one level at a time as a session: picks the level from <see cref="LevelStorage"/> by the
/// saved progress, unloads the level on screen, loads the new one, waits until its controller
/// says it ended and records the result. The publisher SDK (<see cref="PublisherSdk.Api"/>) hears
/// of every start and of the end of every counted level.
/// </summary>
public class StateGameController : Behaviour
{
    public const string PlayerAchievedLevelKey = "PLAYER_ACHIEVED_LEVEL";

    /// <summary>
    /// Zero-based index of the last completed level, -1 when none. The level to play next has index
    /// <c>Value + 1</c> and the one-based number <c>Value + 2</c>.
    /// </summary>
    public readonly PlayerPrefPersistent.Int playerAchievedLevel = new(PlayerAchievedLevelKey, -1);

    private State currentState = State.Prepare;
    [SerializeField] private LevelStorage? levelStorage;
    private GameSession? currentSession;
    private CoroutineRunner? levelLoadingRunner;
    private Coroutine? sessionRoutine;
    private Action<LevelController>? sessionEndedListener;

    public enum State
    {
        Prepare = 0,
        Playing = 1,
        Pause = 2,
        GameEnded = 3,
    }

    /// <summary>Raised when <see cref="CurrentState"/> changes value; it starts with a handler that does nothing.</summary>
    public event Action StateChanged = static () => { };

    public State CurrentState
    {
        get => currentState;
        private set
        {
            var old = currentState;
            currentState = value;
            if (old != value)
                StateChanged?.Invoke();
        }
    }

    public LevelStorage? LevelStorage
    {
        get => levelStorage;
        set => levelStorage = value;
    }

    /// <summary>The level on screen, none before the first session.</summary>
    public GameSession? CurrentSession => currentSession;

    /// <summary>True while a level is being unloaded and loaded; start requests are dropped meanwhile.</summary>
    public bool IsLoading => levelLoadingRunner.Exists() && levelLoadingRunner.IsRunning;

    protected override void Awake()
    {
        levelLoadingRunner = CoroutineRunner.CreateCoroutineRunner(World!, false);
        levelLoadingRunner.Transform.SetParent(Transform, false);
    }

    /// <summary>Starts the level that follows the saved progress; past the end of the list the random replay rule picks it.</summary>
    public void StartNextLevel()
    {
        if (!levelStorage.Exists())
        {
            Log.Warning("LevelStorage is null");
            return;
        }
        var level = levelStorage.GetLevel(playerAchievedLevel.Value + 1, LevelStorage.EndOfLevelBehaviour.Random);
        if (level is null)
        {
            Log.Warning($"LevelStorage '{levelStorage.Name}' has no level to play.");
            return;
        }
        StartLevel(level);
    }

    /// <summary>
    /// Starts <paramref name="level"/> (a replay or restart passes the current session's asset); a
    /// restart of an uncounted session stays uncounted. Dropped silently while a load runs.
    /// </summary>
    public void StartLevel(LevelAsset level) =>
        StartLevel(level, counted: !(currentSession is { IsCounted: false } session && session.LevelAsset == level));

    /// <summary>
    /// Plays <paramref name="level"/> again as a session that does not count: its level controller
    /// answers that it is not counted, so neither a win nor a loss changes the saved progress.
    /// </summary>
    public void StartUncountedLevel(LevelAsset level) => StartLevel(level, counted: false);

    private void StartLevel(LevelAsset level, bool counted)
    {
        if (!level.Exists())
        {
            Log.Warning($"'{ObjectName}' was asked to start a missing level asset.");
            return;
        }
        if (!levelLoadingRunner.Exists())
        {
            Log.Warning($"'{ObjectName}' cannot start a level: it is not running in a world.");
            return;
        }
        levelLoadingRunner.StartManagedCoroutine(StartGameLoop(level, counted), CoroutineRunner.InteruptBehaviour.Ignore);
    }

    /// <summary>Pauses the running session; only while <c>Playing</c>.</summary>
    public void Pause()
    {
        if (currentState != State.Playing || currentSession is null)
            return;
        currentSession.LevelController.PauseLevel();
        CurrentState = State.Pause;
    }

    /// <summary>Resumes a paused session; only while <c>Pause</c>.</summary>
    public void Resume()
    {
        if (currentState != State.Pause || currentSession is null)
            return;
        currentSession.LevelController.ResumeLevel();
        CurrentState = State.Playing;
    }

    private IEnumerator StartGameLoop(LevelAsset level, bool counted)
    {
        var world = World!;
        if (currentSession is { } previous)
        {
            // The level goes away now; its session must not act on anything it raises meanwhile.
            StopSessionRoutine(previous);
            var unload = previous.LevelAsset.UnLoadLevelAsync(previous.LevelController);
            yield return new WaitUntil(unload.Finished);
        }
        var load = level.LoadLevelAsync(world);
        PublisherSdk.Api.LevelStarted(StartedNumber(level, counted));
        yield return new WaitUntil(load.Finished);
        var loaded = load.GetLevelController();
        if (!counted)
            loaded.isCountLevelIndex = false;
        var session = new GameSession(level, loaded, counted);
        sessionRoutine = StartCoroutine(GameLoopCR(session));
    }

    // A replay from the level list is that level, not the one the saved progress would play next
    // (the HUD and the analytics events name it the same way); it sends no end, so its number stands alone.
    private int StartedNumber(LevelAsset level, bool counted) =>
        !counted && levelStorage.Exists() && levelStorage.GetLevelIndex(level) is >= 0 and var index
            ? index + 1
            : playerAchievedLevel.Value + 2;

    private IEnumerator GameLoopCR(GameSession session)
    {
        currentSession = session;
        CurrentState = State.Playing;

        var controller = session.LevelController;
        // A level may end before the session listens (in its first frames, while the load wait
        // hands over); without this the session would wait for an end that already happened.
        bool ended = controller.HasEnded;
        Action<LevelController> listener = _ => ended = true;
        sessionEndedListener = listener;
        controller.LevelEnded += listener;
        if (!ended)
            yield return new WaitUntil(() => ended);
        controller.LevelEnded -= listener;
        sessionEndedListener = null;

        // Listeners see the old progress at GameEnded.
        CurrentState = State.GameEnded;
        if (controller.IsCountLevelIndex())
        {
            if (controller.IsVictory())
            {
                playerAchievedLevel.Value = playerAchievedLevel.Value + 1;
                PublisherSdk.Api.LevelCompleted(playerAchievedLevel.Value + 1);
            }
            else
            {
                PublisherSdk.Api.LevelFailed(playerAchievedLevel.Value + 2);
            }
        }
    }

    private void StopSessionRoutine(GameSession session)
    {
        if (sessionRoutine is { IsDone: false } running)
            running.Stop();
        sessionRoutine = null;
        if (sessionEndedListener is { } listener)
            session.LevelController.LevelEnded -= listener;
        sessionEndedListener = null;
    }
}
