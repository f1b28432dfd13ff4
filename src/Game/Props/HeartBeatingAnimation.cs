using System.Numerics;
using Corral.Engine;

namespace Corral.Game.Props;

/// <summary>
/// Beats like a heart: from <see cref="m_StartBeatingAfter"/> seconds after its first frame the local
/// scale grows by <see cref="m_BeatingScaleUp"/> × the curve, <see cref="m_BeatingSpeed"/> times a second.
/// </summary>
public class HeartBeatingAnimation : Behaviour
{
    [SerializeField] protected float m_BeatingScaleUp = 0.15f;
    [SerializeField] protected float m_BeatingSpeed = 1f;
    [SerializeField] protected AnimationCurve m_BeatingCurve = new(new Keyframe(0f, 0f), new Keyframe(0.15f, 1f), new Keyframe(0.3f, 0.2f), new Keyframe(0.45f, 0.7f), new Keyframe(1f, 0f));
    [SerializeField] protected float m_StartBeatingAfter;

    [NonSerialized] protected Vector3 m_OriginalScale;
    [NonSerialized] protected float m_StartBeatingTime;

    protected override void Start()
    {
        m_OriginalScale = Transform.LocalScale;
        m_StartBeatingTime = Time.GameTime + m_StartBeatingAfter;
    }

    protected override void Update()
    {
        double time = Time.GameTimeExact;
        if (time <= m_StartBeatingTime)
            return;
        double beats = time * m_BeatingSpeed;
        float f = (float)(beats - Math.Floor(beats));
        Transform.LocalScale = m_OriginalScale + Vector3.One * (m_BeatingScaleUp * m_BeatingCurve.Evaluate(f));
    }
}
