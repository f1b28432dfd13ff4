using Patterns;

namespace Corral.Game.Balls;

/// <summary>The state of a colour ball, also the index of its emoji face.</summary>
public enum EmojiState
{
    Idle = 0,
    Active = 1,
    Excited = 2,
    Pushing = 3,
    Dead = 4,
    Supporting = 5,
    Scared = 6,
}

/// <summary>A colour ball's machine: states keyed by their <see cref="EmojiState"/>.</summary>
public class ColorBallFSM : FSM
{
    public new ColorBallsFSMState? GetCurrentState() => (ColorBallsFSMState?)m_currentState;

    /// <summary>Registers <paramref name="state"/> under its <see cref="ColorBallsFSMState.ID"/>; a second one with the same ID is an error.</summary>
    public void Add(ColorBallsFSMState state) => Add((int)state.ID, state);

    /// <summary>The state registered under <paramref name="key"/>; a key never registered is an error.</summary>
    public ColorBallsFSMState GetState(EmojiState key) => (ColorBallsFSMState)GetState((int)key);

    /// <summary>
    /// Switches to the state of <paramref name="stateKey"/>, unless it is already current: then
    /// nothing happens (no exit, no enter, no events). Takes effect at once, also from inside a hook.
    /// </summary>
    public void SetCurrentState(EmojiState stateKey)
    {
        var next = GetState(stateKey);
        if (next is null)
            return;
        if (GetCurrentState() is { } current && current.ID == stateKey)
            return;
        SetCurrentState((State)next);
    }
}

/// <summary>Base of the seven ball states: entering raises the ball's events and shows the state's face.</summary>
public class ColorBallsFSMState : State
{
    protected ColorBall m_ColorBall;
    private readonly EmojiState _id;

    public ColorBallsFSMState(FSM fsm, ColorBall colorBall, EmojiState id) : base(fsm)
    {
        m_ColorBall = colorBall;
        _id = id;
    }

    /// <summary>Takes the machine from the ball's <see cref="ColorBall.colorBallFSM"/>.</summary>
    public ColorBallsFSMState(ColorBall colorBall, EmojiState id)
    {
        m_ColorBall = colorBall;
        m_fsm = colorBall.colorBallFSM;
        _id = id;
    }

    public EmojiState ID => _id;

    public ColorBall ColorBall => m_ColorBall;

    public override void Enter()
    {
        m_ColorBall.RaiseStateEntered(ID);
        m_ColorBall.SetEmoji(ID);
    }

    public override void Exit() => m_ColorBall.RaiseStateEnded(ID);
}
