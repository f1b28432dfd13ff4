namespace Corral.Game.Balls;

/// <summary>
/// A ball the player does not steer: invincible to hazards (a bomb still kills it), its fear trigger
/// as authored, and nothing activates it.
/// </summary>
public class UncontrollableColorBall : ColorBall
{
    protected override void OnEnable()
    {
    }

    protected override void Start()
    {
        m_Invincible = true;
        base.Start();
    }
}
