namespace Corral.Engine.Timing;

/// <summary>
/// Frame time of the running world. The host passes the real time of each frame; the world caps it
/// at <see cref="MaxFrameTime"/> and multiplies it by <see cref="TimeScale"/>. Inside physics-step
/// hooks <see cref="DeltaTime"/> is the fixed step.
/// </summary>
public sealed class Time
{
    /// <summary>No frame counts for more than this, so a stall (a breakpoint, a slow load) cannot launch objects.</summary>
    public const double MaxFrameTime = 1.0 / 3.0;

    /// <summary>The physics step.</summary>
    public const float FixedStep = 0.02f;

    private float timeScale = 1f;

    public float TimeScale
    {
        get => timeScale;
        // NaN (a 0/0 somewhere) would poison game time and the physics backlog for good: it counts as 0.
        set => timeScale = value > 0f ? value : 0f;
    }

    /// <summary>Scaled frame time, or the fixed step while physics-step hooks run.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : (float)ScaledFrameTime;

    /// <summary>Capped frame time before scaling.</summary>
    public float UnscaledDeltaTime => (float)UnscaledFrameTime;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Read on the world's clock, as the game's code does.")]
    public float FixedDeltaTime => FixedStep;

    /// <summary>Game time: the sum of scaled frame times, in seconds.</summary>
    public float GameTime => (float)GameTimeExact;

    /// <summary>Real seconds since the world started (not capped, not scaled).</summary>
    public float RealTime => (float)RealTimeExact;

    public double GameTimeExact { get; private set; }

    public double RealTimeExact { get; private set; }

    public double UnscaledTimeExact { get; private set; }

    public double ScaledFrameTime { get; private set; }

    public double UnscaledFrameTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    /// <summary>Physics steps the current frame runs (0 in frames that complete no step).</summary>
    public int FrameSteps { get; internal set; }

    /// <summary>Inside a physics step: which of the frame's steps it is, from 0.</summary>
    public int FrameStepIndex { get; internal set; }

    /// <summary>Game time of the physics clock, advanced by one fixed step per step.</summary>
    public double FixedTimeExact { get; internal set; }

    internal void BeginFrame(double realFrameTime)
    {
        if (double.IsNaN(realFrameTime) || realFrameTime < 0)
            realFrameTime = 0;
        FrameCount++;
        RealTimeExact += realFrameTime;
        UnscaledFrameTime = Math.Min(realFrameTime, MaxFrameTime);
        UnscaledTimeExact += UnscaledFrameTime;
        ScaledFrameTime = UnscaledFrameTime * timeScale;
        GameTimeExact += ScaledFrameTime;
    }
}
