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
    /// Sphere-on-sphere and sphere-on-box contacts worked out in closed form, one exact point each,
    /// instead of by Jitter2's general search (MPR and EPA), which for a board of balls is most of the
    /// narrow phase. Other pairs of shapes are searched as before.
    /// </summary>
    public bool ExactContacts { get; init; } = true;

    /// <summary>
    /// Deterministic solving: the same inputs give the same simulation in every process, with or
    /// without worker threads. Replays and level checks rely on it.
    /// </summary>
    public bool Deterministic { get; init; } = true;

    /// <summary>
    /// Bodies in the world from which a step uses Jitter2's worker threads; below it a step runs on the
    /// calling thread. The rule: go wide only where the wall time a step saves is at least a quarter of
    /// the CPU time it adds (the workers spin while a step runs). Measured on the peers' walled box of
    /// rolling spheres at the ball boards' profile (<c>physics-peers threads=0|1 sizes=...</c>), with
    /// the 13 threads Jitter2 takes on this 15-core machine: 50 bodies ran slower; 200 saved 18 to 39 %
    /// of a step for 8 times its CPU (0.02 to 0.06 of the CPU added); 1,000 saved 44 to 57 % for 6
    /// times (0.08 to 0.12); 5,000 saved 42 to 64 % for 5 to 7 times (0.08 to 0.17); 10,000 saved 67 %
    /// for 4 times (0.21); 20,000 saved 80 % for 2.4 times (0.57). So from 20,000 bodies, which no
    /// world a level makes comes near. The 1,000-ball arena, its balls dragged round in a pack (the
    /// densest contacts we have), gains less still (<c>crowd 1000</c>, medians of interleaved rounds):
    /// 2 threads saved 0.2 ms of a 4.9 ms step for 4.5 ms more CPU (0.04; slower than one thread in 3
    /// of 4 rounds), 4 saved 0.45 ms for 12.5 (0.04), 13 saved 1.5 ms for 26 (0.06). The contact
    /// hooks and our bookkeeping run on the calling thread whatever the count, so no rule on contacts
    /// or islands would turn the workers on for it either.
    /// </summary>
    public int ThreadingThreshold { get; init; } = 20_000;

    /// <summary>Whether resting bodies may fall asleep (cheaper; a sleeping body wakes when touched or pushed).</summary>
    public bool AllowSleep { get; init; } = true;

    public static JitterSettings Default { get; } = new();
}
