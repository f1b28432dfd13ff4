using System.Collections;
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Engine.Rendering;
using Corral.Engine.Routines;
using Corral.Game.Levels;
using Corral.Game.Stages;
using Vantor;

namespace Corral.Game.Balls;

/// <summary>
/// A coloured ball of a level: a rigid-body sphere with a colour index, an emoji face and its own
/// state machine, to which it forwards every frame, physics step, contact and overlap. Adds extra
/// gravity while airborne. Not controllable until its stage activates it. Its contact hooks and its
/// states read only what was touched, so a crowd's contacts skip their points.
/// </summary>
[ContactPointsUnread]
public partial class ColorBall : InteractableObject
{
    private const float GroundProbeRadius = 0.1f;
    private const float GroundProbeDepth = 0.5f;

    /// <summary>Raised with the state a ball enters, before its face is shown.</summary>
    public event Action<EmojiState>? OnColorBallStateEntered;

    /// <summary>Raised with the state a ball leaves.</summary>
    public event Action<EmojiState>? OnColorBallStateEnded;

    [SerializeField] protected int colorIndex;
    [SerializeField] protected bool m_Invincible;
    [SerializeField] protected Rigidbody? m_Rigidbody;
    [SerializeField] protected Renderer? ballRender;
    [SerializeField] protected string m_highLightColorString = Material.HighlightColor;
    [SerializeField] protected string m_shadowColorString = Material.ShadowColor;
    [SerializeField] protected EmojiController? emojiController;
    [SerializeField] protected Collider? m_FearTrigger;
    [SerializeField] protected LayerMask m_GroundMask;

    [NonSerialized] public ColorBallFSM? colorBallFSM;

    [SerializeField] protected float timePushingMax = 0.25f;
    [SerializeField] protected float timeSupportingMax = 0.25f;
    [SerializeField] protected float timeActivateDelay = 0.5f;
    [SerializeField] protected float m_SelfDestructDelay = 0.2f;
    [SerializeField] protected float timeExcited = 0.2f;

    [NonSerialized] protected Vector3 m_MoveDirection;
    [NonSerialized] protected bool m_Controllable;
    [NonSerialized] protected ColorBallWinChecker? m_CurrentStageWinChecker;
    // One handler for every goal area it listens to: taking it off again then makes no new one.
    [NonSerialized] private Action<int, bool>? winCheckerTriggered;
    // Subscriptions to the level's end not yet used up.
    [NonSerialized] private int m_LevelEndsPending;
    [NonSerialized] private Vector3 windForce;
    [NonSerialized] private bool inWindZone;

    /// <summary>Position in the colour configuration's list; changed only through <see cref="SetColor"/>.</summary>
    public int ColorIndex => colorIndex;

    /// <summary>Whether the player's input steers this ball.</summary>
    public bool Controllable
    {
        get => m_Controllable;
        set => m_Controllable = value;
    }

    /// <summary>Hazard contacts do not kill an invincible ball; an explosion does.</summary>
    public bool Invincible => m_Invincible;

    /// <summary>The ball's body (required).</summary>
    public Rigidbody Rigidbody
    {
        get => m_Rigidbody ?? throw new InvalidOperationException($"Colour ball '{ObjectName}' has no rigid body (m_Rigidbody is empty).");
        set => m_Rigidbody = value;
    }

    /// <summary>The renderer whose material takes the ball's colours.</summary>
    public Renderer? BallRenderer
    {
        get => ballRender;
        set => ballRender = value;
    }

    /// <summary>What counts as ground for the airborne test.</summary>
    public LayerMask GroundMask
    {
        get => m_GroundMask;
        set => m_GroundMask = value;
    }

    public float TimePushingMax => timePushingMax;

    public float TimeSupportingMax => timeSupportingMax;

    public float TimeActivateDelay => timeActivateDelay;

    public float SelfDestructDelay => m_SelfDestructDelay;

    public float TimeExcited => timeExcited;

    /// <summary>The last steering direction: horizontal, shorter than 1 when the ball is off the target's plane.</summary>
    public Vector3 MoveDirection => m_MoveDirection;

    /// <summary>The wind recorded since the last frame.</summary>
    public Vector3 WindForce => windForce;

    /// <summary>Whether any wind reached the ball in the last frame.</summary>
    public bool InWindZone => inWindZone;

    public EmojiController? EmojiController
    {
        get => emojiController;
        set => emojiController = value;
    }

    /// <summary>The trigger switched on when the ball dies, so that balls near it get scared.</summary>
    public Collider? FearTrigger
    {
        get => m_FearTrigger;
        set => m_FearTrigger = value;
    }

