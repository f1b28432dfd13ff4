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

    /// <summary>Extra contact points where flat faces touch, so resting boxes settle; balls touch at one point and do not need them.</summary>
    public bool AuxiliaryContacts { get; init; } = true;

    /// <summary>
    /// Deterministic solving: the same inputs give the same simulation in every process, with or
    /// without worker threads. Replays and level checks rely on it.
    /// </summary>
    public bool Deterministic { get; init; } = true;

    /// <summary>
    /// Bodies in the world from which a step uses Jitter2's worker threads; below it a step runs on the
    /// calling thread. Measured on a walled box of rolling spheres (<c>physics-peers</c>), the threads
    /// made 50 bodies slower, saved 0 to 40 % of a step at 200 for 6 to 7 times its CPU, and 20 to 55 %
    /// at 1,000 for 4 to 5 times its CPU. The rule: go wide only where the wall time saved is at least
    /// a quarter of the extra CPU spent, which no measured world met, so the threads stay off for any
    /// world a level makes.
    /// </summary>
    public int ThreadingThreshold { get; init; } = 5000;

    /// <summary>Whether resting bodies may fall asleep (cheaper; a sleeping body wakes when touched or pushed).</summary>
    public bool AllowSleep { get; init; } = true;

    public static JitterSettings Default { get; } = new();
}
