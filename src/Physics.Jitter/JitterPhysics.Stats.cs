/*
 * Reports figures for the stats overlay, computed on request from the lists the physics system
 * already keeps; only the step time is stored, by Step.
 */
using System.Diagnostics;
using Corral.Engine.Physics;

namespace Corral.Physics.Jitter;

public sealed partial class JitterPhysics : IPhysicsStatsSource
{
    /// <summary>
    /// Written as the last act of Step, so a step that throws leaves the previous cost.
    /// </summary>
    private long lastStepTicks;

#pragma warning disable RS0030 // The step's cost is shown on the stats overlay; it never feeds the simulation.
    private static long CostClock() => Stopwatch.GetTimestamp();

    /// <summary>
    /// At 10,000,000 ticks a second, 25,000 ticks make 2.5 ms.
    /// </summary>
    private static double CostMilliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
#pragma warning restore RS0030
    private readonly List<ContactPoint> statPoints = new();

    public void GetContactPoints(List<System.Numerics.Vector3> into)
    {
        into.Clear();
        foreach (var pair in contactPairs.Values)
        {
            if (pair.Count <= 0)
                continue;
            // Reused for each pair, so it must be emptied first.
            statPoints.Clear();
            LivePoints(pair, statPoints, out _);
            foreach (var point in statPoints)
                into.Add(point.Point);
        }
    }

    public PhysicsStats Stats
    {
        get
        {
            int awake = 0;
            foreach (var body in bodies)
            {
                // A body registered but not yet created in Jitter counts in the total, not as
                // awake.
                if (body.Body is { IsActive: true })
                    awake++;
            }
            int contacts = 0;
            foreach (var pair in contactPairs.Values)
            {
                if (pair.Count > 0)
                    contacts++;
            }
            return new PhysicsStats(bodies.Count, awake, staticColliders.Count, contacts, CostMilliseconds(lastStepTicks));
        }
    }
}
