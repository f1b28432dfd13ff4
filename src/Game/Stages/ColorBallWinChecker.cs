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
    /// <remarks>Handlers added during a raise are called from the next one, and handlers removed during one are still called in it.</remarks>
    public event Action<int, bool> OnWinCheckerTriggered
    {
        add
        {
            if (value is null)
                return;
            foreach (var d in value.GetInvocationList())
                triggeredHandlers.Add((Action<int, bool>)d);
            if (!raisingTriggered && triggeredCopy.Length < triggeredHandlers.Count)
                triggeredCopy = new Action<int, bool>?[Math.Max(4, 2 * triggeredHandlers.Count)];
        }
        remove
        {
            if (value is null)
                return;
            // The last match goes, as a delegate's removal takes it.
            if (value.HasSingleTarget)
            {
                int i = triggeredHandlers.LastIndexOf(value);
                if (i >= 0)
                    triggeredHandlers.RemoveAt(i);
                return;
            }
            var parts = value.GetInvocationList();
            for (int start = triggeredHandlers.Count - parts.Length; start >= 0; start--)
            {
                int k = 0;
                while (k < parts.Length && triggeredHandlers[start + k].Equals(parts[k]))
                    k++;
                if (k == parts.Length)
                {
                    triggeredHandlers.RemoveRange(start, parts.Length);
                    return;
                }
            }
        }
    }

    // A list rather than a delegate: every ball of the stage takes itself off when the area fills,
    // and taking a handler off a delegate makes a new one. The handlers are called from a copy kept
    // for the purpose (a raise from inside a handler makes its own).
    [NonSerialized] private readonly List<Action<int, bool>> triggeredHandlers = new();
    [NonSerialized] private Action<int, bool>?[] triggeredCopy = [];
    [NonSerialized] private bool raisingTriggered;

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
        GoalAreaLook.MakeRoom(collectedBalls, requiredBallAmount);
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
                RaiseTriggered();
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
            RaiseTriggered();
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

    private void RaiseTriggered()
    {
        int n = triggeredHandlers.Count;
        bool outer = !raisingTriggered;
        if (outer && triggeredCopy.Length < n)
            triggeredCopy = new Action<int, bool>?[Math.Max(n, 2 * triggeredCopy.Length)];
        var copy = outer ? triggeredCopy : new Action<int, bool>?[n];
        triggeredHandlers.CopyTo(copy!);
        raisingTriggered = true;
        try
        {
            for (int i = 0; i < n; i++)
                copy[i]!(requiredColorIndex, m_LockControlOnTrigger);
        }
        finally
        {
            if (outer)
            {
                raisingTriggered = false;
                Array.Clear(copy, 0, n);
            }
        }
    }

    private void WriteCount() => GoalAreaLook.WriteCount(countTxt, collectedBalls.Count, requiredBallAmount);
}
