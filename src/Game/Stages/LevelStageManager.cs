/*
 * Runs a level as a chain of stages, one of them current at a time. Start picks the stage from the
 * stored index, tracks its balls' deaths and hooks its goal areas and transfer; from then on
 * events drive everything. A transfer's start moves the index, camera and goal listeners to the
 * next stage and stores the index, and its end activates the arrived balls and hooks the next
 * transfer. Goal changes feed a running count and deaths shrink a ball list, and these two decide
 * between win and loss.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Prefs;
using Corral.Engine.Rendering;
using Corral.Game.Balls;
using Corral.Game.Levels;
using Vantor;
using Vantor.Kits.Cameras;

namespace Corral.Game.Stages;

/// <summary>
/// Plays a level's stages one after the other: starts at the first (or the saved) stage, counts filled
/// goal areas over all stages and deaths of the tracked balls, moves on when a stage's transfer starts,
/// makes the transferred balls playable when it ends, and sets the level's outcome.
/// </summary>
public class LevelStageManager : Behaviour
{
    /// <summary>The camera's priority while its stage is played.</summary>
    public const int LiveCameraPriority = 99;

    /// <summary>Raised with the previous stage (none at the start) and the new one.</summary>
    public event Action<Stage?, Stage> OnStageChange = static (_, _) => { };

    /// <summary>Raised with the new stage's index, after <see cref="OnStageChange"/>.</summary>
    public event Action<int> OnStageChangeIndex = static _ => { };

    /// <summary>
    /// Play order. A win is possible only while the last entry is current.
    /// </summary>
    [SerializeField] protected List<Stage> m_Stages = new();
    [NonSerialized] private Stage? m_CurrentStage;
    [NonSerialized] private int m_StageIndex;
    /// <summary>
    /// Filled by copying, so taking a dead ball off here leaves the stage's own list as it was.
    /// </summary>
    [NonSerialized] private readonly List<ColorBall> m_ControllableBalls = new();
    [SerializeField] protected CustomLevelController? m_CustomLevelController;
    /// <summary>
    /// Running count over all stages: a resumed level starts it at the number of goals in the
    /// stages already passed.
    /// </summary>
    [NonSerialized] private int m_WinCheckerFinishCount;
    /// <summary>
    /// Summed once in Start, so a stage added after that would not be part of the win condition.
    /// </summary>
    [NonSerialized] private int m_TotalWinChecker;
    [NonSerialized] private bool m_IsLoseByNotEnoughBall;
    [NonSerialized] private bool m_IsRopeConstraintDie;
    /// <summary>
    /// Size of the tracked list at Start, carried balls included. Deaths do not lower it, so it
    /// still tells a one-ball level from the others when the level is lost.
    /// </summary>
    [NonSerialized] private int m_OriginalBallsAmount;
    /// <summary>
    /// Each ball has its own closure, kept here because OnDestroy must hand back the same delegate
    /// to stop listening.
    /// </summary>
    [NonSerialized] private readonly Dictionary<ColorBall, Action<EmojiState>> deathListeners = new();
    // Made once: each stage change listens and stops listening again, which would make a delegate every time.
    [NonSerialized] private Action<bool>? goalChanged;
    [NonSerialized] private Action? transferStarted;
    [NonSerialized] private Action<List<ColorBall>>? transferEnded;
    [NonSerialized] private Action<LevelController>? levelEnded;

    public IReadOnlyList<Stage> Stages => m_Stages;

    public Stage? CurrentStage => m_CurrentStage;

    public int StageIndex => m_StageIndex;

    /// <summary>The balls whose deaths can lose the level.</summary>
    public IReadOnlyList<ColorBall> ControllableBalls => m_ControllableBalls;

    public int WinCheckerFinishCount => m_WinCheckerFinishCount;

    public int TotalWinChecker => m_TotalWinChecker;

    public int OriginalBallsAmount => m_OriginalBallsAmount;

    /// <summary>The level was lost because too few balls were left to fill the goal areas.</summary>
    public bool IsLoseByNotEnoughBall => m_IsLoseByNotEnoughBall;

    /// <summary>The level was lost by the death of its only ball.</summary>
    public bool IsRopeConstraintDie => m_IsRopeConstraintDie;

    public CustomLevelController? CustomLevelController => m_CustomLevelController;

    /// <summary>Appends a stage built from data (<see cref="StageContents"/>); only before the level starts.</summary>
    public void AddStage(Stage stage) => m_Stages.Add(stage);

    protected override void Awake()
    {
        if (m_CustomLevelController.Exists())
            m_CustomLevelController.LevelEnded += levelEnded ??= OnLevelEnded;
        else
            Log.Error($"Stage manager on '{ObjectName}' has no level controller (m_CustomLevelController); the level cannot end.");
    }

    protected override void Start()
    {
        // Leaves before anything is hooked; the current stage stays null.
        if (m_Stages.Count == 0)
        {
            Log.Error($"Stage manager on '{ObjectName}' has no stages.");
            return;
        }
        string key = StageKey;
        if (PlayerPrefs.HasKey(key))
            m_StageIndex = PlayerPrefs.GetInt(key);
        // With 3 stages the valid indices are 0 to 2, so a stored 3 falls back to 0.
        if (m_StageIndex < 0 || m_StageIndex >= m_Stages.Count)
        {
            // A saved index from another level (or a damaged store) must not throw the level away.
            Log.Warning($"Saved stage {m_StageIndex} is outside the {m_Stages.Count} stage(s) of '{ObjectName}'; starting at the first.");
            m_StageIndex = 0;
        }
        m_CurrentStage = m_Stages[m_StageIndex];
        // Stages already passed are included too, which is why RebuildCarriedBalls adds their
        // goals to the finished count. With 1, 1 and 2 goals the total is 4; resuming at index 2
        // starts at 2 finished and needs both remaining goals.
        foreach (var stage in m_Stages)
            m_TotalWinChecker += stage.WinCheckers.Count;

        if (m_StageIndex == 0)
        {
            m_WinCheckerFinishCount = 0;
            m_ControllableBalls.AddRange(m_CurrentStage.ColorBalls);
        }
        else
        {
            // Must come before the amount is taken and the listeners are added below, so that
            // rebuilt balls are counted and their deaths noticed.
            RebuildCarriedBalls();
            m_ControllableBalls.AddRange(m_CurrentStage.ColorBalls);
        }
        m_OriginalBallsAmount = m_ControllableBalls.Count;

        foreach (var ball in m_ControllableBalls)
        {
            if (!ball.Exists())
                continue;
            // The loop variable is new for each pass, so each listener keeps its own ball.
            Action<EmojiState> listener = state => OnTrackedBallState(ball, state);
            deathListeners[ball] = listener;
            ball.OnColorBallStateEntered += listener;
        }
        ActivateBalls(m_ControllableBalls);
        ListenToGoals(m_CurrentStage, true);
        if (m_CurrentStage.WinCheckerBallTransfer is { } transfer)
        {
            transfer.OnTransferStarted += transferStarted ??= OnTransferStarted;
            transfer.OnTransferEnded += transferEnded ??= OnTransferEnded;
        }
        // Raised once the balls, goals and transfer are hooked, so listeners find the stage set
        // up; null says that no stage came before.
        OnStageChange?.Invoke(null, m_CurrentStage);
        OnStageChangeIndex?.Invoke(m_StageIndex);
        CutToStageCamera(m_CurrentStage);
    }

    /// <summary>Forgets the saved stage, so that the next level set up starts at its first stage.</summary>
    public static void ForgetSavedStage() => PlayerPrefs.DeleteKey(StageKey);

    /// <summary>
    /// Falls back to the fixed name when there is no global data or its key is null or empty.
    /// Reading, storing and deleting all go through here, so they agree on the key.
    /// </summary>
    private static string StageKey => GlobalVariableSingleton.Instance?.StagePrefIndexKey is { Length: > 0 } key ? key : "CURRENT_STAGE_INDEX";

    /// <summary>
    /// Recreates the balls that earlier stages would have sent on, for a level resumed midway.
    /// Needs a stage index of at least 1, since it reads the stage before the current one.
    /// </summary>
    private void RebuildCarriedBalls()
    {
        int count = 0;
        for (int i = 0; i < m_StageIndex; i++)
        {
            var goals = m_Stages[i].WinCheckers;
            // The first goal area of each earlier stage sets how many balls come back: first goals
            // asking for 3 and 2 give 5 balls.
            if (goals.Count > 0 && goals[0].Exists())
                count += goals[0].RequiredBallAmount;
            // Goals of passed stages count as filled without being triggered again. This happens
            // before the early returns below, so the win count is right even if no ball can be
            // made.
            m_WinCheckerFinishCount += goals.Count;
        }
        var previous = m_Stages[m_StageIndex - 1];
        var template = GlobalVariableSingleton.Instance?.ControllableBallPrefab;
        if (count == 0)
            return;
        if (!template.Exists())
        {
            Log.Error($"Cannot rebuild the {count} ball(s) of the earlier stages of '{ObjectName}': the global data has no ControllableBallPrefab.");
            return;
        }
        var firstBall = previous.ColorBalls.FirstOrDefault(b => b.Exists());
        // Balls appear around the exit of the previous stage's pipe, or around this object when
        // there is no such pipe.
        var end = previous.WinCheckerBallTransfer?.PipeEnd is { } pipe && pipe.Exists() ? pipe.GetEndPathPosition() : Transform.Position;
        // Height and parent come from the previous stage's first existing ball; without one, the
        // pipe end's height and this object serve.
        float height = firstBall?.Transform.Position.Y ?? end.Y;
        var parent = firstBall?.Transform.Parent ?? Transform;
        var random = World!.Random;
        for (int i = 0; i < count; i++)
        {
            // NextDouble gives 0 up to but not including 1, so the offset runs from -3 to just
            // under 3; 0.25 gives -1.5.
            float dx = (float)(random.NextDouble() * 6.0 - 3.0);
            float dz = (float)(random.NextDouble() * 6.0 - 3.0);
            var position = new Vector3(end.X + dx, height, end.Z + dz);
            var created = World.Instantiate(template, position, Quaternion.Identity, parent);
            // The same template would fail for each further ball, so the loop stops here after
            // removing the useless object.
            if (created.GetComponent<ColorBall>() is not { } ball)
            {
                Log.Error($"ControllableBallPrefab '{template.Name}' has no ColorBall; no ball rebuilt.");
                World.Destroy(created);
                return;
            }
            ball.colorBallFSM?.SetCurrentState(EmojiState.Idle);
            ball.Controllable = true;
            m_ControllableBalls.Add(ball);
        }
    }

    /// <summary>
    /// Links the balls to the goals of the current stage, so m_CurrentStage must already be the
    /// stage they are going to play in.
    /// </summary>
    private void ActivateBalls(List<ColorBall> balls)
    {
        // By index: a ball's hooks may touch the list, which a foreach would not survive.
        for (int i = 0; i < balls.Count; i++)
        {
            var ball = balls[i];
            if (!ball.Exists())
                continue;
            ball.SetBallActive();
            foreach (var goal in m_CurrentStage!.WinCheckers)
            {
                if (!goal.Exists())
                    continue;
                ball.SubscribeToWinChecker(goal);
                if (m_CustomLevelController.Exists())
                    ball.SubscribeToLevelController(m_CustomLevelController);
            }
        }
    }

    private void ListenToGoals(Stage stage, bool listen)
    {
        foreach (var goal in stage.WinCheckers)
        {
            if (!goal.Exists())
                continue;
            // The same cached delegate is used both ways; removal works because it equals the one
            // added.
            if (listen)
                goal.ChangedTriggerState += goalChanged ??= OnGoalChanged;
            else
                goal.ChangedTriggerState -= goalChanged ??= OnGoalChanged;
        }
    }

    private void OnGoalChanged(bool triggered)
    {
        // Also counts down, as a goal can lose its balls again. Reaching the total wins only in
        // the last stage.
        m_WinCheckerFinishCount += triggered ? 1 : -1;
        if (m_WinCheckerFinishCount >= m_TotalWinChecker && m_CurrentStage == m_Stages[^1])
            End(CustomLevelController.State.Win);
    }

    private void OnTrackedBallState(ColorBall ball, EmojiState state)
    {
        if (state != EmojiState.Dead)
            return;
        m_ControllableBalls.Remove(ball);
        if (m_ControllableBalls.Count == 0)
            End(CustomLevelController.State.Lose);
        // Only the current stage's goals ask for balls. With 5 balls and 4 required, the first
        // death leaves 4 and play goes on; the second leaves 3 and loses.
        int required = m_CurrentStage!.WinCheckers.Where(g => g.Exists()).Sum(g => g.RequiredBallAmount);
        if (m_ControllableBalls.Count < required)
        {
            if (m_OriginalBallsAmount > 1)
                m_IsLoseByNotEnoughBall = true;
            else
                m_IsRopeConstraintDie = true;
            End(CustomLevelController.State.Lose);
        }
    }

    private void End(CustomLevelController.State outcome)
    {
        if (!m_CustomLevelController.Exists())
            return;
        // The outcome is set first, so it is in place for whatever EndLevel sets off.
        m_CustomLevelController.LevelState = outcome;
        m_CustomLevelController.EndLevel();
    }

    private void OnTransferStarted()
    {
        var previous = m_CurrentStage!;
        if (previous.WinCheckerBallTransfer is { } transfer)
            transfer.OnTransferStarted -= transferStarted ??= OnTransferStarted;
        // Stops listening before the balls travel on: a goal that empties now must not lower the
        // finished count.
        ListenToGoals(previous, false);
        if (previous.StageCameraTarget.Exists())
            previous.StageCameraTarget.Priority = 0;
        // The clamp keeps the index inside the list; with 3 stages, 1 becomes 2.
        m_StageIndex = Math.Clamp(m_StageIndex + 1, 0, m_Stages.Count - 1);
        // Stored as soon as the transfer starts, so a level left during the trip resumes at the
        // new stage.
        PlayerPrefs.SetInt(StageKey, m_StageIndex);
        m_CurrentStage = m_Stages[m_StageIndex];
        if (m_CurrentStage.StageCameraTarget.Exists())
            m_CurrentStage.StageCameraTarget.Priority = LiveCameraPriority;
        ListenToGoals(m_CurrentStage, true);
        OnStageChange?.Invoke(previous, m_CurrentStage);
        OnStageChangeIndex?.Invoke(m_StageIndex);
    }

    private void OnTransferEnded(List<ColorBall> balls)
    {
        // The transfer that ended is the one of the stage before the current one.
        var ended = m_StageIndex > 0 ? m_Stages[m_StageIndex - 1].WinCheckerBallTransfer : null;
        if (ended is not null)
            ended.OnTransferEnded -= transferEnded ??= OnTransferEnded;
        // The balls that came, then the stage's own: in that order, without a list of both.
        ActivateBalls(balls);
        ActivateBalls(m_CurrentStage!.ColorBalls);
        // The new stage's transfer is hooked only now, after the arriving balls are active.
        if (m_CurrentStage.WinCheckerBallTransfer is { } next)
        {
            next.OnTransferEnded += transferEnded ??= OnTransferEnded;
            next.OnTransferStarted += transferStarted ??= OnTransferStarted;
        }
    }

    private void OnLevelEnded(LevelController controller)
    {
        // Listens for one ending only. The stored stage is dropped whatever the outcome, so the
        // next start begins at the first stage.
        controller.LevelEnded -= levelEnded ??= OnLevelEnded;
        PlayerPrefs.DeleteKey(StageKey);
    }

    /// <summary>
    /// Shows the first camera without a blend, unlike later stage changes, which leave the
    /// director's blend time alone.
    /// </summary>
    private void CutToStageCamera(Stage stage)
    {
        if (!stage.StageCameraTarget.Exists())
            return;
        var director = RenderList.Of(World!).MainCamera?.GetComponent<CameraDirector>();
        if (director is null)
        {
            stage.StageCameraTarget.Priority = LiveCameraPriority;
            return;
        }
        float blend = director.DefaultBlendTime;
        director.Enabled = false;
        director.DefaultBlendTime = 0f;
        stage.StageCameraTarget.Priority = LiveCameraPriority;
        // The usual blend time returns before the director runs again, so later changes blend as
        // configured.
        director.DefaultBlendTime = blend;
        director.Enabled = true;
    }

    protected override void OnDestroy()
    {
        foreach (var (ball, listener) in deathListeners)
        {
            // A tracked ball may be destroyed before this object, so its entry can outlive it.
            if (ball.Exists())
                ball.OnColorBallStateEntered -= listener;
        }
        deathListeners.Clear();
    }
}
