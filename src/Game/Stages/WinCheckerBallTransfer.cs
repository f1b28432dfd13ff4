using System.Numerics;
using Corral.Engine;
using Corral.Game.Balls;

namespace Corral.Game.Stages;

/// <summary>
/// Sits beside a <see cref="ColorBallWinChecker"/>: once it has triggered, sends its collected balls
/// one by one, nearest first, through <see cref="PipeHead"/> into the next stage. Runs once per level.
/// </summary>
public class WinCheckerBallTransfer : Behaviour
{
    /// <summary>Raised once, when the first ball is sent.</summary>
    public event Action OnTransferStarted = static () => { };

    /// <summary>Raised with the sent balls each time the balls that left the end pipe catch up with those sent.</summary>
    public event Action<List<ColorBall>> OnTransferEnded = static _ => { };

    [SerializeField] protected Pipeline? m_PipeHead;
    [SerializeField] protected Pipeline? m_PipeEnd;
    [SerializeField] protected float m_TransferInterval = 0.5f;
    [SerializeField] protected float m_DelayOnBeginTransfer = 0.5f;
    [NonSerialized] private ColorBallWinChecker? m_ColorBallWinChecker;
    [NonSerialized] private bool m_FinishTransfer;
    [NonSerialized] private int m_TransferedBallsCounter;
    [NonSerialized] private float m_TransferedBallsTimeCounter;
    [NonSerialized] private bool m_IsCheckerTrigger;
    [NonSerialized] private readonly List<ColorBall> m_TransferedBalls = new();
    [NonSerialized] private float m_DelayBeginCount;
    [NonSerialized] private int m_BallExitPipeCount;
    [NonSerialized] private Action<Pipeline>? endPipeExit;

    public Pipeline? PipeHead => m_PipeHead;

    public Pipeline? PipeEnd => m_PipeEnd;

    /// <summary>The balls sent, in sending order.</summary>
    public List<ColorBall> TransferedBalls => m_TransferedBalls;

    /// <summary>As many balls as the goal area requires have been sent.</summary>
    public bool FinishTransfer => m_FinishTransfer;

    public int TransferedBallsCounter => m_TransferedBallsCounter;

    public int BallExitPipeCount => m_BallExitPipeCount;

    public ColorBallWinChecker? WinChecker => m_ColorBallWinChecker;

    protected override void Start()
    {
        m_ColorBallWinChecker = GetComponent<ColorBallWinChecker>();
        if (m_ColorBallWinChecker is null)
        {
            Log.Error($"Ball transfer on '{ObjectName}' has no ColorBallWinChecker on its object; it will send nothing.");
            return;
        }
        GoalAreaLook.MakeRoom(m_TransferedBalls, m_ColorBallWinChecker.RequiredBallAmount);
        // Every ball goes down the head pipe and then the end one; sent every interval, several travel at once.
        if (m_PipeHead.Exists())
            m_PipeHead.MakeRoom(m_ColorBallWinChecker.RequiredBallAmount);
        if (m_PipeEnd.Exists())
            m_PipeEnd.MakeRoom(m_ColorBallWinChecker.RequiredBallAmount);
        m_ColorBallWinChecker.OnBallEntered += OnBallEntered;
        m_ColorBallWinChecker.OnBallExit += OnBallExit;
        m_ColorBallWinChecker.ChangedTriggerState += OnCheckerChanged;
    }

    protected override void OnDestroy()
    {
        if (m_ColorBallWinChecker is null)
            return;
        m_ColorBallWinChecker.OnBallEntered -= OnBallEntered;
        m_ColorBallWinChecker.OnBallExit -= OnBallExit;
        m_ColorBallWinChecker.ChangedTriggerState -= OnCheckerChanged;
    }

    private void OnBallEntered(ColorBall ball)
    {
    }

    private void OnBallExit(ColorBall ball)
    {
    }

    private void OnCheckerChanged(bool triggered) => m_IsCheckerTrigger = triggered;

    protected override void Update()
    {
        m_TransferedBallsTimeCounter += Time.DeltaTime;
        if (m_ColorBallWinChecker is not { } checker)
            return;
        if (!m_IsCheckerTrigger)
            m_DelayBeginCount = 0f;
        else if (m_TransferedBallsCounter < checker.RequiredBallAmount && m_TransferedBallsTimeCounter > m_TransferInterval && !m_FinishTransfer)
            m_DelayBeginCount += Time.DeltaTime;
        if (m_DelayBeginCount < m_DelayOnBeginTransfer)
            return;
        var collected = checker.CollectedBalls;
        if (collected.Count == 0)
            return;
        var ball = Nearest(collected, Transform.Position);
        if (m_TransferedBalls.Contains(ball))
            return;
        if (m_TransferedBallsCounter == 0)
        {
            OnTransferStarted?.Invoke();
            if (m_PipeEnd.Exists())
                m_PipeEnd.OnObjectExitPipe += endPipeExit ??= OnEndPipeExit;
        }
        ball.Controllable = false;
        ball.Rigidbody.IsKinematic = true;
        if (m_PipeHead.Exists())
            m_PipeHead.Transfer(ball.Transform);
        else
            Log.Error($"Ball transfer on '{ObjectName}' has no head pipe; '{ball.ObjectName}' stays where it is.");
        m_TransferedBalls.Add(ball);
        m_TransferedBallsCounter++;
        m_TransferedBallsTimeCounter = 0f;
        m_FinishTransfer = m_TransferedBallsCounter >= checker.RequiredBallAmount;
    }

    /// <summary>The ball nearest to <paramref name="from"/> on the ground plane; the earlier one wins a tie.</summary>
    internal static ColorBall Nearest(IReadOnlyList<ColorBall> balls, Vector3 from)
    {
        ColorBall best = balls[0];
        float bestDistance = float.MaxValue;
        // By index: asked every frame of a transfer, and a foreach through the interface allocates.
        for (int i = 0; i < balls.Count; i++)
        {
            var ball = balls[i];
            var p = ball.Transform.Position;
            float d = new Vector2(p.X - from.X, p.Z - from.Z).LengthSquared();
            if (d < bestDistance)
            {
                best = ball;
                bestDistance = d;
            }
        }
        return best;
    }

    private void OnEndPipeExit(Pipeline pipe)
    {
        m_BallExitPipeCount++;
        if (m_BallExitPipeCount >= m_TransferedBallsCounter)
            OnTransferEnded?.Invoke(m_TransferedBalls);
    }
}
