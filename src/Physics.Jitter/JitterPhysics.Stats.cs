using System.Diagnostics;
using Corral.Engine.Physics;

namespace Corral.Physics.Jitter;

public sealed partial class JitterPhysics : IPhysicsStatsSource
{
    private long lastStepTicks;
    private readonly List<ContactPoint> statPoints = new();

    public void GetContactPoints(List<System.Numerics.Vector3> into)
    {
        into.Clear();
        foreach (var pair in contactPairs.Values)
        {
            if (pair.Count <= 0)
                continue;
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
                if (body.Body is { IsActive: true })
                    awake++;
            }
            int contacts = 0;
            foreach (var pair in contactPairs.Values)
            {
                if (pair.Count > 0)
                    contacts++;
            }
            return new PhysicsStats(bodies.Count, awake, staticColliders.Count, contacts, lastStepTicks * 1000.0 / Stopwatch.Frequency);
        }
    }
}