    /// <summary>The goal area subscribed to last, or none.</summary>
    public ColorBallWinChecker? CurrentStageWinChecker => m_CurrentStageWinChecker;

    /// <summary>The current state of the ball's machine, or none before its first frame.</summary>
    public ColorBallsFSMState? GetBallsCurrentState() => colorBallFSM?.GetCurrentState();

    protected override void Awake()
    {
        m_Controllable = false;
        objectType = InteractableType.ColorBalls;
        if (colorBallFSM is null)
            InitFSM();
    }

    /// <summary>Creates the machine and registers the seven states.</summary>
    protected virtual void InitFSM()
    {
        colorBallFSM = new ColorBallFSM();
        colorBallFSM.Add(new ColorBallFSMState_Idle(this));
        colorBallFSM.Add(new ColorBallFSMState_Pushing(this));
        colorBallFSM.Add(new ColorBallFSMState_Excited(this));
        colorBallFSM.Add(new ColorBallFSMState_Supporting(this));
        colorBallFSM.Add(new ColorBallFSMState_Dead(this));
        colorBallFSM.Add(new ColorBallFSMState_Active(this));
        colorBallFSM.Add(new ColorBallFSMState_Scared(this));
    }

    protected override void OnEnable()
    {
        if (m_FearTrigger.Exists())
            m_FearTrigger.Enabled = false;
    }

    protected override void Start()
    {
        colorBallFSM!.SetCurrentState(EmojiState.Idle);
        SetColor(colorIndex);
    }

    /// <summary>Gives a ball placed by code its colour; it is painted when the ball starts.</summary>
    public void PresetColorIndex(int index) => colorIndex = index;

    /// <summary>Paints the ball with the colour pack of <paramref name="_colorIndex"/>; skipped without a game manager or colour configuration.</summary>
    protected virtual void SetColor(int _colorIndex)
    {
        if (GameManager.Instance is null || GlobalVariableSingleton.Instance?.ColorBallsConfig is not { } config)
            return;
        colorIndex = _colorIndex;
        if (!ballRender.Exists())
            return;
        var material = ballRender.Material;
        material.Color = config.GetMainColor(colorIndex);
        material.SetColor(m_highLightColorString, config.GetHighLightColor(colorIndex));
        material.SetColor(m_shadowColorString, config.GetShadowColor(colorIndex));
        ballRender.Material = material;
    }

    protected override void Update()
    {
        colorBallFSM?.OnFrame();
        inWindZone = windForce.LengthSquared() >= 1e-10f;
        windForce = Vector3.Zero;
    }

