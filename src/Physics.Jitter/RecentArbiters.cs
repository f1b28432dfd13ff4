using System.Runtime.CompilerServices;
using Jitter2.Dynamics;

namespace Corral.Physics.Jitter;

/// <summary>
/// The arbiters of a body's latest contacts, by the other shape's id. A resting or rolling crowd keeps
/// its contacts from step to step, so the narrow phase finds most arbiters here, on the body it already
/// reads, instead of in Jitter2's shared dictionary. An entry is only trusted while its arbiter is still
/// alive in <see cref="World"/> for the same pair of shapes: Jitter2 recycles the arbiters it removes.
/// </summary>
internal struct RecentArbiters
{
    private const int Size = 8;

    [InlineArray(Size)]
    private struct Ids
    {
        private ulong first;
    }

    [InlineArray(Size)]
    private struct Arbiters
    {
        private Arbiter? first;
    }

    private Ids others;
    private Arbiters arbiters;
    private int next;

    /// <summary>The Jitter2 world the entries are from; another world's arbiters (and memory) are never read.</summary>
    private Jitter2.World? world;

    public Arbiter? Find(Jitter2.World current, ulong other, in ArbiterKey key)
    {
        if (!ReferenceEquals(world, current))
        {
            this = default;
            world = current;
            return null;
        }
        for (int i = 0; i < Size; i++)
        {
            if (others[i] != other)
                continue;
            var arbiter = arbiters[i];
            if (arbiter is not null && !arbiter.Handle.IsZero && arbiter.Handle.Data.Key == key)
                return arbiter;
        }
        return null;
    }

    /// <summary>Keeps <paramref name="arbiter"/>, in place of the oldest entry.</summary>
    public void Remember(ulong other, Arbiter arbiter)
    {
        others[next] = other;
        arbiters[next] = arbiter;
        next = (next + 1) % Size;
    }
}
