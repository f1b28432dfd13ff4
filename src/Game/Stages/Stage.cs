using Corral.Engine;
using Corral.Game.Balls;
using Vantor.Kits.Cameras;

namespace Corral.Game.Stages;

/// <summary>One stage of a level: its starting balls, its camera, its goal areas and the transfer to the next stage.</summary>
[Serializable]
public class Stage
{
    [SerializeField] protected List<ColorBall> m_ColorBalls = new();
    [SerializeField] protected VirtualCamera? m_StageCameraTarget;
    [SerializeField] protected List<ColorBallWinChecker> m_WinCheckers = new();
    [SerializeField] protected WinCheckerBallTransfer? m_WinCheckerBallTransfer;

    public Stage()
    {
    }

    public Stage(IEnumerable<ColorBall> balls, VirtualCamera? camera, IEnumerable<ColorBallWinChecker> winCheckers, WinCheckerBallTransfer? transfer = null)
    {
        m_ColorBalls = balls.ToList();
        m_StageCameraTarget = camera;
        m_WinCheckers = winCheckers.ToList();
        m_WinCheckerBallTransfer = transfer;
    }

    public List<ColorBall> ColorBalls => m_ColorBalls;

    public VirtualCamera? StageCameraTarget => m_StageCameraTarget;

    public List<ColorBallWinChecker> WinCheckers => m_WinCheckers;

    /// <summary>Carries the stage's balls on; none for the last stage.</summary>
    public WinCheckerBallTransfer? WinCheckerBallTransfer => m_WinCheckerBallTransfer.Exists() ? m_WinCheckerBallTransfer : null;
}
