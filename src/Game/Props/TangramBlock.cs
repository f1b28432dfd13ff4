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
    /// and puts the piece exactly on its target orientation (from its parent, in local mode); writing
    /// the current value does nothing.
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
            if (m_IsLocalEuler)
                Transform.LocalRotation = Rotations.Euler(m_TargetEuler);
            else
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

    /// <summary>
    /// How far the piece is from its target now, in degrees: against its rotation in the world, or in
    /// local mode against its rotation from its parent, so a shape laid down turned keeps the
    /// targets it was drawn with.
    /// </summary>
    public float Deviation() => QuaternionAngle(m_IsLocalEuler ? Transform.LocalRotation : Transform.Rotation, Rotations.Euler(m_TargetEuler));

    /// <summary>The unsigned angle between two rotations, in degrees.</summary>
    public static float QuaternionAngle(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return d > 0.999999f ? 0f : 2f * MathF.Acos(d) * 180f / MathF.PI;
    }
}
