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
}
