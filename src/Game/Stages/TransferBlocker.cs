/*
 * Switches a list of objects on when the transfer sends its first ball, and off again
 * m_DelayBeforeDisable seconds after the transfer reports its end. It hears the transfer only
 * while enabled.
 */
using System.Collections;
using Corral.Engine;
using Corral.Engine.Routines;

namespace Corral.Game.Stages;

/// <summary>Shows its blocking objects while a ball transfer runs and hides them a moment after it ends.</summary>
public class TransferBlocker : Behaviour
{
    [SerializeField] protected WinCheckerBallTransfer? m_WinCheckerBallTransfer;
    [SerializeField] protected List<GameObject> m_Blocker = new();
    [SerializeField] protected float m_DelayBeforeDisable = 0.5f;

    protected override void OnEnable()
    {
        if (!m_WinCheckerBallTransfer.Exists())
            return;
        m_WinCheckerBallTransfer.OnTransferEnded += OnTransferEnded;
        m_WinCheckerBallTransfer.OnTransferStarted += OnTransferStarted;
    }

    protected override void OnDisable()
    {
        if (!m_WinCheckerBallTransfer.Exists())
            return;
        // Undoes the pair of subscriptions from OnEnable; left in place, they would make each
        // handler run twice after the next enable.
        m_WinCheckerBallTransfer.OnTransferEnded -= OnTransferEnded;
        m_WinCheckerBallTransfer.OnTransferStarted -= OnTransferStarted;
    }

    private void OnTransferStarted() => SetBlockers(true);

    /// <summary>
    /// The ball list is not needed here; the wait runs as a coroutine, so the transfer raising the
    /// event is not held up.
    /// </summary>
    private void OnTransferEnded(List<Balls.ColorBall> balls) => StartCoroutine(CR_DisableBlocker());

    private IEnumerator CR_DisableBlocker()
    {
        yield return new WaitForSeconds(m_DelayBeforeDisable);
        Log.Info("Disable blocker");
        SetBlockers(false);
    }

    private void SetBlockers(bool active)
    {
        foreach (var blocker in m_Blocker)
        {
            // A missing entry is skipped so the remaining blockers still switch.
            if (blocker.Exists())
                blocker.SetActive(active);
        }
    }
}
