using Corral.Engine;
using Vantor;

namespace Corral.Scripting;

/// <summary>
/// The time of an input script: game seconds from the level's start, except that while the game is
/// paused it follows real frame time, so a script that pauses can go on to tap Resume.
/// </summary>
public static class ScriptClock
{
    /// <summary>How far the clock moves in a frame of <paramref name="realFrameTime"/> seconds.</summary>
    public static double Step(World world, StateGameController? controller, double realFrameTime)
    {
        double capped = Math.Clamp(double.IsNaN(realFrameTime) ? 0 : realFrameTime, 0, Engine.Timing.Time.MaxFrameTime);
        return controller is { CurrentState: StateGameController.State.Pause } ? capped : capped * world.Time.TimeScale;
    }
}
