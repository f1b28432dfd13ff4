using System.Collections;
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;

namespace Corral.Game.Props;

/// <summary>
/// A trigger box over a hole: a block of the right layer (and name, when asked) that enters is pulled
/// into the hole over <see cref="m_FillDuration"/> seconds, turned upright and left there with its
/// rotation frozen, so balls can roll over it. It keeps its own x, so a long trench fills where the
/// block was pushed in.
/// </summary>
public class GapFiller : Behaviour
{
    [SerializeField] protected bool m_AcceptSpecificNameOnly;
    [SerializeField] protected string m_AcceptableObjectName = string.Empty;
    [SerializeField] protected LayerMask m_BlockCubeMask;
    [SerializeField] protected BoxCollider? m_BoxCollider;
    [SerializeField] protected float m_FillDuration = 0.5f;

    /// <summary>Raised when a block has come to rest in the gap.</summary>
    public event Action<GameObject> OnGapFilled = static _ => { };

    public bool Accepts(GameObject block) =>
        (!m_AcceptSpecificNameOnly || string.Equals(block.Name, m_AcceptableObjectName, StringComparison.Ordinal))
        && block.IsInLayerMask(m_BlockCubeMask);

    protected override void OnTriggerEnter(Collider other)
    {
        var block = other.GameObject;
        if (!Accepts(block))
            return;
        StartCoroutine(CR_FillGap(block, other.AttachedRigidbody ?? block.GetComponent<Rigidbody>()));
    }

    /// <summary>Where a block entering at <paramref name="blockPosition"/> comes to rest.</summary>
    public Vector3 RestingPlace(Vector3 blockPosition)
    {
        var box = m_BoxCollider ?? GetComponent<BoxCollider>();
        var centre = box is null ? Transform.Position : box.Transform.TransformPoint(box.Center);
        return new Vector3(blockPosition.X, centre.Y, centre.Z);
    }

    private IEnumerator CR_FillGap(GameObject block, Rigidbody? body)
    {
        var t0 = block.Transform;
        var from = t0.Position;
        var fromRotation = t0.Rotation;
        var to = RestingPlace(from);
        float duration = MathF.Max(m_FillDuration, 1e-6f);
        float t = 0f;
        while (t < 1f)
        {
            if (!block.Exists())
                yield break;
            t += Time.DeltaTime / duration;
            float k = Math.Clamp(t, 0f, 1f);
            t0.Position = Vector3.Lerp(from, to, k);
            t0.Rotation = Quaternion.Slerp(fromRotation, Quaternion.Identity, k);
            yield return null;
        }
        if (!block.Exists())
            yield break;
        t0.Position = to;
        t0.Rotation = Quaternion.Identity;
        if (body.Exists())
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.Constraints |= RigidbodyConstraints.FreezeRotation;
        }
        OnGapFilled(block);
    }
}
