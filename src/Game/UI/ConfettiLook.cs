using Corral.Engine;
using Corral.Engine.Rendering;

namespace Corral.Game.UI;

/// <summary>
/// Gives a particle effect the game's confetti look: one short burst of spinning paper squares in
/// the ball colours that tumble down and fade. The ranges are set here because the data files cannot
/// write a value range yet.
/// </summary>
public class ConfettiLook : Behaviour
{
    [SerializeField] private ParticleEffect? m_Effect;
    [SerializeField] private int m_Count = 90;
    [SerializeField] private float m_MinSpeed = 13f;
    [SerializeField] private float m_MaxSpeed = 19f;

    public ParticleEffect? Effect { get => m_Effect; set => m_Effect = value; }

    public static readonly Color[] Colors =
    {
        Color.FromHex("#FF5A5F"), Color.FromHex("#FFB627"), Color.FromHex("#4CD964"), Color.FromHex("#2E9BFF"),
        Color.FromHex("#A463F2"), Color.FromHex("#FF6FB5"), Color.White,
    };

    protected override void Awake()
    {
        var p = m_Effect.Exists() ? m_Effect : GetComponent<ParticleEffect>();
        if (p is null)
        {
            Log.Warning($"'{ObjectName}' has no particle effect to dress as confetti.");
            return;
        }
        p.loop = false;
        p.duration = 0.4f;
        p.bursts.Clear();
        p.bursts.Add(new ParticleBurst(0f, m_Count * 2 / 3));
        p.bursts.Add(new ParticleBurst(0.2f, m_Count - m_Count * 2 / 3));
        p.startLifetime = new FloatRange(2.2f, 3f);
        p.startSpeed = new FloatRange(m_MinSpeed, m_MaxSpeed);
        p.startSize = new FloatRange(0.15f, 0.26f);
        p.spin = new FloatRange(180f, 620f);
        p.gravity = 0.7f;
        p.drag = 0.7f;
        p.coneAngle = 20f;
        p.look = ParticleLook.Square;
        p.sizeOverLifeEnd = 0.6f;
        p.colorOverLifeEnd = Color.White.WithAlpha(0f);
        p.startColors = Colors.ToList();
    }
}
