using System.Numerics;
using Corral.Engine;

namespace Corral.Game.Props;

/// <summary>
/// Spins a saw blade. The blade kills because its object carries the hazard tag; this component only turns it.
/// </summary>
public class HazardSaw : Behaviour, IRotateObject
{
    [SerializeField] protected Vector3 m_RotateAxis = Vector3.UnitY;
    [SerializeField] protected float m_RotateSpeed = 360f;
    [SerializeField] protected Transform? m_RotateObject;

    public Transform? RotateObject { get => m_RotateObject; set => m_RotateObject = value; }

    public Vector3 RotateAxis { get => m_RotateAxis; set => m_RotateAxis = value; }

    public float RotateSpeed { get => m_RotateSpeed; set => m_RotateSpeed = value; }

    protected override void Update() => Rotate(m_RotateAxis, m_RotateSpeed * World!.Time.DeltaTime);

    public void Rotate(Vector3 rotateAxis, float rotateSpeed) => Spinning.Turn(m_RotateObject, rotateAxis, rotateSpeed);
}
