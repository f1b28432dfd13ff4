namespace Corral.Physics.Jitter;

/// <summary>How the Jitter2 world is stepped. The defaults were measured for stacks and ropes at the 0.02 s step.</summary>
public sealed record JitterSettings
{
    /// <summary>Substeps per 0.02 s step. Jitter2 wants steps of at most 1/60 s; four keep ropes within about 10 % stretch.</summary>
    public int Substeps { get; init; } = 4;

    /// <summary>Velocity solver iterations per substep.</summary>
    public int SolverIterations { get; init; } = 6;

    /// <summary>Relaxation iterations per substep.</summary>
    public int RelaxationIterations { get; init; } = 4;

    /// <summary>
    /// Deterministic solving: the same inputs give the same simulation in every process, with or
    /// without worker threads. Replays and level checks rely on it.
    /// </summary>
    public bool Deterministic { get; init; } = true;

    /// <summary>Bodies in the world from which a step uses Jitter2's worker threads; below it a step runs on the calling thread.</summary>
    public int ThreadingThreshold { get; init; } = 200;

    /// <summary>Whether resting bodies may fall asleep (cheaper; a sleeping body wakes when touched or pushed).</summary>
    public bool AllowSleep { get; init; } = true;

    public static JitterSettings Default { get; } = new();
}
