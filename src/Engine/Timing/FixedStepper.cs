namespace Corral.Engine.Timing;

/// <summary>
/// Turns scaled frame time into whole physics steps, carrying the remainder to the next frame.
/// The backlog is capped at a third of a second, so a long stall cannot queue a burst of steps.
/// </summary>
public sealed class FixedStepper
{
    public const double MaxBacklog = 1.0 / 3.0;

    // Frame times such as 1/60 do not add up exactly in binary; without the tolerance a frame that
    // completes a step by construction (three frames of 1/150 s) would sometimes miss it.
    private const double Tolerance = 1e-9;

    private readonly double step;

    public FixedStepper(double step = Time.FixedStep)
    {
        this.step = step;
    }

    /// <summary>Time carried over that is not yet a whole step.</summary>
    public double Accumulated { get; private set; }

    /// <summary>Adds a frame's scaled time and returns how many steps to run now.</summary>
    public int Advance(double scaledFrameTime)
    {
        Accumulated = Math.Min(Accumulated + Math.Max(scaledFrameTime, 0), MaxBacklog);
        int steps = 0;
        while (Accumulated + Tolerance >= step)
        {
            Accumulated -= step;
            steps++;
        }
        if (Accumulated < 0)
            Accumulated = 0;
        return steps;
    }
}
