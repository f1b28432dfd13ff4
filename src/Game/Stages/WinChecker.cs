using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Game.Balls;

namespace Corral.Game.Stages;

/// <summary>
/// A goal area of a stage: a trigger volume that reports when it holds enough balls.
/// <see cref="ChangedTriggerState"/> is raised with the new value whenever <see cref="IsTriggered"/> changes.
/// </summary>
public abstract class WinChecker : Behaviour
{
    [NonSerialized] private bool isTriggered;
    [SerializeField] protected bool isShowCondition = true;

    /// <summary>Raised with the new trigger state; it starts with a handler that does nothing.</summary>
    public event Action<bool> ChangedTriggerState = static _ => { };

    /// <summary>Whether the goal area holds what it needs. Setting the current value again raises nothing.</summary>
    public bool IsTriggered
    {
        get => isTriggered;
        protected internal set
        {
            if (value == isTriggered)
                return;
            isTriggered = value;
            ChangedTriggerState?.Invoke(value);
        }
    }

    /// <summary>Whether the colour icon and the count text are shown.</summary>
    public bool IsShowCondition
    {
        get => isShowCondition;
        set => isShowCondition = value;
    }

    /// <summary>Whether a collider is a ball that a goal area of this colour looks at: the tag matches and it carries a ball of the colour.</summary>
    protected static bool IsBallOfColour(Collider other, string ballTag, int colorIndex, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ColorBall? ball)
    {
        ball = null;
        if (!other.Exists() || !other.CompareTag(ballTag))
            return false;
        if (other.GetComponent<ColorBall>() is not { } found || found.ColorIndex != colorIndex)
            return false;
        ball = found;
        return true;
    }
}
