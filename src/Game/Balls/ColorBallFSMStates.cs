using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Game.Levels;
using Vantor.Kits.Pooling;

namespace Corral.Game.Balls;

/// <summary>The tags, input and rules that several ball states share.</summary>
public abstract class ColorBallRulesState : ColorBallsFSMState
{
    protected ColorBallRulesState(ColorBall colorBall, EmojiState id) : base(colorBall, id)
    {
    }

    protected ColorBallFSM Machine => m_ColorBall.colorBallFSM!;

    protected static GlobalDataSO? Data => GlobalVariableSingleton.Instance;

    protected static bool IsPressed => InputManager.Instance?.IsPressing ?? false;

    protected float FrameTime => m_ColorBall.World?.Time.DeltaTime ?? 0f;

    protected float StepTime => m_ColorBall.World?.Time.FixedDeltaTime ?? Engine.Timing.Time.FixedStep;

    // Made with the class rather than at their first use, so a ball's first touch of each kind makes nothing.
    protected static readonly Func<GlobalDataSO, string> HazardTagOf = static d => d.HazardTag;
    protected static readonly Func<GlobalDataSO, string> HeavyObjectTagOf = static d => d.HeavyObjectTag;
    protected static readonly Func<GlobalDataSO, string> WinCheckerTagOf = static d => d.WinCheckerTag;

    protected static bool HasTag(GameObject go, Func<GlobalDataSO, string> tag) =>
        Data is { } data && Tagged(go, tag(data));

    /// <summary>Whether <paramref name="go"/> carries <paramref name="tag"/>; an empty tag names nothing.</summary>
    protected static bool Tagged(GameObject go, string? tag) => tag is { Length: > 0 } && go.CompareTag(tag);

    /// <summary>The ball of <paramref name="go"/> when it is tagged as one, the global data already at hand.</summary>
    protected static ColorBall? BallOf(GameObject go, GlobalDataSO data) => Tagged(go, data.BallsTag) ? go.GetComponent<ColorBall>() : null;

    /// <summary>The other object's ball, when it is tagged as a ball.</summary>
    protected static ColorBall? BallOf(GameObject go) => Data is { } data ? BallOf(go, data) : null;

    protected static bool BallIs(GameObject go, EmojiState state) => BallOf(go)?.GetBallsCurrentState()?.ID == state;

    /// <summary>
    /// Starts pushing when <paramref name="go"/> carries <paramref name="tag"/>, then reads the global
    /// data again, as the switch's listeners may do anything; false when it is gone.
    /// </summary>
    protected bool PushWhenTagged(GameObject go, string? tag, ref GlobalDataSO data)
    {
        if (!Tagged(go, tag))
            return true;
        Machine.SetCurrentState(EmojiState.Pushing);
        if (Data is not { } now)
            return false;
        data = now;
        return true;
    }

    /// <summary>Steers with the pull force, times <paramref name="factor"/>, towards the finger.</summary>
    protected void Steer(float factor = 1f)
    {
        if (InputManager.Instance is { } input)
            m_ColorBall.AddForceMoveToPoint(input.HitPoint, input.PullForce * factor);
    }

    protected void GoToReleasedTarget() => Machine.SetCurrentState(IsPressed ? EmojiState.Active : EmojiState.Idle);

    protected void HazardContact(Collision contact)
    {
        if (HasTag(contact.GameObject, HazardTagOf) && !m_ColorBall.Invincible)
            Machine.SetCurrentState(EmojiState.Dead);
    }

    /// <summary>False when the overlap is with a hazard and the ball is invincible: the overlap is not handled further.</summary>
    protected bool HazardOverlap(Collider other)
    {
        if (!HasTag(other.GameObject, HazardTagOf))
            return true;
        if (m_ColorBall.Invincible)
            return false;
        Machine.SetCurrentState(EmojiState.Dead);
        return true;
    }

    protected void GoalOverlap(Collider other)
    {
        if (HasTag(other.GameObject, WinCheckerTagOf))
            Machine.SetCurrentState(EmojiState.Excited);
    }

    protected void DeadNeighbourOverlap(Collider other)
    {
        if (BallIs(other.GameObject, EmojiState.Dead))
            Machine.SetCurrentState(EmojiState.Scared);
    }
}

/// <summary>
/// A ball in play: a hazard's touch kills it unless it is invincible, a goal area excites it, and a dead
/// ball nearby scares it. States that react otherwise override the hook.
/// </summary>
public abstract class ColorBallLiveState : ColorBallRulesState
{
    protected ColorBallLiveState(ColorBall colorBall, EmojiState id) : base(colorBall, id)
    {
    }

