using Corral.Engine;

namespace Corral.Game.Props;

/// <summary>Slow motion for scene wiring. Physics keeps its step of game time, so it runs as before, only slower.</summary>
public class SlowmoToggler : Behaviour
{
    public const float SlowTimeScale = 0.25f;

    /// <summary>Sets the time scale to a quarter (true) or back to normal (false).</summary>
    public void Slowmo(bool slowmo) => Time.TimeScale = slowmo ? SlowTimeScale : 1f;
}
