using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;

namespace Vantor;

/// <summary>
/// Switches an eleven-body ragdoll between physics (enabled: bodies simulated, colliders on) and
/// kinematic (disabled: bodies held, colliders off).
/// </summary>
public class DragdollController : Behaviour
{
    public Rigidbody? pelvis;
    public Rigidbody? lHip;
    public Rigidbody? lKnee;
    public Rigidbody? rHip;
    public Rigidbody? rKnee;
    public Rigidbody? lArm;
    public Rigidbody? lElbow;
    public Rigidbody? rArm;
    public Rigidbody? rElbow;
    public Rigidbody? mSpine;
    public Rigidbody? head;

    public Rigidbody? RootRb => pelvis;

    /// <summary>The bodies in their fixed order; missing ones are skipped.</summary>
    public IEnumerable<Rigidbody> Bodies
    {
        get
        {
            foreach (var body in new[] { pelvis, lHip, lKnee, rHip, rKnee, lArm, lElbow, rArm, rElbow, mSpine, head })
                if (body is not null && body.IsAlive)
                    yield return body;
        }
    }

    protected override void OnEnable() => SetSimulated(true);

    protected override void OnDisable() => SetSimulated(false);

    private void SetSimulated(bool simulated)
    {
        foreach (var body in Bodies)
        {
            body.IsKinematic = !simulated;
            if (body.GetComponent<Collider>() is { } collider)
                collider.Enabled = simulated;
        }
    }

    /// <summary>
    /// Pushes every body with <paramref name="force"/> at <paramref name="position"/>, weighted by
    /// 1 − distance / <paramref name="falloff"/> (clamped to 0..1).
    /// </summary>
    public void AddForce(Vector3 force, Vector3 position, float falloff, ForceMode mode)
    {
        foreach (var body in Bodies)
        {
            float weight = falloff <= 0f ? 0f : Math.Clamp(1f - Vector3.Distance(body.Transform.Position, position) / falloff, 0f, 1f);
            body.AddForceAtPosition(force * weight, position, mode);
        }
    }
}