    public override void OnContactBegin(Collision contact) => HazardContact(contact);

    public override void OnOverlapBegin(Collider other)
    {
        if (HazardOverlap(other))
            GoalOverlap(other);
    }

    public override void OnOverlapPersist(Collider other)
    {
        GoalOverlap(other);
        DeadNeighbourOverlap(other);
    }
}

/// <summary>Resting: waits for the player to press.</summary>
public class ColorBallFSMState_Idle : ColorBallLiveState
{
    public ColorBallFSMState_Idle(ColorBall colorBall) : base(colorBall, EmojiState.Idle)
    {
    }

    public override void OnFrame()
    {
        if (m_ColorBall.Controllable && IsPressed)
            Machine.SetCurrentState(EmojiState.Active);
    }
}

/// <summary>Following the finger; goes back to idle after a while released and slow.</summary>
public class ColorBallFSMState_Active : ColorBallLiveState
{
    /// <summary>Below this speed a released ball counts as settling.</summary>
    public const float SettleSpeed = 1.5f;

    protected float m_ActivateTimeCount;

    public ColorBallFSMState_Active(ColorBall colorBall) : base(colorBall, EmojiState.Active)
    {
    }

    public float ActivateTimeCount => m_ActivateTimeCount;

    public override void OnFrame()
    {
        if (!m_ColorBall.Controllable)
            return;
        if (IsPressed)
        {
            Steer();
            return;
        }
        if (m_ColorBall.Rigidbody.Velocity.Length() < SettleSpeed)
        {
            m_ActivateTimeCount += FrameTime;
            if (m_ActivateTimeCount >= m_ColorBall.TimeActivateDelay)
            {
                Machine.SetCurrentState(EmojiState.Idle);
                m_ActivateTimeCount = 0f;
            }
        }
    }

    // Every contact of a rolling crowd comes here each step: the global data is looked up once, and
    // again only after a change of state, whose listeners may do anything.
    public override void OnContactPersist(Collision contact)
    {
        var go = contact.GameObject;
        if (Data is not { } data || !PushWhenTagged(go, data.HeavyObjectTag, ref data))
            return;
        if (BallOf(go, data)?.GetBallsCurrentState()?.ID is EmojiState.Pushing or EmojiState.Supporting)
            Machine.SetCurrentState(EmojiState.Supporting);
    }
}

/// <summary>Happy inside a goal area; calms down a moment after leaving it.</summary>
public class ColorBallFSMState_Excited : ColorBallLiveState
{
    protected float m_ActivateTimeCount;
    protected bool m_IsEnterChecker;

    public ColorBallFSMState_Excited(ColorBall colorBall) : base(colorBall, EmojiState.Excited)
    {
    }

    public bool IsInsideChecker => m_IsEnterChecker;

    public override void OnFrame()
    {
        if (!m_ColorBall.Controllable)
            return;
        if (m_IsEnterChecker)
        {
            if (IsPressed)
                Steer();
            return;
        }
        m_ActivateTimeCount += FrameTime;
        if (m_ActivateTimeCount >= m_ColorBall.TimeExcited)
        {
            GoToReleasedTarget();
            m_ActivateTimeCount = 0f;
            m_IsEnterChecker = false;
        }
    }

    // A goal area does not excite a ball in this state; only a hazard counts.
    public override void OnOverlapBegin(Collider other) => HazardOverlap(other);

    public override void OnOverlapPersist(Collider other)
    {
        if (HasTag(other.GameObject, WinCheckerTagOf))
        {
            m_IsEnterChecker = true;
            m_ActivateTimeCount = 0f;
        }
    }

    public override void OnOverlapEnd(Collider other)
    {
        if (HasTag(other.GameObject, WinCheckerTagOf))
        {
            m_IsEnterChecker = false;
            m_ActivateTimeCount = 0f;
        }
    }
}

/// <summary>Leaning on a heavy object, with a stronger pull, while the contact keeps renewing.</summary>
public class ColorBallFSMState_Pushing : ColorBallLiveState
{
    /// <summary>Pushing and supporting balls pull harder than the finger's force.</summary>
    public const float PushFactor = 1.5f;

    protected float m_PushingTimeCount;

    public ColorBallFSMState_Pushing(ColorBall colorBall) : base(colorBall, EmojiState.Pushing)
    {
    }

    public float PushingTimeCount => m_PushingTimeCount;

    public override void Exit()
    {
        base.Exit();
        m_PushingTimeCount = 0f;
    }

