using Corral.Engine;

namespace Corral.Physics.Jitter;

/// <summary>
/// What the pair filter needs to know about a Jitter body; the body's <c>Tag</c>. The filter runs on
/// Jitter's worker threads for every nearby pair in every step, so the common case (every shape on
/// the body shares one layer and trigger flag) is answered without a lookup.
/// </summary>
internal abstract class BodyTag
{
    private Transform? transform;

    /// <summary>Every shape on the body has <see cref="Layer"/> and <see cref="IsTrigger"/>.</summary>
    public bool Uniform = true;

    public int Layer;

    public bool IsTrigger;

    /// <summary>Arbiters of the body's latest contacts, for the narrow phase.</summary>
    public RecentArbiters Recent;

    protected abstract Component Source { get; }

    /// <summary>The owner's transform, kept so that the per-step passes skip two lookups per body.</summary>
    public Transform Transform
    {
        get
        {
            var t = transform;
            if (t is null || !t.IsAlive)
                transform = t = Source.Transform;
            return t;
        }
    }
}
