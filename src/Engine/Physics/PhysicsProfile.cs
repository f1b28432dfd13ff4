namespace Corral.Engine.Physics;

/// <summary>
/// How finely the physics steps, as a data asset that levels and scenes name through a
/// <see cref="PhysicsQuality"/>: each 0.02 s step is cut into <see cref="Substeps"/>, and in each the
/// contact and joint solver runs <see cref="SolverIterations"/> passes and then
/// <see cref="RelaxationIterations"/> passes that take out the velocity its corrections left.
/// <see cref="AuxiliaryContacts"/> adds contact points where flat faces touch, which a box resting
/// on a box needs to sit still; a ball touches at one point and gains nothing from them.
/// </summary>
public sealed class PhysicsProfile : DataAsset
{
    public const int MaxSubsteps = 16;

    public const int MaxIterations = 32;

    [SerializeField] private int substeps = 4;
    [SerializeField] private int solverIterations = 4;
    [SerializeField] private int relaxationIterations = 2;
    [SerializeField] private bool auxiliaryContacts = true;

    public PhysicsProfile()
    {
    }

    public PhysicsProfile(int substeps, int solverIterations, int relaxationIterations, bool auxiliaryContacts = true)
    {
        this.substeps = substeps;
        this.solverIterations = solverIterations;
        this.relaxationIterations = relaxationIterations;
        this.auxiliaryContacts = auxiliaryContacts;
        Check();
    }

    public int Substeps => substeps;

    public int SolverIterations => solverIterations;

    public int RelaxationIterations => relaxationIterations;

    public bool AuxiliaryContacts => auxiliaryContacts;

    public override string ToString() =>
        $"{Name} ({substeps} substeps, iterations {solverIterations}/{relaxationIterations}, auxiliary contacts {(auxiliaryContacts ? "on" : "off")})";

    protected internal override void OnLoaded() => Check();

    private void Check()
    {
        if (substeps is < 1 or > MaxSubsteps)
            throw new InvalidOperationException($"substeps must be a whole number from 1 to {MaxSubsteps}, not {substeps}");
        if (solverIterations is < 1 or > MaxIterations)
            throw new InvalidOperationException($"solverIterations must be a whole number from 1 to {MaxIterations}, not {solverIterations}");
        if (relaxationIterations is < 0 or > MaxIterations)
            throw new InvalidOperationException($"relaxationIterations must be a whole number from 0 to {MaxIterations}, not {relaxationIterations}");
    }
}

/// <summary>
/// The profile side of a physics backend: <see cref="PhysicsQuality"/> asks for a profile while it is
/// enabled and withdraws it when it is disabled or destroyed; game code does not call it.
/// </summary>
public interface IPhysicsProfiles
{
    /// <summary>From the next step the simulation steps at least as finely as <paramref name="profile"/>, until it is withdrawn.</summary>
    void RequestProfile(PhysicsProfile profile);

    /// <summary>Withdraws one request for <paramref name="profile"/>; a profile not asked for is ignored.</summary>
    void WithdrawProfile(PhysicsProfile profile);
}

/// <summary>
/// States how finely the physics must step while this object is in the scene: a level's root names
/// its profile here, a scene may carry one of its own. While several are enabled the physics takes
/// the highest of each figure among them (and auxiliary contacts if any asks for them), so whatever
/// needs more gets it; while none is, the backend
/// steps at its own settings.
/// </summary>
public sealed class PhysicsQuality : Behaviour
{
    [SerializeField] private PhysicsProfile? profile;

    private IPhysicsProfiles? requestedFrom;
    private PhysicsProfile? requested;

    public PhysicsProfile? Profile
    {
        get => profile;
        set
        {
            if (profile == value)
                return;
            profile = value;
            Withdraw();
            if (IsActiveAndEnabled)
                OnEnable();
        }
    }

    protected internal override void OnEnable()
    {
        if (requestedFrom is not null || profile is null || World?.Physics is not IPhysicsProfiles backend)
            return;
        backend.RequestProfile(profile);
        requestedFrom = backend;
        requested = profile;
    }

    protected internal override void OnDisable() => Withdraw();

    /// <summary>Asks the world's physics backend if running and not yet asked (a backend attached late).</summary>
    internal void EnsureRegistered()
    {
        if (IsActiveAndEnabled)
            OnEnable();
    }

    private void Withdraw()
    {
        var backend = requestedFrom;
        var asked = requested;
        requestedFrom = null;
        requested = null;
        if (backend is not null && asked is not null)
            backend.WithdrawProfile(asked);
    }
}
