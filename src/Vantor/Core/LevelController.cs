using Corral.Engine;

namespace Vantor;

/// <summary>
/// Sits at the root of a loaded level and announces its life. The level's own logic ends the level
/// with <see cref="EndLevel"/>; the game state controller learns the outcome from
/// <see cref="IsVictory"/> and <see cref="IsCountLevelIndex"/>.
/// </summary>
public class LevelController : Behaviour
{
    /// <summary>A level that is not counted does not advance the saved progress when won.</summary>
    public bool isCountLevelIndex = true;

    // Each event starts with a handler that does nothing, so raising one never meets an empty list.
    public event Action<LevelController> LevelEnded = static _ => { };

    public event Action<LevelController> LevelStarted = static _ => { };

    public event Action<LevelController> LevelPaused = static _ => { };

    public event Action<LevelController> LevelResumed = static _ => { };

    /// <summary>Raises <see cref="LevelStarted"/>; every listener has run when this returns.</summary>
    public virtual void StartLevel() => LevelStarted?.Invoke(this);

    /// <summary>True once <see cref="EndLevel"/> has been called on this level.</summary>
    public bool HasEnded { get; private set; }

    /// <summary>Raises <see cref="LevelEnded"/>; set the outcome first. Every listener has run when this returns.</summary>
    public virtual void EndLevel()
    {
        HasEnded = true;
        LevelEnded?.Invoke(this);
    }

    public virtual void PauseLevel() => LevelPaused?.Invoke(this);

    public virtual void ResumeLevel() => LevelResumed?.Invoke(this);

    /// <summary>Whether the ended level was won. Without a subclass every end counts as a win.</summary>
    public virtual bool IsVictory() => true;

    public virtual bool IsCountLevelIndex() => isCountLevelIndex;
}
