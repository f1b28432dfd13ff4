/*
 * Pins down the conventions of the rotation helpers and of Transform: forward is -Z, right is +X,
 * up is +Y, and angles are in degrees with x as pitch, y as yaw and z as roll. The first tests
 * check the Rotations functions alone with known turns. The later ones place objects in a World
 * and check that position, rotation and scale combine correctly through a parent.
 */
using System.Numerics;

namespace Corral.Engine.Tests.MathTests;

public class RotationTests
{
    /// <summary>
    /// Compares by distance, because rotating with floats leaves small errors that exact equality
    /// would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 0, 0, 0, -1, 0, 0)]   // yaw 90 turns forward (-Z) to -X (counter-clockwise seen from above)
    [InlineData(90, 0, 0, 0, 0, 0, 0, 1, 0)]    // pitch 90 turns forward up
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]    // roll 90 turns right (+X) to up
    public void Euler_angles_turn_axes_as_documented(float x, float y, float z, float ax, float ay, float az, float ex, float ey, float ez)
    {
        // A row whose axis is all zeros means forward, -Z.
        var axis = ax == 0 && ay == 0 && az == 0 ? -Vector3.UnitZ : new Vector3(ax, ay, az);
        Near(new Vector3(ex, ey, ez), Vector3.Transform(axis, Rotations.Euler(x, y, z)));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 170, 5)]
    [InlineData(89.9f, 10, 0)]
    [InlineData(0, 0, 0)]
    public void Euler_round_trips(float x, float y, float z)
    {
        var q = Rotations.Euler(x, y, z);
        // Compares the rotations rather than the angles, since different angle triples can
        // describe the same rotation. The row with pitch 89.9 is close to the point where yaw and
        // roll act about the same axis.
        var back = Rotations.Euler(Rotations.ToEuler(q));
        Assert.True(Rotations.Angle(q, back) < 0.05f, $"{Rotations.ToEuler(q)}");
    }

    [Fact]
    public void Look_rotation_points_forward_along_the_direction_with_up_kept_up()
    {
        // Normalized because a rotated unit vector keeps length 1 and could not match a longer
        // one.
        var dir = Vector3.Normalize(new Vector3(1, -1, 2));
        var q = Rotations.LookRotation(dir, Vector3.UnitY);
        Near(dir, Vector3.Transform(-Vector3.UnitZ, q));
        Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0);
        Assert.True(MathF.Abs(Vector3.Transform(Vector3.UnitX, q).Y) < 1e-5f); // no roll
        Near(Vector3.UnitY, Vector3.Transform(-Vector3.UnitZ, Rotations.LookRotation(Vector3.UnitY, Vector3.UnitY))); // degenerate up
    }

    [Fact]
    public void Angles_between_rotations_and_vectors()
    {
        Assert.Equal(90f, Rotations.Angle(Quaternion.Identity, Rotations.Euler(0, 90, 0)), 3);
        Assert.Equal(0f, Rotations.Angle(Rotations.Euler(0, 30, 0), Rotations.Euler(0, 30, 0)), 3);
        // Positive is counter-clockwise seen from the tip of the axis: from above, +X to -Z is a
        // left turn, and +X to +Z is the opposite.
        Assert.Equal(90f, Rotations.SignedAngle(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), 3);
        Assert.Equal(-90f, Rotations.SignedAngle(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), 3);
        Assert.Equal(180f, Rotations.Angle(Vector3.UnitX, -Vector3.UnitX), 3);
    }

    [Fact]
    public void Rotate_towards_moves_at_most_the_step_and_lands_exactly()
    {
        var to = Rotations.Euler(0, 90, 0);
        var step = Rotations.RotateTowards(Quaternion.Identity, to, 30f);
        Assert.Equal(30f, Rotations.Angle(Quaternion.Identity, step), 2);
        // Only 60 degrees remain after the first step, less than the 100 allowed, so the result
        // must equal the target exactly, without overshoot.
        Assert.Equal(to, Rotations.RotateTowards(step, to, 100f));
        Assert.Equal(45f, Rotations.Angle(Quaternion.Identity, Rotations.Slerp(Quaternion.Identity, to, 0.5f)), 2);
    }

    [Fact]
    public void World_and_local_conversions_compose_through_parents()
    {
        var world = new World();
        var parent = world.CreateObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Rotations.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = world.CreateObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // Scale comes first, then rotation, then position: (1, 0, 0) becomes (2, 0, 0), then (0,
        // 0, -2), then (10, 0, -2).
        Near(new Vector3(10, 0, -2), child.Transform.Position); // +X turned to -Z, scaled by 2
        Near(new Vector3(1, 0, 0), parent.Transform.InverseTransformPoint(child.Transform.Position));
        // A direction is only rotated, so its length stays 1; a vector is scaled as well, and
        // neither is moved by the parent's position.
        Near(new Vector3(0, 0, -1), parent.Transform.TransformDirection(Vector3.UnitX));
        Near(new Vector3(0, 0, -2), parent.Transform.TransformVector(Vector3.UnitX));
        Near(Vector3.UnitX, parent.Transform.InverseTransformDirection(new Vector3(0, 0, -1)));

        // Keeping the world pose across a re-parent.
        child.Transform.SetParent(null);
        Near(new Vector3(10, 0, -2), child.Transform.Position);
        // Without a parent, the local scale has to take over the factor of 2 that the parent
        // supplied.
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);
        child.Transform.SetParent(parent.Transform);
        // Attaching again divides the parent's scale and rotation back out, which restores the
        // first local position.
        Near(new Vector3(1, 0, 0), child.Transform.LocalPosition);

        parent.Transform.Position = Vector3.Zero;
        Near(new Vector3(0, 0, -2), child.Transform.Position); // cached world values follow the parent
    }

    [Fact]
    public void A_parent_cannot_become_its_own_descendant()
    {
        var world = new World();
        var a = world.CreateObject("a");
        var b = world.CreateObject("b", a.Transform);
        // The object b already sits under a, so this call would close a loop in which a walk up
        // the parents never ends.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}