    protected override void FixedUpdate()
    {
        colorBallFSM?.OnPhysicsStep();
        StepMotion();
        // Twice the world's gravity while airborne, so falls feel snappy. A locked (kinematic) ball
        // follows its scripted path instead: its velocity would move it.
        if (m_Rigidbody.Exists() && !m_Rigidbody.IsKinematic && !IsGroundedThisStep())
        {
            var v = m_Rigidbody.Velocity;
            v.Y += (World!.Physics?.Gravity.Y ?? -9.81f) * World.Time.FixedDeltaTime;
            m_Rigidbody.Velocity = v;
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        NoteGroundTouch(collision);
        colorBallFSM?.OnContactBegin(collision);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        NoteGroundTouch(collision);
        colorBallFSM?.OnContactPersist(collision);
    }

    protected override void OnCollisionExit(Collision collision) => colorBallFSM?.OnContactEnd(collision);

    protected override void OnTriggerEnter(Collider other) => colorBallFSM?.OnOverlapBegin(other);

    protected override void OnTriggerStay(Collider other) => colorBallFSM?.OnOverlapPersist(other);

    protected override void OnTriggerExit(Collider other) => colorBallFSM?.OnOverlapEnd(other);

    /// <summary>Whether any collider of the ground mask lies in a small sphere just under the body.</summary>
    public bool IsGrounded()
    {
        if (World?.Physics is not { } physics || !m_Rigidbody.Exists())
            return false;
        return physics.CheckSphere(m_Rigidbody.Position - new Vector3(0f, GroundProbeDepth, 0f), GroundProbeRadius, m_GroundMask);
    }

    /// <summary>Makes the ball playable: <see cref="EmojiState.Idle"/> and controllable.</summary>
    public void SetBallActive()
    {
        if (colorBallFSM is null)
            InitFSM();
        colorBallFSM!.SetCurrentState(EmojiState.Idle);
        m_Controllable = true;
    }

    /// <summary>Remembers the goal area (only the last one) and listens for it being filled.</summary>
    public void SubscribeToWinChecker(ColorBallWinChecker colorBallWinChecker)
    {
        m_CurrentStageWinChecker = colorBallWinChecker;
        colorBallWinChecker.OnWinCheckerTriggered += winCheckerTriggered ??= OnWinCheckerTriggered;
    }

    /// <summary>
    /// A goal area was filled: stop listening to the goal area subscribed last, and if the colour is
    /// the ball's, lose control when asked and stop.
    /// </summary>
    public void OnWinCheckerTriggered(int colorIndex, bool isLockControlOnTriggered)
    {
        if (m_CurrentStageWinChecker.Exists())
            m_CurrentStageWinChecker.OnWinCheckerTriggered -= winCheckerTriggered ??= OnWinCheckerTriggered;
        if (this.colorIndex != colorIndex)
            return;
        m_Controllable = !isLockControlOnTriggered;
        if (m_Rigidbody.Exists())
            m_Rigidbody.Velocity = Vector3.Zero;
    }

    /// <summary>Listens for the level's end; every call adds one more subscription, each runs once.</summary>
    public void SubscribeToLevelController(CustomLevelController customLevelController)
    {
        customLevelController.LevelEnded += OnLevelEnded;
        m_LevelEndsPending++;
    }

    private void OnLevelEnded(LevelController controller)
    {
        // A spent subscription stays in the list: each removal copies the level's whole handler list,
        // which at the end of a crowded level is a copy per ball.
        if (m_LevelEndsPending == 0)
            return;
        m_LevelEndsPending--;
        if (colorBallFSM?.GetCurrentState()?.ID == EmojiState.Dead)
            return;
        colorBallFSM?.SetCurrentState(controller.IsVictory() ? EmojiState.Excited : EmojiState.Scared);
        m_Controllable = false;
    }

    /// <summary>Switches the fear trigger on or off, if the ball has one.</summary>
    public void EnableFearTrigger(bool enabled)
    {
        if (m_FearTrigger.Exists())
            m_FearTrigger.Enabled = enabled;
    }

    /// <summary>Adds <paramref name="direction"/> × <paramref name="force"/> to the body.</summary>
    public void AddForce(Vector3 direction, float force, ForceMode forceMode) => Rigidbody.AddForce(direction * force, forceMode);

    /// <summary>Moves the transform in a straight line to <paramref name="position"/> over <paramref name="duration"/> seconds.</summary>
    public Coroutine MoveToPosition(Vector3 position, float duration) => StartCoroutine(CR_MoveToPosition(position, duration));

    private IEnumerator CR_MoveToPosition(Vector3 position, float duration)
    {
        float t = 0f;
        var start = Transform.Position;
        while (t < 1f)
        {
            t += duration > 0f ? World!.Time.DeltaTime / duration : 1f;
            Transform.Position = Vector3.Lerp(start, position, Math.Clamp(t, 0f, 1f));
            yield return null;
        }
    }

    /// <summary>Kills the ball, even an invincible one, and throws it away from <paramref name="position"/>.</summary>
    public void AddExplosionForce(float force, Vector3 position, float radius)
    {
        colorBallFSM?.SetCurrentState(EmojiState.Dead);
        Rigidbody.AddExplosionForce(force, position, radius, 0.3f, ForceMode.Force);
    }

    /// <summary>Shows the face of <paramref name="state"/>, if the ball has a face.</summary>
    public void SetEmoji(EmojiState state)
    {
        if (emojiController.Exists())
            emojiController.SetEmoji(state);
    }

    /// <summary>Kinematic and stopped when <paramref name="locked"/>, dynamic otherwise.</summary>
    public void LockPhysics(bool locked)
    {
        var body = Rigidbody;
        if (locked)
            body.Velocity = Vector3.Zero;
        body.IsKinematic = locked;
        if (locked)
            body.Velocity = Vector3.Zero;
    }

    /// <summary>Adds <paramref name="wind"/> × the frame time to the velocity (whatever the mass) and records it for this frame. Calls add up.</summary>
    public void ApplyWindForce(Vector3 wind)
    {
        windForce = wind;
        inWindZone = true;
        var body = Rigidbody;
        body.Velocity += wind * World!.Time.DeltaTime;
    }

    internal void RaiseStateEntered(EmojiState state) => OnColorBallStateEntered?.Invoke(state);

    internal void RaiseStateEnded(EmojiState state) => OnColorBallStateEnded?.Invoke(state);
}
