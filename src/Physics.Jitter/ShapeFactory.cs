using System.Numerics;
using System.Runtime.CompilerServices;
using Corral.Engine;
using Corral.Engine.Physics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Corral.Physics.Jitter;

/// <summary>
/// A collider's shape placed in its body's frame (the body's position and rotation, unscaled), before
/// the shift to the centre of mass. Scale is baked into the sizes and vertices.
/// </summary>
/// <remarks>
/// A collider on a rigid body keeps its plan, so that the next rebuild (a piece whose scale is being
/// animated rebuilds every step) resizes the same Jitter shapes instead of making new ones.
/// </remarks>
internal sealed class ShapePlan
{
    /// <summary>A primitive centred at its own origin, placed by <see cref="Translation"/> and <see cref="Rotation"/>.</summary>
    public RigidBodyShape? Primitive;
    public Vector3 Translation;
    public Quaternion Rotation = Quaternion.Identity;

    /// <summary>The primitive placed in the body frame, to measure its mass; never in a world.</summary>
    public TransformedShape? MassFrame;

    /// <summary>The primitive shifted off the centre of mass, as last put on the body.</summary>
    public TransformedShape? Placed;

    /// <summary>Convex hull points in the body frame.</summary>
    public PointCloudShape? Hull;

    /// <summary>Triangle mesh in the body frame (static level geometry; no mass).</summary>
    public JVector[]? TriangleVertices;
    public int[]? TriangleIndices;

    public bool HasMass => TriangleVertices is null;
}

internal static class ShapeFactory
{
    private const float MinSize = 1e-4f;

