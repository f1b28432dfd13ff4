using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Game.Balls;
using Corral.Game.Levels;

namespace Corral.Game.Props;

/// <summary>
/// A rope that must hold: a hazard touching it tears it at the touching particle and loses the level
/// at once (the tied ball goes idle); the tied ball's death lets the rope's first end fall free.
/// </summary>
public class TearableRope : Behaviour
{
    /// <summary>Contacts closer than this tear the rope.</summary>
    public const float TearDistance = 0.01f;

    [SerializeField] private ColorBall? m_LeftAnchor;
    [SerializeField] private RopeAttachment? m_LeftAttachment;
    [SerializeField] private RopeAttachment? m_RightAttachment;

    [NonSerialized] private Rope? rope;
    [NonSerialized] private RopeSolver? solver;
    [NonSerialized] private bool m_RopeCut;
    [NonSerialized] private bool listeningToSolver;
    [NonSerialized] private ColorBall? listenedAnchor;

    public ColorBall? LeftAnchor { get => m_LeftAnchor; set => m_LeftAnchor = value; }

    public RopeAttachment? LeftAttachment { get => m_LeftAttachment; set => m_LeftAttachment = value; }

    public RopeAttachment? RightAttachment { get => m_RightAttachment; set => m_RightAttachment = value; }

    /// <summary>Whether a hazard has torn the rope.</summary>
    public bool RopeCut => m_RopeCut;

    protected override void Awake()
    {
        rope = GetComponent<Rope>();
        solver = GetComponentInParent<RopeSolver>();
        if (rope is null)
            Log.Warning($"Tearable rope on '{ObjectName}' has no rope on its object; it cannot tear.");
        if (solver is null)
            Log.Warning($"Tearable rope on '{ObjectName}' has no rope solver on its object or a parent; it never hears of contacts.");
    }

    protected override void OnEnable()
    {
        if (solver.Exists() && !m_RopeCut && !listeningToSolver)
        {
            solver.OnCollision += OnSolverCollision;
            listeningToSolver = true;
        }
        if (m_LeftAnchor.Exists() && listenedAnchor is null)
        {
            m_LeftAnchor.OnColorBallStateEntered += OnAnchorStateEntered;
            listenedAnchor = m_LeftAnchor;
        }
    }

    protected override void OnDisable()
    {
        StopListeningToSolver();
        if (listenedAnchor is not null)
        {
            listenedAnchor.OnColorBallStateEntered -= OnAnchorStateEntered;
            listenedAnchor = null;
        }
    }

    private void StopListeningToSolver()
    {
        if (!listeningToSolver)
            return;
        listeningToSolver = false;
        if (solver is not null)
            solver.OnCollision -= OnSolverCollision;
    }

    private void OnAnchorStateEntered(EmojiState state)
    {
        // The rope's first end falls free of the dead ball; whether the level is lost is the stage manager's call.
        if (state == EmojiState.Dead && m_LeftAttachment.Exists())
            World?.Destroy(m_LeftAttachment);
    }

    /// <summary>The solver's contacts after a physics step: a hazard within reach tears the rope where it touches.</summary>
    public void OnSolverCollision(RopeSolver from, IReadOnlyList<RopeContact> contacts)
    {
        if (m_RopeCut)
        {
            StopListeningToSolver();
            return;
        }
        if (rope is null)
            return;
        string? hazardTag = GlobalVariableSingleton.Instance?.HazardTag;
        if (string.IsNullOrEmpty(hazardTag))
            return;
        // By index: a foreach through the interface would allocate an enumerator every step.
        for (int c = 0; c < contacts.Count; c++)
        {
            var contact = contacts[c];
            if (!(contact.Distance < TearDistance))
                continue;
            var collider = from.GetCollider(contact.ColliderIndex);
            if (collider is null || !collider.GameObject.CompareTag(hazardTag))
                continue;
            int particle = from.GetParticleOfSimplex(contact.Simplex);
            foreach (var element in rope.Elements)
            {
                if (element.Particle1 != particle)
                    continue;
                rope.Tear(element);
                rope.RebuildConstraints();
                m_RopeCut = true;
                LoseLevel();
            }
        }
    }

    private void LoseLevel()
    {
        var level = World?.FindFirstObjectOfType<CustomLevelController>();
        if (!level.Exists() || level.LevelState != CustomLevelController.State.Playing)
            return;
        if (m_LeftAnchor.Exists())
            m_LeftAnchor.colorBallFSM?.SetCurrentState(EmojiState.Idle);
        level.LevelState = CustomLevelController.State.Lose;
        level.EndLevel();
    }
}
