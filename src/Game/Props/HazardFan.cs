using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Game.Balls;
using Corral.Game.Levels;

namespace Corral.Game.Props;

/// <summary>
/// A fan that spins its blades and blows along its up axis. Every frame it casts a row of rays from
/// its local cast position, spaced along its local z; only the first object on each ray is blown,
/// so a wind-blocking wall shelters whatever is behind it.
/// </summary>
public class HazardFan : Behaviour, IRotateObject
{
    [SerializeField] protected LayerMask m_InteractableMask;
    [SerializeField] protected LayerMask m_BlockWindMask;
    [SerializeField] protected Vector3 m_RotateAxis = Vector3.UnitY;
    [SerializeField] protected float m_RotateSpeed = 720f;
    [SerializeField] protected Transform? m_RotateObject;
    [SerializeField] protected float m_WindForce = 10f;
    [SerializeField] protected Vector3 m_CastPosition;
    [SerializeField] protected float m_HorizontalCastOffset = 0.5f;
    [SerializeField] protected int m_RayCastAmount = 1;
    [SerializeField] protected float m_RaycastLength = 5f;

    public LayerMask InteractableMask { get => m_InteractableMask; set => m_InteractableMask = value; }

    public LayerMask BlockWindMask { get => m_BlockWindMask; set => m_BlockWindMask = value; }

    public Transform? RotateObject { get => m_RotateObject; set => m_RotateObject = value; }

    public float WindForce { get => m_WindForce; set => m_WindForce = value; }

    public Vector3 CastPosition { get => m_CastPosition; set => m_CastPosition = value; }

    public float HorizontalCastOffset { get => m_HorizontalCastOffset; set => m_HorizontalCastOffset = value; }

    public int RayCastAmount { get => m_RayCastAmount; set => m_RayCastAmount = value; }

    public float RaycastLength { get => m_RaycastLength; set => m_RaycastLength = value; }

    public Vector3 RotateAxis { get => m_RotateAxis; set => m_RotateAxis = value; }

    public float RotateSpeed { get => m_RotateSpeed; set => m_RotateSpeed = value; }

    /// <summary>The wind: the fan's world up axis times its strength.</summary>
    public Vector3 GetWindForce() => Transform.Up * m_WindForce;

    /// <summary>Where ray <paramref name="index"/> starts, in world space.</summary>
    public Vector3 RayOrigin(int index) =>
        Transform.TransformPoint(new Vector3(m_CastPosition.X, m_CastPosition.Y, m_CastPosition.Z + m_HorizontalCastOffset * index));

    public void Rotate(Vector3 rotateAxis, float rotateSpeed) => Spinning.Turn(m_RotateObject, rotateAxis, rotateSpeed);

    protected override void Update()
    {
        float dt = World!.Time.DeltaTime;
        Rotate(m_RotateAxis, m_RotateSpeed * dt);
        if (m_RayCastAmount <= 0 || World.Physics is not { } physics)
            return;
        string ballsTag = GlobalVariableSingleton.Instance?.BallsTag ?? string.Empty;
        var wind = GetWindForce();
        var up = Transform.Up;
        for (int i = 0; i < m_RayCastAmount; i++)
        {
            // Trigger volumes (goal areas, fear zones) are air to the wind.
            if (!physics.Raycast(RayOrigin(i), up, out var hit, m_RaycastLength, m_InteractableMask, QueryTriggerInteraction.Ignore))
                continue;
            var go = hit.GameObject!;
            // Whatever carries the balls' tag takes the wind as a ball or not at all: it is never
            // shoved as a plain body, even when no ball answers for it.
            if (ballsTag.Length > 0 && go.CompareTag(ballsTag))
                hit.Collider.GetComponentInParent<ColorBall>()?.ApplyWindForce(wind);
            else if (go.IsInLayerMask(m_BlockWindMask))
                continue;
            else if (hit.Rigidbody is { } body)
                body.AddForce(wind * dt, ForceMode.Impulse);
        }
    }
}