    /// <summary>
    /// The collider's shape in the body frame, or none (with a warning) when it has no usable geometry.
    /// Given the collider's last plan, whose shapes are off every body by now, it is filled in again and
    /// a primitive of the same kind is resized in place.
    /// </summary>
    public static ShapePlan? Describe(Collider collider, in Matrix4x4 toBody, bool staticBody, Engine.Logging.Logger log, ShapePlan? reuse = null)
    {
        Matrix4x4.Decompose(toBody, out var scale, out var rotation, out _);
        scale = Vector3.Abs(scale);
        if (!float.IsFinite(scale.X + scale.Y + scale.Z) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W))
        {
            log.Warning($"Collider on '{collider.ObjectName}' has a non-invertible or broken transform; it is ignored.");
            return null;
        }
        rotation = rotation.LengthSquared() > 0.5f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        switch (collider)
        {
            case SphereCollider s:
            {
                float r = MathF.Max(s.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), MinSize);
                return Primitive(reuse, Sphere(reuse, r), Vector3.Transform(s.Center, toBody), Quaternion.Identity);
            }
            case BoxCollider b:
            {
                var size = Vector3.Max(b.Size * scale, new Vector3(MinSize));
                return Primitive(reuse, Box(reuse, size), Vector3.Transform(b.Center, toBody), rotation);
            }
            case CapsuleCollider c:
                return Capsule(c, toBody, scale, rotation, reuse);
            case MeshCollider m:
                return Mesh(m, toBody, staticBody, log);
            default:
                log.Warning($"Collider type {collider.GetType().Name} on '{collider.ObjectName}' is not supported by the physics backend; it is ignored.");
                return null;
        }
    }

    private static ShapePlan Primitive(ShapePlan? reuse, RigidBodyShape primitive, Vector3 translation, Quaternion rotation)
    {
        var plan = reuse ?? new ShapePlan();
        plan.Primitive = primitive;
        plan.Translation = translation;
        plan.Rotation = rotation;
        plan.Hull = null;
        plan.TriangleVertices = null;
        plan.TriangleIndices = null;
        return plan;
    }

    /// <summary>The plan's last primitive when it is of the kind wanted and on no body (nor is its frame), else none.</summary>
    private static T? Spare<T>(ShapePlan? plan) where T : RigidBodyShape =>
        plan?.Primitive is T shape && shape.RigidBody is null && plan.Placed?.RigidBody is null ? shape : null;

    private static SphereShape Sphere(ShapePlan? reuse, float radius)
    {
        if (Spare<SphereShape>(reuse) is not { } sphere)
            return new SphereShape(radius);
        sphere.Radius = radius;
        return Renew(sphere);
    }

    private static BoxShape Box(ShapePlan? reuse, Vector3 size)
    {
        if (Spare<BoxShape>(reuse) is not { } box)
            return new BoxShape(size.X, size.Y, size.Z);
        box.Size = size;
        return Renew(box);
    }

    private static CapsuleShape CapsuleOf(ShapePlan? reuse, float radius, float length)
    {
        if (Spare<CapsuleShape>(reuse) is not { } capsule)
            return new CapsuleShape(radius, length);
        capsule.Radius = radius;
        capsule.Length = length;
        return Renew(capsule);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = nameof(Shape.ShapeId))]
    private static extern ref ulong IdOf(Shape shape);

    /// <summary>
    /// Gives a resized shape the id a new one would have taken. Ids order a step's contacts and pairs,
    /// so a shape put back on its body sorts exactly as a newly made one did.
    /// </summary>
    private static T Renew<T>(T shape) where T : Shape
    {
        IdOf(shape) = Jitter2.World.RequestId();
        return shape;
    }

    /// <summary>The plan's frame of <paramref name="primitive"/> moved to a new place, or a new one when it has none to spare.</summary>
    private static TransformedShape Frame(TransformedShape? spare, RigidBodyShape primitive, Vector3 translation, Quaternion rotation)
    {
        var matrix = JMatrix.CreateFromQuaternion(rotation);
        // A new frame checks its numbers; one moved in place does not, so a broken one is made anew to be refused alike.
        if (spare is null || spare.OriginalShape != primitive || spare.RigidBody is not null || !float.IsFinite(translation.X + translation.Y + translation.Z))
            return new TransformedShape(primitive, translation, matrix);
        spare.Translation = translation;
        spare.Transformation = matrix;
        return Renew(spare);
    }

    private static ShapePlan Capsule(CapsuleCollider c, in Matrix4x4 toBody, Vector3 scale, Quaternion rotation, ShapePlan? reuse)
    {
        float axisScale = c.Direction switch { 0 => scale.X, 1 => scale.Y, _ => scale.Z };
        float radialScale = c.Direction switch
        {
            0 => MathF.Max(scale.Y, scale.Z),
            1 => MathF.Max(scale.X, scale.Z),
            _ => MathF.Max(scale.X, scale.Y),
        };
        float r = MathF.Max(c.Radius * radialScale, MinSize);
        float length = c.Height * axisScale - 2f * r;
        var center = Vector3.Transform(c.Center, toBody);
        if (length <= MinSize)
            return Primitive(reuse, Sphere(reuse, r), center, Quaternion.Identity);
        // Jitter's capsule lies along Y; turn it onto the chosen local axis first.
        var toAxis = c.Direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        return Primitive(reuse, CapsuleOf(reuse, r, length), center, Quaternion.Normalize(rotation * toAxis));
    }

    private static ShapePlan? Mesh(MeshCollider m, in Matrix4x4 toBody, bool staticBody, Engine.Logging.Logger log)
    {
        var verts = m.Vertices;
        var idx = m.Indices;
        if (idx.Count % 3 != 0 || !IndicesInRange(idx, verts.Count))
        {
            log.Error($"Mesh collider on '{m.ObjectName}': the triangle list is broken ({idx.Count} indices for {verts.Count} vertices); it is ignored.");
            return null;
        }
        if (!m.Convex && staticBody)
        {
            var tv = new JVector[verts.Count];
            for (int i = 0; i < tv.Length; i++)
                tv[i] = Vector3.Transform(verts[i], toBody);
            var ti = new int[idx.Count];
            for (int i = 0; i < ti.Length; i++)
                ti[i] = idx[i];
            if (ti.Length == 0)
            {
                log.Warning($"Mesh collider on '{m.ObjectName}' has no triangles; it is ignored.");
                return null;
            }
            return new ShapePlan { TriangleVertices = tv, TriangleIndices = ti };
        }
        var points = new List<JVector>(verts.Count);
        var seen = new HashSet<Vector3>();
        foreach (var v in verts)
        {
            var p = Vector3.Transform(v, toBody);
            if (seen.Add(p))
                points.Add(p);
        }
        if (points.Count < 4)
        {
            log.Warning($"Mesh collider on '{m.ObjectName}' has fewer than four distinct vertices, so it has no volume; it is ignored.");
            return null;
        }
        return new ShapePlan { Hull = new PointCloudShape(points) };
    }

    private static bool IndicesInRange(IReadOnlyList<int> idx, int count)
    {
        for (int i = 0; i < idx.Count; i++)
        {
            if ((uint)idx[i] >= (uint)count)
                return false;
        }
        return true;
    }

    /// <summary>Unit-density mass, centre of mass and inertia about the body origin of a shape with mass.</summary>
    public static void MassProperties(ShapePlan plan, out double mass, out Vector3 com, out JSymmetricMatrix inertia)
    {
        float m;
        JVector c;
        if (plan.Hull is { } hull)
        {
            hull.CalculateMassInertia(out inertia, out c, out m);
        }
        else
        {
            var placed = plan.MassFrame = Frame(plan.MassFrame, plan.Primitive!, plan.Translation, plan.Rotation);
            placed.CalculateMassInertia(out inertia, out c, out m);
        }
        mass = m;
        com = c;
    }

    /// <summary>Builds the Jitter shapes of a plan shifted so that <paramref name="centerOfMass"/> is the body origin.</summary>
    public static void Materialize(ShapePlan plan, Vector3 centerOfMass, List<RigidBodyShape> into)
    {
        if (plan.Hull is { } hull)
        {
            hull.Shift = -(JVector)centerOfMass;
            into.Add(hull);
            return;
        }
        if (plan.TriangleVertices is { } tv)
        {
            var shifted = new JVector[tv.Length];
            JVector c = centerOfMass;
            for (int i = 0; i < tv.Length; i++)
                shifted[i] = tv[i] - c;
            var mesh = new TriangleMesh(shifted, plan.TriangleIndices!, ignoreDegenerated: true);
            into.AddRange(TriangleShape.CreateAllShapes(mesh));
            return;
        }
        var offset = plan.Translation - centerOfMass;
        bool plain = offset.LengthSquared() < 1e-12f && MathF.Abs(MathF.Abs(plan.Rotation.W) - 1f) < 1e-6f;
        into.Add(plain ? plan.Primitive! : plan.Placed = Frame(plan.Placed, plan.Primitive!, offset, plan.Rotation));
    }
}
