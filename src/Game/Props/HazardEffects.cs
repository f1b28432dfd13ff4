using System.Numerics;
using Corral.Engine;
using Corral.Engine.Rendering;

namespace Corral.Game.Props;

/// <summary>
/// A short flash: the renderer on its object swells from a small to a full size while its colour
/// fades out, then hides.
/// </summary>
public class ExplosionFlash : Behaviour
{
    [SerializeField] protected float m_Duration = 0.3f;
    [SerializeField] protected float m_StartScale = 0.4f;
    [SerializeField] protected float m_EndScale = 4f;
    [SerializeField] protected Color m_Color = new(1f, 0.85f, 0.45f, 0.95f);

    [NonSerialized] private float m_Age;
    [NonSerialized] private Renderer? m_Renderer;

    protected override void Start()
    {
        m_Renderer = GetComponent<Renderer>();
        Apply(0f);
    }

    protected override void Update()
    {
        m_Age += World!.Time.DeltaTime;
        Apply(m_Duration > 0f ? Math.Clamp(m_Age / m_Duration, 0f, 1f) : 1f);
    }

    private void Apply(float f)
    {
        // Quick out, slow settle: most of the swell happens in the first frames.
        float eased = 1f - (1f - f) * (1f - f);
        Transform.LocalScale = Vector3.One * (m_StartScale + (m_EndScale - m_StartScale) * eased);
        if (!m_Renderer.Exists())
            return;
        var c = m_Color;
        m_Renderer.Material.Color = new Color(c.R, c.G, c.B, c.A * (1f - f));
        m_Renderer.Enabled = f < 1f;
    }
}

/// <summary>
/// Shows a fan's wind: one stream of faint streaks along each of its rays, made when the fan starts,
/// from the fan's own ray settings so the look always matches what blows.
/// </summary>
public class WindStreaks : Behaviour
{
    [SerializeField] protected HazardFan? m_Fan;
    [SerializeField] protected Color m_Color = new(1f, 1f, 1f, 0.85f);
    [SerializeField] protected float m_Speed = 6f;
    [SerializeField] protected float m_Rate = 22f;
    [SerializeField] protected float m_Size = 0.17f;

    protected override void Start()
    {
        var fan = m_Fan.Exists() ? m_Fan : GetComponent<HazardFan>();
        if (fan is null)
        {
            Log.Warning($"Wind streaks on '{ObjectName}' have no fan.");
            return;
        }
        for (int i = 0; i < fan.RayCastAmount; i++)
        {
            var go = World!.CreateObject($"Wind {i}");
            go.Transform.SetParent(fan.Transform, worldPositionStays: false);
            go.Transform.LocalPosition = fan.CastPosition + new Vector3(0f, 0f, fan.HorizontalCastOffset * i);
            var fx = go.AddComponent<ParticleEffect>();
            fx.loop = true;
            fx.emissionRate = m_Rate;
            fx.startSpeed = new FloatRange(m_Speed * 0.85f, m_Speed * 1.15f);
            fx.startLifetime = new FloatRange(Reach(fan, i) / m_Speed);
            fx.startSize = new FloatRange(m_Size * 0.7f, m_Size * 1.3f);
            fx.coneAngle = 4f;
            fx.startColors = new List<Color> { m_Color };
            fx.colorOverLifeStart = Color.White;
            fx.colorOverLifeEnd = new Color(1f, 1f, 1f, 0f);
            fx.sizeOverLifeEnd = 0.5f;
            fx.randomSeed = 7 + i;
            fx.Play();
        }
    }

    // Streaks stop where a wind blocker cuts the ray, so the glass reads as shelter.
    private static float Reach(HazardFan fan, int ray)
    {
        if (fan.World?.Physics is { } physics
            && physics.Raycast(fan.RayOrigin(ray), fan.Transform.Up, out var hit, fan.RaycastLength, fan.BlockWindMask, Corral.Engine.Physics.QueryTriggerInteraction.Ignore))
            return hit.Distance;
        return fan.RaycastLength;
    }
}

/// <summary>
/// Sets the value ranges of the particle effect on its object, each written as [min, max] (data
/// files cannot write a range directly). A range left at [0, 0] keeps the effect's own.
/// </summary>
public class ParticleRanges : Behaviour
{
    [SerializeField] protected Vector2 m_Lifetime;
    [SerializeField] protected Vector2 m_Speed;
    [SerializeField] protected Vector2 m_Size;
    [SerializeField] protected Vector2 m_Spin;

    protected override void Awake()
    {
        if (GetComponent<ParticleEffect>() is not { } p)
        {
            Log.Warning($"Particle ranges on '{ObjectName}' have no particle effect on their object.");
            return;
        }
        if (m_Lifetime != Vector2.Zero)
            p.startLifetime = new FloatRange(m_Lifetime.X, m_Lifetime.Y);
        if (m_Speed != Vector2.Zero)
            p.startSpeed = new FloatRange(m_Speed.X, m_Speed.Y);
        if (m_Size != Vector2.Zero)
            p.startSize = new FloatRange(m_Size.X, m_Size.Y);
        if (m_Spin != Vector2.Zero)
            p.spin = new FloatRange(m_Spin.X, m_Spin.Y);
    }
}