    public override void OnPhysicsStep()
    {
        if (!m_ColorBall.Controllable)
            return;
        m_PushingTimeCount += StepTime;
        bool pressed = IsPressed;
        if (pressed && m_PushingTimeCount >= m_ColorBall.TimeSupportingMax)
            Machine.SetCurrentState(EmojiState.Active);
        else if (!pressed && m_PushingTimeCount >= m_ColorBall.TimePushingMax)
            Machine.SetCurrentState(EmojiState.Idle);
        if (pressed)
            Steer(PushFactor);
    }

    public override void OnContactPersist(Collision contact)
    {
        if (HasTag(contact.GameObject, HeavyObjectTagOf))
            m_PushingTimeCount = 0f;
    }

    public override void OnContactEnd(Collision contact) => GoToReleasedTarget();
}

/// <summary>Leaning on a pushing or supporting ball; the supporting time is shared down a chain of balls.</summary>
public class ColorBallFSMState_Supporting : ColorBallLiveState
{
    protected float m_SupportingTimeCount;

    public ColorBallFSMState_Supporting(ColorBall colorBall) : base(colorBall, EmojiState.Supporting)
    {
    }

    public float SupportingTimeCount => m_SupportingTimeCount;

    public override void Exit()
    {
        base.Exit();
        m_SupportingTimeCount = 0f;
    }

    public override void OnPhysicsStep()
    {
        if (!m_ColorBall.Controllable)
            return;
        m_SupportingTimeCount += StepTime;
        if (m_SupportingTimeCount >= m_ColorBall.TimeSupportingMax)
            GoToReleasedTarget();
        if (IsPressed)
            Steer(ColorBallFSMState_Pushing.PushFactor);
    }

    public override void OnContactPersist(Collision contact)
    {
        var go = contact.GameObject;
        if (Data is not { } data || !PushWhenTagged(go, data.Interactabletag, ref data))
            return;
        if (BallOf(go, data)?.GetBallsCurrentState() is { } other)
        {
            if (other is ColorBallFSMState_Supporting supporting && supporting.SupportingTimeCount < m_SupportingTimeCount)
                m_SupportingTimeCount = supporting.SupportingTimeCount;
            else if (other.ID == EmojiState.Pushing)
                m_SupportingTimeCount = 0f;
        }
    }

    // A goal area does not excite a ball in this state; only a hazard counts.
    public override void OnOverlapBegin(Collider other) => HazardOverlap(other);
}

/// <summary>Frightened by a dead ball nearby; recovers a moment after none is near.</summary>
public class ColorBallFSMState_Scared : ColorBallLiveState
{
    protected float m_ActivateTimeCount;
    protected bool m_IsEnterChecker;

    public ColorBallFSMState_Scared(ColorBall colorBall) : base(colorBall, EmojiState.Scared)
    {
    }

    public override void OnFrame()
    {
        if (!m_ColorBall.Controllable)
            return;
        if (m_IsEnterChecker)
        {
            m_IsEnterChecker = false;
            if (IsPressed)
                Steer();
            return;
        }
        m_ActivateTimeCount += FrameTime;
        if (m_ActivateTimeCount >= m_ColorBall.TimeExcited)
        {
            GoToReleasedTarget();
            m_ActivateTimeCount = 0f;
            m_IsEnterChecker = false;
        }
    }

    public override void OnContactBegin(Collision contact)
    {
        if (HasTag(contact.GameObject, HazardTagOf) && !m_ColorBall.Invincible)
        {
            Machine.SetCurrentState(EmojiState.Dead);
            m_ActivateTimeCount = 0f;
        }
    }

    public override void OnOverlapPersist(Collider other)
    {
        GoalOverlap(other);
        if (BallIs(other.GameObject, EmojiState.Dead))
        {
            m_IsEnterChecker = true;
            m_ActivateTimeCount = 0f;
        }
    }

    public override void OnOverlapEnd(Collider other)
    {
        if (BallOf(other.GameObject)?.GetBallsCurrentState()?.ID is EmojiState.Dead or EmojiState.Scared)
            m_ActivateTimeCount = 0f;
    }
}

/// <summary>Final: scares the balls around it, then leaves the level after a short delay.</summary>
public class ColorBallFSMState_Dead : ColorBallRulesState
{
    protected float m_SelfDestructCount;

    public ColorBallFSMState_Dead(ColorBall colorBall) : base(colorBall, EmojiState.Dead)
    {
    }

    public override void Enter()
    {
        base.Enter();
        m_ColorBall.EnableFearTrigger(true);
    }

    public override void OnFrame()
    {
        if (m_SelfDestructCount < m_ColorBall.SelfDestructDelay)
            m_SelfDestructCount += FrameTime;
        else
            Pool.Release(m_ColorBall.GameObject);
    }
}
