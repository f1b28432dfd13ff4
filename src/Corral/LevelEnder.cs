using Corral.Engine;
using Corral.Game.Balls;
using Corral.Game.Levels;
using Corral.Game.Stages;
using Vantor;

namespace Corral;

/// <summary>How <see cref="LevelEnder"/> ends the level it waits for.</summary>
public enum ScriptedEnd
{
    Win,
    Lose,
}

/// <summary>
/// A development aid for screenshots and checks of the end of a level: once a level has been played
/// for <see cref="After"/> game seconds, it ends it as won or lost through the level's own controller,
/// once; a loss is played out by letting the level's balls die one by one, so the stage manager
/// finds the cause. It lives across scene changes, so it can be set up before the start-up scene.
/// </summary>
public sealed class LevelEnder : Behaviour
{
    private double playingSince = -1;
    private bool done;

    public ScriptedEnd End { get; set; }

    public double After { get; set; } = 0.5;

    /// <summary>Adds an ender to <paramref name="world"/> on its own surviving object.</summary>
    public static LevelEnder Attach(World world, ScriptedEnd end, double after)
    {
        var go = new GameObject("Level Ender");
        var ender = go.AddComponent<LevelEnder>();
        ender.End = end;
        ender.After = after;
        world.Add(go);
        world.DontDestroyOnLoad(go);
        return ender;
    }

    protected override void Update()
    {
        if (done || World!.FindFirstObjectOfType<StateGameController>() is not { } game)
            return;
        if (game.CurrentState != StateGameController.State.Playing || game.CurrentSession?.LevelController is not CustomLevelController level)
        {
            playingSince = -1;
            return;
        }
        if (playingSince < 0)
            playingSince = Time.GameTimeExact;
        if (Time.GameTimeExact - playingSince + 1e-9 < After)
            return;
        if (End == ScriptedEnd.Lose && KillOneBall(level))
            return; // the stage manager decides, from the deaths, whether and why the level is lost
        done = true;
        Log.Info($"Ending '{level.ObjectName}' as {(End == ScriptedEnd.Win ? "won" : "lost")} (--end-level).");
        level.LevelState = End == ScriptedEnd.Win ? CustomLevelController.State.Win : CustomLevelController.State.Lose;
        level.EndLevel();
    }

    /// <summary>Sends one live tracked ball of the level to its dead state; false when none is left.</summary>
    private bool KillOneBall(CustomLevelController level)
    {
        if (level.GetComponent<LevelStageManager>() is not { } stages)
            return false;
        foreach (var ball in stages.ControllableBalls.ToArray())
        {
            if (!ball.Exists() || ball.colorBallFSM is not { } fsm || ball.GetBallsCurrentState()?.ID == EmojiState.Dead)
                continue;
            Log.Info($"Losing a ball of '{level.ObjectName}': '{ball.ObjectName}' dies (--end-level lose).");
            fsm.SetCurrentState(fsm.GetState((int)EmojiState.Dead));
            return true;
        }
        return false;
    }
}
