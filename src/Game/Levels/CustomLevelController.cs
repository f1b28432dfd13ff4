using Vantor;

namespace Corral.Game.Levels;

/// <summary>
/// The controller at the root of every level of the game. Whoever ends the level sets
/// <see cref="LevelState"/> first and then calls <see cref="LevelController.EndLevel"/>.
/// </summary>
public class CustomLevelController : LevelController
{
    public State LevelState = State.Playing;

    public enum State
    {
        Playing = 0,
        Win = 1,
        Lose = 2,
    }

    public override bool IsVictory() => LevelState == State.Win;

    // The time scale before a pause, or none while the level runs.
    private float? scaleBeforePause;

    /// <summary>True between a pause and the resume that follows.</summary>
    public bool IsPaused => scaleBeforePause is not null;

    /// <summary>Stops game time, and with it physics, scaled routines and fades; real-time routines go on.</summary>
    public override void PauseLevel()
    {
        if (World is { } world && scaleBeforePause is null)
        {
            scaleBeforePause = world.Time.TimeScale;
            world.Time.TimeScale = 0f;
        }
        base.PauseLevel();
    }

    public override void ResumeLevel()
    {
        RestoreTime();
        base.ResumeLevel();
    }

    // Others set the time scale too (a slow-motion moment ending on real time): while paused, the scale
    // they ask for is kept for the resume and time stays still. Routines run before this hook, so no
    // physics step slips through.
    protected override void LateUpdate()
    {
        if (scaleBeforePause is not null && World is { } world && world.Time.TimeScale != 0f)
        {
            scaleBeforePause = world.Time.TimeScale;
            world.Time.TimeScale = 0f;
        }
    }

    // A paused level that is unloaded (a restart from the pause panel) must not leave the game frozen.
    protected override void OnDestroy() => RestoreTime();

    private void RestoreTime()
    {
        if (scaleBeforePause is { } scale && World is { } world)
            world.Time.TimeScale = scale;
        scaleBeforePause = null;
    }
}
