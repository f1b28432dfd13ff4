using Corral.Engine;

namespace Corral.Game.Stages;

/// <summary>A goal area for colour balls (placeholder until the goal areas are built).</summary>
public class ColorBallWinChecker : Behaviour
{
    /// <summary>Raised with the required colour index and whether filled balls lose control.</summary>
    public event Action<int, bool> OnWinCheckerTriggered = static (_, _) => { };

    internal void RaiseTriggered(int colorIndex, bool lockControl) => OnWinCheckerTriggered(colorIndex, lockControl);
}
