/*
 * Hands a stored centre of mass to the referenced body in Awake, the one place where the two
 * fields meet.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;

namespace Corral.Game.Balls;

/// <summary>Moves a rigid body's centre of mass (local coordinates) when created.</summary>
public class COMModifier : Behaviour
{
    [SerializeField] private Vector3 m_CenterOfMass;
    [SerializeField] private Rigidbody? m_Rigidbody;

    /// <summary>
    /// Setting this after Awake changes only the field, not the body.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => m_CenterOfMass;
        set => m_CenterOfMass = value;
    }

    public Rigidbody? Rigidbody
    {
        get => m_Rigidbody;
        set => m_Rigidbody = value;
    }

    protected override void Awake()
    {
        // With no body assigned, the offset is skipped without an error.
        if (m_Rigidbody.Exists())
            m_Rigidbody.CenterOfMass = m_CenterOfMass;
    }
}
