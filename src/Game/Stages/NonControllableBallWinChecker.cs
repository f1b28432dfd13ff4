/*
 * Keeps a list of the matching balls inside a trigger area, capped at the required amount, and
 * shows the count. Entering and leaving both filter by tag and colour through Counts, then update
 * list and text, raise an event and set IsTriggered last. Listeners of the two events therefore
 * see the new count but still the old triggered state.
 */
using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Engine.Rendering;
using Corral.Game.Balls;

namespace Corral.Game.Stages;

/// <summary>
/// A goal area for balls the player does not steer: it only counts and shows the count. The stage
/// manager does not count it; its state is read through <see cref="WinChecker.IsTriggered"/>.
/// </summary>
public class NonControllableBallWinChecker : WinChecker
{
    /// <summary>
    /// Raised for each matching ball, even one that comes when the area is full and is not
    /// collected.
    /// </summary>
    public event Action<ColorBall> OnBallEntered = static _ => { };

    public event Action<ColorBall> OnBallExit = static _ => { };

    [SerializeField] protected string m_BallTag = "Ball";
    [SerializeField] protected int requiredColorIndex;
    [SerializeField] protected int requiredBallAmount = 1;
    /// <summary>
    /// Moves together with the size of collectedBalls.
    /// </summary>
    [NonSerialized] private int collectedBallAmount;
    [SerializeField] protected SpriteRenderer? colorIcon;
    [SerializeField] protected WorldText? countTxt;
    [NonSerialized] private readonly List<ColorBall> collectedBalls = new();

    public int RequiredColorIndex => requiredColorIndex;

    /// <summary>
    /// Set it before Start if possible: Start sizes the list and prepares the count texts from it.
    /// </summary>
    public int RequiredBallAmount
    {
        get => requiredBallAmount;
        set => requiredBallAmount = value;
    }

    public int CollectedBallAmount => collectedBallAmount;

    public IReadOnlyList<ColorBall> CollectedBalls => collectedBalls;

    protected override void Start()
    {
        // Room for every ball it can count and its count texts, so the first balls rolling in make nothing.
        GoalAreaLook.MakeRoom(collectedBalls, requiredBallAmount);
        GoalAreaLook.PrepareCounts(countTxt, requiredBallAmount);
        WriteCount();
        // An index that yields no colour leaves the icon's own tint.
        if (GoalAreaLook.MainColor(requiredColorIndex) is { } color)
            GoalAreaLook.Tint(colorIcon, color);
        GoalAreaLook.Show(colorIcon, IsShowCondition);
        GoalAreaLook.Show(countTxt, IsShowCondition);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Counts(other, out var ball))
            return;
        // Full areas take no more: at 2 of 2 a third ball leaves list and count unchanged.
        if (collectedBallAmount < requiredBallAmount)
        {
            collectedBalls.Add(ball);
            collectedBallAmount++;
        }
        WriteCount();
        OnBallEntered?.Invoke(ball);
        if (collectedBallAmount >= requiredBallAmount)
            IsTriggered = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!Counts(other, out var ball))
            return;
        // Remove is false for a ball that came when the area was full, so its leaving does not
        // lower the count.
        if (collectedBalls.Remove(ball))
            collectedBallAmount--;
        OnBallExit?.Invoke(ball);
        WriteCount();
        if (collectedBallAmount < requiredBallAmount)
            IsTriggered = false;
    }

    private bool Counts(Collider other, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ColorBall? ball) => IsBallOfColour(other, m_BallTag, requiredColorIndex, out ball);

    private void WriteCount() => GoalAreaLook.WriteCount(countTxt, collectedBallAmount, requiredBallAmount);
}
