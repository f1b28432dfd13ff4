using System.Numerics;

namespace Corral.Engine.Physics;

/// <summary>A backend's record of one rope.</summary>
public interface IRopeHandle
{
    /// <summary>Whether the particles exist in the simulation yet (they are made before the next step).</summary>
    bool Built { get; }

    /// <summary>World position of a particle (rope-local index) after the last step.</summary>
    Vector3 GetParticlePosition(int particle);

    /// <summary>World velocity of a particle after the last step.</summary>
    Vector3 GetParticleVelocity(int particle);

    /// <summary>The elements or attachments changed: apply them before the next step.</summary>
    void Changed();

    void Remove();
}

/// <summary>One link of a rope: it holds particle <see cref="Particle1"/> to the next particle until torn.</summary>
/// <remarks>Particle indices are the solver's (the rope's first particle is <see cref="Rope.FirstParticle"/>).</remarks>
public sealed class RopeElement(int index, int particle1, int particle2)
{
    /// <summary>Position in the rope's element list.</summary>
    public int Index { get; } = index;

    public int Particle1 { get; } = particle1;

    public int Particle2 { get; } = particle2;

    public bool Torn { get; internal set; }
}

/// <summary>One rope particle near a collider after a step.</summary>
/// <param name="Distance">Gap between the particle's surface and the collider's; negative while they overlap.</param>
/// <param name="Simplex">The particle group touching (see <see cref="RopeSolver.GetParticleOfSimplex"/>).</param>
/// <param name="ColliderIndex">The collider touched (see <see cref="RopeSolver.GetCollider"/>).</param>
/// <param name="Point">The nearest point on the collider.</param>
public readonly record struct RopeContact(float Distance, int Simplex, int ColliderIndex, Vector3 Point);

/// <summary>
/// A rope of particles laid from <see cref="startPoint"/> to <see cref="endPoint"/> (this object's
/// local space), every <see cref="particleSpacing"/> units. Neighbouring particles are held at that
/// spacing or closer; the particles collide with the world and are pulled by gravity. Ends are held by
/// <see cref="RopeAttachment"/>s on the same object. Needs a <see cref="RopeSolver"/> on this object or
/// a parent, which numbers the particles and reports their contacts.
/// </summary>
public sealed class Rope : Behaviour
{
    public Vector3 startPoint;

    public Vector3 endPoint = new(0f, 0f, 2f);

    /// <summary>Distance between neighbouring particles when the rope is laid out.</summary>
    public float particleSpacing = 0.15f;

    /// <summary>Radius of the particles: the rope's thickness for collisions and drawing.</summary>
    public float radius = 0.06f;

    public float particleMass = 0.05f;

    private readonly List<RopeElement> elements = new();
    private Vector3[] layout = Array.Empty<Vector3>();
    private IRopeHandle? handle;
    private RopeSolver? solver;

    public IRopeHandle? PhysicsHandle => handle;

    public RopeSolver? Solver => solver;

    /// <summary>The solver index of this rope's first particle.</summary>
    public int FirstParticle { get; private set; }

    public int ParticleCount => layout.Length;

    /// <summary>The links in order from the first end; element i holds particle i to particle i + 1.</summary>
    public ListView<RopeElement> Elements => new(elements);

    /// <summary>Raised after a link was torn and the constraints were rebuilt.</summary>
    public event Action<Rope, RopeElement>? Torn;

    /// <summary>Whether some link is torn.</summary>
    public bool IsTorn { get; private set; }

    /// <summary>Length of the rope as laid out.</summary>
    public float RestLength => (layout.Length - 1) * Spacing;

    /// <summary>The spacing the particles were laid at.</summary>
    public float Spacing { get; private set; }

    protected internal override void Awake() => Layout();

