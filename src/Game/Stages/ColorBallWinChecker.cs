using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Engine.Rendering;
using Corral.Game.Balls;

namespace Corral.Game.Stages;

/// <summary>
/// The goal area of the player's balls: counts balls of <see cref="RequiredColorIndex"/> in its trigger
/// and triggers when it holds <see cref="RequiredBallAmount"/> of them, at once or after staying full
/// for a while. Once triggered it tells the stage's balls through <see cref="OnWinCheckerTriggered"/>.
/// </summary>
public class ColorBallWinChecker : WinChecker
{
    [SerializeField] protected bool m_LockControlOnTrigger;

    /// <summary>Raised for every live ball of the colour that enters, also when the list is already full.</summary>
    public event Action<ColorBall> OnBallEntered = static _ => { };

    /// <summary>Raised for every ball of the colour that leaves.</summary>
    public event Action<ColorBall> OnBallExit = static _ => { };

    /// <summary>Raised with the required colour index and the lock flag each time the area becomes triggered.</summary>
    public event Action<int, bool> OnWinCheckerTriggered = static (_, _) => { };

    [SerializeField] protected string m_BallTag = "Ball";
    [SerializeField] protected int requiredColorIndex;
    [SerializeField] protected int requiredBallAmount = 1;
    [SerializeField] protected bool m_RemoveBallFromListOnExit;
    [SerializeField] protected bool m_StayToTrigger;
    [SerializeField] protected float m_StayDurationToTrigger = 0.7f;
    [SerializeField] protected SpriteRenderer? colorIcon;
    [SerializeField] protected WorldText? countTxt;
    [SerializeField] protected SpriteRenderer? borderLine;
    [NonSerialized] private readonly List<ColorBall> collectedBalls = new();
    [NonSerialized] private float m_BallStayDurationCounter;

    public int RequiredColorIndex => requiredColorIndex;

    public int RequiredBallAmount => requiredBallAmount;

    public bool LockControlOnTrigger => m_LockControlOnTrigger;

    /// <summary>The balls counted now, in entry order; never more than <see cref="RequiredBallAmount"/>.</summary>
    public IReadOnlyList<ColorBall> CollectedBalls => collectedBalls;

    /// <summary>The fill timer of the stay mode, within 0 .. the stay duration.</summary>
    public float BallStayDurationCounter => m_BallStayDurationCounter;

    protected override void Start()
    {
        // Room for every ball it can count and its count texts, so the first balls rolling in make nothing.
        collectedBalls.EnsureCapacity(Math.Clamp(requiredBallAmount, 1, 1024));
        GoalAreaLook.PrepareCounts(countTxt, requiredBallAmount);
        WriteCount();
        if (GoalAreaLook.MainColor(requiredColorIndex) is { } color)
        {
            GoalAreaLook.Tint(colorIcon, color);
            GoalAreaLook.Tint(borderLine, color);
        }
        GoalAreaLook.Show(colorIcon, IsShowCondition);
        GoalAreaLook.Show(countTxt, IsShowCondition);
    }

    protected override void Update()
    {
        if (!m_StayToTrigger || IsTriggered)
            return;
        if (collectedBalls.Count < requiredBallAmount)
        {
            m_BallStayDurationCounter -= Time.DeltaTime;
        }
        else
        {
            m_BallStayDurationCounter += Time.DeltaTime;
            if (m_BallStayDurationCounter >= m_StayDurationToTrigger)
            {
                m_BallStayDurationCounter = 0f;
                IsTriggered = true;
                OnWinCheckerTriggered?.Invoke(requiredColorIndex, m_LockControlOnTrigger);
            }
        }
        m_BallStayDurationCounter = Math.Clamp(m_BallStayDurationCounter, 0f, m_StayDurationToTrigger);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Counts(other, out var ball))
            return;
        if (collectedBalls.Contains(ball) || ball.GetBallsCurrentState()?.ID == EmojiState.Dead)
            return;
        if (collectedBalls.Count < requiredBallAmount)
            collectedBalls.Add(ball);
        WriteCount();
        OnBallEntered?.Invoke(ball);
        if (!m_StayToTrigger && !IsTriggered && collectedBalls.Count >= requiredBallAmount)
        {
            IsTriggered = true;
            OnWinCheckerTriggered?.Invoke(requiredColorIndex, m_LockControlOnTrigger);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.Exists())
        {
            // A dead ball removes itself; its collider is gone by the time its leave arrives, so the
            // balls that went away leave instead of staying counted for good.
            DropBallsGone();
            return;
        }
        if (!Counts(other, out var ball))
            return;
        collectedBalls.Remove(ball);
        OnBallExit?.Invoke(ball);
        AfterExit();
    }

    private void DropBallsGone()
    {
        bool dropped = false;
        for (int i = collectedBalls.Count - 1; i >= 0; i--)
        {
            var ball = collectedBalls[i];
            if (ball.Exists())
                continue;
            collectedBalls.RemoveAt(i);
            OnBallExit?.Invoke(ball);
            dropped = true;
        }
        if (dropped)
            AfterExit();
    }

    private void AfterExit()
    {
        WriteCount();
        if (collectedBalls.Count < requiredBallAmount && m_RemoveBallFromListOnExit)
            IsTriggered = false;
    }

    private bool Counts(Collider other, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ColorBall? ball) => IsBallOfColour(other, m_BallTag, requiredColorIndex, out ball);

    private void WriteCount() => GoalAreaLook.WriteCount(countTxt, collectedBalls.Count, requiredBallAmount);
}
