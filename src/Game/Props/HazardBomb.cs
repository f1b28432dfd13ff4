using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Game.Balls;
using Corral.Game.Levels;

namespace Corral.Game.Props;

/// <summary>
/// A bomb that goes off at the first contact with an object on one of its interactable layers: it
/// kills every ball in its radius (invincible or not), throws loose bodies away, breaks walls, leaves
/// its effect behind and is gone. Heavy objects stand the blast.
/// </summary>
public class HazardBomb : Behaviour
{
    [SerializeField] protected LayerMask m_InteractableMask;
    [SerializeField] protected GameObject? m_ExplosionVFX;
    [SerializeField] protected float m_ExplosionRadius = 3f;
    [SerializeField] protected float m_ExplosionForce = 600f;

    [NonSerialized] private readonly List<Collider> m_Hits = new();
    [NonSerialized] private bool m_Exploded;

    /// <summary>Raised once, when the bomb goes off, with where it was.</summary>
    public event Action<Vector3>? Exploded;

    public LayerMask InteractableMask { get => m_InteractableMask; set => m_InteractableMask = value; }

    public GameObject? ExplosionVFX { get => m_ExplosionVFX; set => m_ExplosionVFX = value; }

    public float ExplosionRadius { get => m_ExplosionRadius; set => m_ExplosionRadius = value; }

    public float ExplosionForce { get => m_ExplosionForce; set => m_ExplosionForce = value; }

    public bool HasExploded => m_Exploded;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (m_Exploded || !collision.GameObject.IsInLayerMask(m_InteractableMask))
            return;
        Explode();
    }

    /// <summary>Sets the bomb off now, whatever touched it.</summary>
    public void Explode()
    {
        if (m_Exploded || World?.Physics is not { } physics)
            return;
        m_Exploded = true;
        var data = GlobalVariableSingleton.Instance;
        var position = Transform.Position;
        physics.OverlapSphere(position, m_ExplosionRadius, m_Hits);
        // A body with several colliders (a ball and its fear zone) is blown once, not once per collider.
        var blown = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var hit in m_Hits)
        {
            if (!hit.Exists() || hit.GameObject == GameObject || hit.Transform.IsChildOf(Transform))
                continue;
            var go = hit.GameObject;
            var body = hit.AttachedRigidbody;
            if (data is not null && data.BallsTag.Length > 0 && go.CompareTag(data.BallsTag))
            {
                if (hit.GetComponentInParent<ColorBall>() is { } ball && blown.Add(ball))
                    ball.AddExplosionForce(m_ExplosionForce, position, m_ExplosionRadius);
                continue;
            }
            bool heavy = data is not null && go.IsInLayerMask(data.HeavyInterableMask);
            bool breakable = data is not null && go.IsInLayerMask(data.BreakableMask);
            if (!heavy && !breakable && body is not null)
            {
                if (blown.Add(body))
                    body.AddExplosionForce(m_ExplosionForce, position, m_ExplosionRadius, 0.3f, ForceMode.Force);
            }
            else if (breakable)
            {
                // A wall is broken once, however many of its bricks the blast reaches; a collider on
                // the breakable layers that belongs to no wall is left alone.
                if (hit.GetComponentInParent<BrickWall>() is { } wall && blown.Add(wall))
                    wall.Break(m_ExplosionForce, position, m_ExplosionRadius, ForceMode.Impulse);
            }
        }
        m_Hits.Clear();
        if (m_ExplosionVFX.Exists())
        {
            // The effect joins the level, so it goes when the level is unloaded.
            World!.Instantiate(m_ExplosionVFX, position, Quaternion.Identity, Transform.Parent);
        }
        Exploded?.Invoke(position);
        GameObject.SetActive(false);
    }
}
