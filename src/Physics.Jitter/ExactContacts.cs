using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Corral.Physics.Jitter;

/// <summary>
/// Closed-form contacts for the pairs a board of balls is made of: sphere on sphere and sphere on box.
/// Jitter2's general narrow phase searches the shapes' support points (MPR, then EPA past 2 cm of
/// overlap) to a tolerance for every nearby pair; for these shapes the answer is a line of algebra, and
/// the contact is one exact point where the general search left a few points within half a centimetre of
/// it. Every other pair of shapes goes to Jitter2.
/// </summary>
internal static class ExactContacts
{
    public enum Outcome
    {
        /// <summary>Not a pair of shapes solved here, or a case without a defined normal: Jitter2 decides.</summary>
        NotHandled,

        /// <summary>The shapes neither overlap nor touch: no new contact (an old one lives until it breaks).</summary>
        Apart,

        /// <summary>The shapes overlap or touch; the points and normal say where.</summary>
        Touching,
    }

    /// <summary>
    /// Where <paramref name="a"/> and <paramref name="b"/> overlap, in Jitter2's convention: a point on
    /// each shape (the deepest inside the other), and the unit normal from <paramref name="a"/> toward
    /// <paramref name="b"/>, along which moving <paramref name="b"/> separates them.
    /// </summary>
    public static Outcome Collide(RigidBodyShape a, RigidBodyShape b, out JVector pointA, out JVector pointB, out JVector normal)
    {
        pointA = pointB = normal = default;
        var kindA = Classify(a, out var primitiveA, out var poseA);
        if (kindA == Kind.Other)
            return Outcome.NotHandled;
        var kindB = Classify(b, out var primitiveB, out var poseB);
        switch (kindA, kindB)
        {
            case (Kind.Sphere, Kind.Sphere):
                return Spheres(
                    Centre(a.RigidBody!, poseA), Unsafe.As<SphereShape>(primitiveA).Radius,
                    Centre(b.RigidBody!, poseB), Unsafe.As<SphereShape>(primitiveB).Radius,
                    out pointA, out pointB, out normal);
            case (Kind.Sphere, Kind.Box):
            {
                var outcome = SphereOnBox(a.RigidBody!, poseA, Unsafe.As<SphereShape>(primitiveA).Radius,
                    b.RigidBody!, poseB, Unsafe.As<BoxShape>(primitiveB), out pointA, out pointB, out var outOfBox);
                normal = -outOfBox;
                return outcome;
            }
            case (Kind.Box, Kind.Sphere):
                return SphereOnBox(b.RigidBody!, poseB, Unsafe.As<SphereShape>(primitiveB).Radius,
                    a.RigidBody!, poseA, Unsafe.As<BoxShape>(primitiveA), out pointB, out pointA, out normal);
            default:
                return Outcome.NotHandled;
        }
    }

    private enum Kind { Other, Sphere, Box }

    private static Kind Classify(RigidBodyShape shape, out RigidBodyShape primitive, out TransformedShape? pose)
    {
        // Exact types, not casts: the pair filter asks for every nearby pair, and a type test against
        // an unsealed class walks the hierarchy on every miss. Our worlds only make these types.
        pose = shape.GetType() == typeof(TransformedShape) ? Unsafe.As<TransformedShape>(shape) : null;
        // The frames our shape factory puts round a primitive only ever move and turn it, never scale it.
        primitive = pose is null ? shape : pose.OriginalShape;
        var type = primitive.GetType();
        return type == typeof(SphereShape) ? Kind.Sphere : type == typeof(BoxShape) ? Kind.Box : Kind.Other;
    }

    private static JVector Centre(RigidBody body, TransformedShape? pose)
    {
        ref var data = ref body.Data;
        if (pose is null)
            return data.Position;
        JVector.Transform(pose.Translation, data.Orientation, out var offset);
        return data.Position + offset;
    }

    private static Outcome Spheres(in JVector centreA, float radiusA, in JVector centreB, float radiusB,
        out JVector pointA, out JVector pointB, out JVector normal)
    {
        var apart = centreB - centreA;
        float distanceSquared = apart.LengthSquared();
        float reach = radiusA + radiusB;
        pointA = pointB = normal = default;
        // Surfaces that just touch count as a contact, as they do for Jitter2's search.
        if (distanceSquared > reach * reach)
            return Outcome.Apart;
        // Centres on top of each other push apart in no particular direction.
        if (distanceSquared < 1e-12f)
            return Outcome.NotHandled;
        normal = apart * (1f / MathF.Sqrt(distanceSquared));
        pointA = centreA + normal * radiusA;
        pointB = centreB - normal * radiusB;
        return Outcome.Touching;
    }

    /// <summary>
    /// A sphere against a box, with <paramref name="outOfBox"/> the unit normal from the box toward the
    /// sphere. A centre inside the box is pushed out through the nearest face.
    /// </summary>
    private static Outcome SphereOnBox(RigidBody sphereBody, TransformedShape? spherePose, float radius,
        RigidBody boxBody, TransformedShape? boxPose, BoxShape box,
        out JVector onSphere, out JVector onBox, out JVector outOfBox)
    {
        onSphere = onBox = outOfBox = default;
        var centre = Centre(sphereBody, spherePose);
        ref var data = ref boxBody.Data;
        var boxCentre = Centre(boxBody, boxPose);
        JMatrix.CreateFromQuaternion(data.Orientation, out var axes);
        if (boxPose is not null)
            axes *= boxPose.Transformation;

        var local = JVector.TransposedTransform(centre - boxCentre, axes);
        var half = box.Size * 0.5f;
        var nearest = new JVector(
            Math.Clamp(local.X, -half.X, half.X),
            Math.Clamp(local.Y, -half.Y, half.Y),
            Math.Clamp(local.Z, -half.Z, half.Z));
        var fromBox = local - nearest;
        float distanceSquared = fromBox.LengthSquared();
        JVector localNormal;
        if (distanceSquared > 0f)
        {
            if (distanceSquared > radius * radius)
                return Outcome.Apart;
            localNormal = fromBox * (1f / MathF.Sqrt(distanceSquared));
        }
        else
        {
            // The centre is inside (or on) the box: out through the face it is nearest.
            float dx = half.X - MathF.Abs(local.X), dy = half.Y - MathF.Abs(local.Y), dz = half.Z - MathF.Abs(local.Z);
            if (dx <= dy && dx <= dz)
            {
                localNormal = new JVector(local.X < 0f ? -1f : 1f, 0f, 0f);
                nearest.X = localNormal.X * half.X;
            }
            else if (dy <= dz)
            {
                localNormal = new JVector(0f, local.Y < 0f ? -1f : 1f, 0f);
                nearest.Y = localNormal.Y * half.Y;
            }
            else
            {
                localNormal = new JVector(0f, 0f, local.Z < 0f ? -1f : 1f);
                nearest.Z = localNormal.Z * half.Z;
            }
        }
        outOfBox = JVector.Transform(localNormal, axes);
        onBox = boxCentre + JVector.Transform(nearest, axes);
        onSphere = centre - outOfBox * radius;
        return Outcome.Touching;
    }
}
