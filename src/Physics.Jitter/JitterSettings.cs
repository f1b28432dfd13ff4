namespace Corral.Physics.Jitter;

/// <summary>
/// How the Jitter2 world is stepped. The defaults were measured at the 0.02 s step (benchmarks,
/// <c>physics-tuning</c>): four substeps keep a tower of ten boxes within 2 cm of where it stood
/// after 10 s (one substep lets it walk 12 cm, two 5.5 cm) and a 30-particle rope dragged by a
/// 5 kg ball below 1 % mean stretch; more solver iterations than 4/2 bought nothing measurable.
/// </summary>
public sealed record JitterSettings
{
    /// <summary>Substeps per 0.02 s step (Jitter2 wants steps of at most 1/60 s).</summary>
    public int Substeps { get; init; } = 4;

    /// <summary>Velocity solver iterations per substep.</summary>
    public int SolverIterations { get; init; } = 4;

    /// <summary>Relaxation iterations per substep.</summary>
    public int RelaxationIterations { get; init; } = 2;

    /// <summary>
    /// Deterministic solving: the same inputs give the same simulation in every process, with or
    /// without worker threads. Replays and level checks rely on it.
    /// </summary>
    public bool Deterministic { get; init; } = true;

    /// <summary>
    /// Bodies in the world from which a step uses Jitter2's worker threads; below it a step runs on the
    /// calling thread. Measured on a walled box of 50 to 1,000 rolling spheres (<c>physics-peers</c>),
    /// the threads cost 5 to 8 times the CPU of a step for 0 to 15 % less wall time, so they stay off
    /// until a world is far larger than any level: a step goes wide only where the time it saves is
    /// worth the cores it keeps busy.
    /// </summary>
    public int ThreadingThreshold { get; init; } = 5000;

    /// <summary>Whether resting bodies may fall asleep (cheaper; a sleeping body wakes when touched or pushed).</summary>
    public bool AllowSleep { get; init; } = true;

    public static JitterSettings Default { get; } = new();
}