    /// <summary>Lays the particles out again from the authored points (only before the rope is simulated).</summary>
    public void Layout()
    {
        if (handle is not null)
            throw new InvalidOperationException($"Rope on '{ObjectName}' is simulated; lay it out before it is enabled.");
        var a = Transform.TransformPoint(startPoint);
        var b = Transform.TransformPoint(endPoint);
        float length = Vector3.Distance(a, b);
        float spacing = particleSpacing > 1e-3f ? particleSpacing : 0.15f;
        int links = Math.Max(1, (int)MathF.Ceiling(length / spacing - 1e-4f));
        Spacing = length / links;
        layout = new Vector3[links + 1];
        for (int i = 0; i <= links; i++)
            layout[i] = Vector3.Lerp(a, b, i / (float)links);
        RebuildElements();
    }

    /// <summary>Where the particle (rope-local index) starts.</summary>
    public Vector3 GetRestPosition(int particle) => layout[particle];

    /// <summary>World position of a particle (rope-local index): simulated, or as laid out before the first step.</summary>
    public Vector3 GetParticlePosition(int particle) => handle is { Built: true } h ? h.GetParticlePosition(particle) : layout[particle];

    /// <summary>Tears one link; call <see cref="RebuildConstraints"/> afterwards. Returns false when it was torn already.</summary>
    public bool Tear(RopeElement element)
    {
        if (element.Torn || !elements.Contains(element))
            return false;
        element.Torn = true;
        IsTorn = true;
        pendingTears.Add(element);
        return true;
    }

    private readonly List<RopeElement> pendingTears = new();

    /// <summary>Applies tears to the simulation (before the next step).</summary>
    public void RebuildConstraints()
    {
        handle?.Changed();
        if (pendingTears.Count == 0)
            return;
        var torn = pendingTears.ToArray();
        pendingTears.Clear();
        foreach (var e in torn)
            Torn?.Invoke(this, e);
    }

    /// <summary>Whether the particles at rope-local indices a and b are still joined by unbroken links.</summary>
    public bool Connected(int a, int b)
    {
        if (a > b)
            (a, b) = (b, a);
        for (int i = a; i < b; i++)
        {
            if (elements[i].Torn)
                return false;
        }
        return true;
    }

    /// <summary>The enabled attachments on this object.</summary>
    public IEnumerable<RopeAttachment> Attachments()
    {
        foreach (var c in GameObject.Components)
        {
            if (c is RopeAttachment a && a.IsActiveAndEnabled)
                yield return a;
        }
    }

    protected internal override void OnEnable()
    {
        if (handle is not null)
            return;
        Layout();
        solver = GetComponentInParent<RopeSolver>();
        if (solver is null)
        {
            Log.Warning($"Rope on '{ObjectName}' has no rope solver on its object or a parent; it is not simulated.");
            return;
        }
        FirstParticle = solver.Register(this);
        RebuildElements();
        if (World?.Physics is IConstraintBackend backend)
            handle = backend.AddRope(this);
    }

    protected internal override void OnDisable()
    {
        var h = handle;
        handle = null;
        h?.Remove();
        solver?.Unregister(this);
    }

    internal void EnsureRegistered()
    {
        if (IsActiveAndEnabled)
            OnEnable();
    }

    private void RebuildElements()
    {
        var torn = elements.Where(e => e.Torn).Select(e => e.Index).ToHashSet();
        elements.Clear();
        for (int i = 0; i + 1 < layout.Length; i++)
            elements.Add(new RopeElement(i, FirstParticle + i, FirstParticle + i + 1) { Torn = torn.Contains(i) });
    }
}

public enum RopeEnd
{
    First,
    Last,
}

/// <summary>
/// Holds one end of the rope on this object: to <see cref="target"/>'s rigid body (tied at the body's
/// centre, at the distance it starts at) or, without a body, fixed where the end is. Disabling or
/// destroying it lets that end fall free.
/// </summary>
public sealed class RopeAttachment : Behaviour
{
    /// <summary>What the end is tied to; none fixes the end in the world.</summary>
    public GameObject? target;

