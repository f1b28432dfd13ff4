using System.Numerics;
using Corral.Engine;
using Corral.Engine.UI;

namespace Corral.Game.Props;

/// <summary>
/// One piece of a tangram shape. Every frame until it is correct it measures how far its orientation
/// is from the target; once below the threshold it snaps exactly onto the target and reports.
/// </summary>
public class TangramBlock : Behaviour
{
    [SerializeField] private Vector3 m_TargetEuler;
    [SerializeField] private bool m_IsLocalEuler;
    [SerializeField] private float m_AngleThreshold = 0.2f;

    /// <summary>Raised together with <see cref="OnTagramCorrect"/>; the scene's listeners hang on it.</summary>
    public readonly UIEvent m_FinishEvent = new();

    [NonSerialized] private bool m_IsCorrect;

    /// <summary>Raised when <see cref="IsCorrect"/> changes.</summary>
    public event Action? OnTagramCorrect;

    public Vector3 TargetEuler { get => m_TargetEuler; set => m_TargetEuler = value; }

    public bool IsLocalEuler { get => m_IsLocalEuler; set => m_IsLocalEuler = value; }

    public float AngleThreshold { get => m_AngleThreshold; set => m_AngleThreshold = value; }

    /// <summary>
    /// Writing a new value reports it (<see cref="OnTagramCorrect"/>, then <see cref="m_FinishEvent"/>)
    /// and puts the piece exactly on its target orientation; writing the current value does nothing.
    /// </summary>
    public bool IsCorrect
    {
        get => m_IsCorrect;
        set
        {
            if (value == m_IsCorrect)
                return;
            OnTagramCorrect?.Invoke();
            m_FinishEvent.Invoke();
            Transform.Rotation = Rotations.Euler(m_TargetEuler);
            m_IsCorrect = value;
        }
    }

    protected override void Update()
    {
        if (m_IsCorrect)
            return;
        IsCorrect = Deviation() < m_AngleThreshold;
    }

    /// <summary>How far the piece is from its target now, in degrees, measured as the piece is set to.</summary>
    public float Deviation() => m_IsLocalEuler
        ? SignedEulerAngle(Transform.LocalEulerAngles, m_TargetEuler)
        : QuaternionAngle(Transform.Rotation, Rotations.Euler(m_TargetEuler));

    /// <summary>
    /// The angle between two Euler-angle triples taken as plain vectors, signed by which way round
    /// world up they turn (a triple of zeros is at no angle to anything).
    /// </summary>
    public static float SignedEulerAngle(Vector3 from, Vector3 to)
    {
        double denominator = Math.Sqrt((double)from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15)
            return 0f;
        double cos = Math.Clamp(Vector3.Dot(from, to) / denominator, -1.0, 1.0);
        float angle = (float)(Math.Acos(cos) * 180.0 / Math.PI);
        return Vector3.Dot(Vector3.UnitY, Vector3.Cross(from, to)) >= 0f ? angle : -angle;
    }

    /// <summary>The unsigned angle between two rotations, in degrees.</summary>
    public static float QuaternionAngle(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return d > 0.999999f ? 0f : 2f * MathF.Acos(d) * 180f / MathF.PI;
    }
}
