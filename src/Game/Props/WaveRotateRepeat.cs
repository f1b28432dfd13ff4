using System.Numerics;
using Corral.Engine;

namespace Corral.Game.Props;

/// <summary>
/// Swings its object about the vertical between yaw +<see cref="m_RotateAngle"/> and −<see cref="m_RotateAngle"/>
/// and back every two seconds of game time, shaped by <see cref="m_RotateCurve"/>. The authored yaw
/// is replaced; the other two angles are kept.
/// </summary>
public class WaveRotateRepeat : Behaviour
{
    [SerializeField] protected AnimationCurve m_RotateCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    [SerializeField] protected float m_RotateAngle = 15f;
    [SerializeField] protected float m_RotateSpeed = 1f;

    [NonSerialized] protected float evaluateValue;
    [NonSerialized] protected Vector3 m_OriginalEuler;
    [NonSerialized] protected Vector3 m_Euler1;
    [NonSerialized] protected Vector3 m_Euler2;

    protected override void Start()
    {
        m_OriginalEuler = Transform.EulerAngles;
        m_Euler1 = new Vector3(m_OriginalEuler.X, m_RotateAngle, m_OriginalEuler.Z);
        m_Euler2 = new Vector3(m_OriginalEuler.X, -m_RotateAngle, m_OriginalEuler.Z);
    }

    protected override void Update()
    {
        double time = Time.GameTimeExact;
        float p = (float)(1.0 - Math.Abs(time % 2.0 - 1.0));
        evaluateValue = m_RotateCurve.Evaluate(p * m_RotateSpeed);
        Transform.Rotation = Rotations.Slerp(Rotations.Euler(m_Euler1), Rotations.Euler(m_Euler2), evaluateValue);
    }
}