    public RopeEnd end;

    /// <summary>The rope this holds: the one on this object.</summary>
    public Rope? Rope => GetComponent<Rope>();

    /// <summary>The body the end is tied to, or none for a fixed point.</summary>
    public Rigidbody? TargetBody => target.Exists() ? target.GetComponentInParent<Rigidbody>() : null;

    protected internal override void OnEnable() => Rope?.PhysicsHandle?.Changed();

    protected internal override void OnDisable() => Rope?.PhysicsHandle?.Changed();
}

/// <summary>
/// Numbers the particles of the ropes below it and reports, after every physics step, which particles
/// are near which colliders (within <see cref="contactOffset"/> of touching).
/// </summary>
public sealed class RopeSolver : Behaviour
{
    /// <summary>How far from touching a particle and a collider are reported as a contact.</summary>
    public float contactOffset = 0.05f;

    private readonly List<Rope> ropes = new();
    private readonly List<Collider> colliderTable = new();
    private readonly Dictionary<Collider, int> colliderIndex = new(ReferenceEqualityComparer.Instance);
    private readonly List<RopeContact> contacts = new();
    private int nextParticle;

    /// <summary>
    /// Raised after a physics step with the contacts of every rope of this solver (empty when there are
    /// none). The list is reused: read it during the call, do not keep it.
    /// </summary>
    public event Action<RopeSolver, IReadOnlyList<RopeContact>>? OnCollision;

    public ListView<Rope> Ropes => new(ropes);

    /// <summary>The particle of a particle group; every rope particle is a group of its own.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Asked of a rope, as the game's rope code does.")]
    public int GetParticleOfSimplex(int simplex) => simplex;

    /// <summary>The collider with this index, or none when there is none or it was destroyed.</summary>
    public Collider? GetCollider(int index) =>
        (uint)index < (uint)colliderTable.Count && colliderTable[index] is { IsAlive: true } c ? c : null;

    /// <summary>The index of a collider in this solver's table (given on first sight).</summary>
    public int IndexOf(Collider collider)
    {
        if (!colliderIndex.TryGetValue(collider, out int index))
        {
            index = colliderTable.Count;
            colliderTable.Add(collider);
            colliderIndex.Add(collider, index);
        }
        return index;
    }

    /// <summary>The rope a solver particle belongs to and its index in that rope.</summary>
    public bool FindParticle(int particle, out Rope? rope, out int local)
    {
        foreach (var r in ropes)
        {
            if (particle >= r.FirstParticle && particle < r.FirstParticle + r.ParticleCount)
            {
                rope = r;
                local = particle - r.FirstParticle;
                return true;
            }
        }
        rope = null;
        local = -1;
        return false;
    }

    /// <summary>For backends: a contact of one rope particle (rope-local index) found in this step.</summary>
    public void AddContact(Rope rope, int particle, Collider collider, float distance, Vector3 point) =>
        contacts.Add(new RopeContact(distance, rope.FirstParticle + particle, IndexOf(collider), point));

    /// <summary>For backends and tests: raises <see cref="OnCollision"/> with the contacts given since the last call.</summary>
    public void EndStep()
    {
        try
        {
            OnCollision?.Invoke(this, contacts);
        }
        finally
        {
            contacts.Clear();
        }
    }

    internal int Register(Rope rope)
    {
        if (!ropes.Contains(rope))
            ropes.Add(rope);
        // A rope enabled again keeps its numbers, so indices held from earlier contacts stay right.
        if (numbered.TryGetValue(rope, out var kept) && kept.Count == rope.ParticleCount)
            return kept.First;
        int first = nextParticle;
        nextParticle += rope.ParticleCount;
        numbered[rope] = (first, rope.ParticleCount);
        return first;
    }

    private readonly Dictionary<Rope, (int First, int Count)> numbered = new(ReferenceEqualityComparer.Instance);

    internal void Unregister(Rope rope) => ropes.Remove(rope);
}
