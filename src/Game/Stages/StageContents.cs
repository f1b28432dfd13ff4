using Corral.Engine;
using Corral.Game.Balls;
using Vantor.Kits.Cameras;

namespace Corral.Game.Stages;

/// <summary>
/// Makes the object it sits on one stage of the level above it: when created, it gathers the balls,
/// goal areas, camera and transfer under its object and appends them as a stage to the level's
/// <see cref="LevelStageManager"/>, so a level file lists no references. Stages are appended in the
/// order they appear in the file. Balls the player does not steer are not part of a stage's balls:
/// their loss never loses the level.
/// </summary>
public class StageContents : Behaviour
{
    [NonSerialized] private Stage? stage;

    public Stage? Stage => stage;

    protected override void Awake()
    {
        var manager = GetComponentInParent<LevelStageManager>(includeInactive: true);
        if (manager is null)
        {
            Log.Error($"Stage '{ObjectName}' is not inside a level with a LevelStageManager; it is not played.");
            return;
        }
        // Groups below may not have been created yet: make their balls now so they are gathered.
        foreach (var group in GameObject.GetComponentsInChildren<BallGroup>(includeInactive: true))
            group.Spawn();
        var balls = GameObject.GetComponentsInChildren<ColorBall>(includeInactive: true).Where(b => b is not UncontrollableColorBall);
        var goals = GameObject.GetComponentsInChildren<ColorBallWinChecker>(includeInactive: true);
        var camera = GameObject.GetComponentInChildren<VirtualCamera>(includeInactive: true);
        var transfer = GameObject.GetComponentInChildren<WinCheckerBallTransfer>(includeInactive: true);
        if (camera is null)
            Log.Warning($"Stage '{ObjectName}' has no VirtualCamera under it; the view stays where it was.");
        stage = new Stage(balls, camera, goals, transfer);
        manager.AddStage(stage);
    }
}
