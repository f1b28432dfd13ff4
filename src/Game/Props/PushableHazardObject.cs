using System.Globalization;
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Vantor.Kits.Paths;

namespace Corral.Game.Props;

/// <summary>
/// A hazard body that a push slides along a path: while something touches it and moves against
/// it, its velocity is set along the path at 1 unit per second, towards the path's end when the
/// push runs along +x and towards its start otherwise.
/// </summary>
public class PushableHazardObject : Behaviour
{
    [SerializeField] protected PathCreator? m_Path;
    [SerializeField] protected Rigidbody? m_Rigidbody;

    private const double PushQuietSeconds = 0.5;

    [NonSerialized] private double lastPushTime = double.NegativeInfinity;

    public PathCreator? Path { get => m_Path; set => m_Path = value; }

    public Rigidbody? Body { get => m_Rigidbody; set => m_Rigidbody = value; }

    protected override void Start()
    {
        if (!m_Path.Exists() || !m_Rigidbody.Exists())
            Log.Warning($"Pushed hazard on '{ObjectName}' needs a path and a rigid body; pushes will not steer it.");
    }

    protected override void OnCollisionStay(Collision collision)
    {
        var relative = collision.RelativeVelocity;
        if (relative.Length() <= 0.1f || !m_Path.Exists() || !m_Rigidbody.Exists())
            return;
        var path = m_Path.Path;
        float t = path.GetClosestTimeOnPath(m_Rigidbody.Position);
        var push = Vector3.Normalize(relative);
        float along = Math.Clamp(t + push.X, 0f, 1f);
        m_Rigidbody.Velocity = path.GetDirection(along, EndOfPathInstruction.Reverse) * push.Length();
        // A push lasts many contacts, and a shoved block bounces off and back on its pushers: say so
        // once, when it starts after a quiet spell.
        double now = World!.Time.FixedTimeExact;
        if (now - lastPushTime > PushQuietSeconds)
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "{0} {1}", along, push));
        lastPushTime = now;
    }
}
