using Corral.Engine;

namespace Vantor.UI;

/// <summary>The game-over panel: its Replay and Next buttons become the <see cref="Replay"/> and <see cref="Next"/> events.</summary>
public class GameOverUI : Behaviour
{
    public event Action Replay = static () => { };

    public event Action Next = static () => { };

    /// <summary>What a click on the Replay button does.</summary>
    public void ClickReplay() => Replay?.Invoke();

    /// <summary>What a click on the Next button does.</summary>
    public void ClickNext() => Next?.Invoke();
}
