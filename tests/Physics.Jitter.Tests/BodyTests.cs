/*
 * Checks how rigid bodies behave in the physics engine: kinematic motion, teleports, axis locks,
 * centre of mass, sleep and disabling. Each test builds its own PhysicsScene, places boxes or
 * balls, advances it with Steps and compares the poses and velocities with values worked out by
 * hand. A step is 0.02 s, so 50 steps are one second. Gravity is switched off where it would blur
 * the number under test.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using static Corral.Physics.Jitter.Tests.ForceTests;

namespace Corral.Physics.Jitter.Tests;

public class BodyTests
{
    /// <summary>Moves a kinematic body with MovePosition by a fixed velocity every physics step.</summary>
    private sealed class Mover : Behaviour
    {
        public Vector3 Velocity;

        protected override void FixedUpdate()
        {
            // The target is worked out from the body's current position in each step, so disabling
            // the Mover leaves the body where it is.
            var rb = GetComponent<Rigidbody>()!;
            rb.MovePosition(rb.Position + Velocity * Time.DeltaTime);
        }
    }

    [Fact]
    public void A_kinematic_body_pushes_a_dynamic_one_and_is_not_pushed_or_moved_by_forces()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var pusher = s.Box("pusher", new Vector3(-2, 0.5f, 0), new Vector3(1, 1, 2));
        var kin = pusher.GetComponent<Rigidbody>()!;
        kin.IsKinematic = true;
        pusher.AddComponent<Mover>().Velocity = new Vector3(2, 0, 0);
        var ball = s.Ball("ball", new Vector3(0, 0.5f, 0), mass: 50f);
        s.Steps(50); // 1 s at 2 m/s

        // From -2 the box covers 2 m in 1 s and arrives at 0, so the 50 kg ball did not hold it
        // back. Its front face ends at x = 0.5, and the ball, which began at x = 0, got past 0.9
        // only by being pushed.
        Assert.Equal(0f, pusher.Transform.Position.X, 2);
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 3);
        Assert.True(ball.Transform.Position.X > 0.9f, $"the ball was pushed ahead of the box, at {ball.Transform.Position.X}");

        kin.AddForce(new Vector3(0, 1000, 0), ForceMode.Impulse);
        kin.AddExplosionForce(1000, pusher.Transform.Position + Vector3.UnitX, 5);
        // The Mover has to be off before the steps, or it would carry the box another 0.2 m and
        // hide whether the two forces had an effect.
        pusher.GetComponent<Mover>()!.Enabled = false;
        s.Steps(5);
        AssertClose(new Vector3(0, 0.5f, 0), pusher.Transform.Position, 1e-3f);
    }

    [Fact]
    public void A_kinematic_platform_moved_by_code_carries_what_rests_on_it()
    {
        using var s = new PhysicsScene();
        var platform = s.Box("platform", new Vector3(0, 0, 0), new Vector3(4, 0.5f, 4));
        platform.GetComponent<Rigidbody>()!.IsKinematic = true;
        var crate = s.Box("crate", new Vector3(0, 0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        // The crate has to rest on the platform first, because contact with it is all that carries
        // the crate along.
        s.Steps(30); // settle
        platform.AddComponent<Mover>().Velocity = new Vector3(1, 0, 0);
        s.Steps(50);
        Assert.Equal(1f, platform.Transform.Position.X, 2);
        Assert.InRange(crate.Transform.Position.X, 0.9f, 1.1f);
        // Half the platform's height plus half the crate's is 0.25 + 0.25 = 0.5, so the crate
        // still lies on top.
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Setting_the_transform_teleports_a_body_and_keeps_its_velocity()
    {
        using var s = new PhysicsScene();
        var ball = s.Ball("ball", new Vector3(0, 5, 0));
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Velocity = new Vector3(1, 0, 0);
        s.Steps(1);
        // Set between two steps, as game code would do it.
        ball.Transform.Position = new Vector3(10, 2, 0);
        s.Steps(1);
        // One step at 1 m/s adds 0.02 to the new X. The jump must not count as motion: 10 m in
        // 0.02 s would be about 500 m/s.
        AssertClose(new Vector3(10.02f, 2, 0), ball.Transform.Position, 1e-4f);
        AssertClose(new Vector3(1, 0, 0), rb.Velocity);
    }

    public static TheoryData<RigidbodyConstraints, Vector3, Vector3> Locks => new()
    {
        // constraints, spin axes that must stay still, motion axes that must stay still
        { RigidbodyConstraints.FreezeRotation, Vector3.One, Vector3.Zero },
        { RigidbodyConstraints.FreezeRotationY, Vector3.UnitY, Vector3.Zero },
        { RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ, new Vector3(1, 0, 1), Vector3.Zero },
        { RigidbodyConstraints.FreezeAll, Vector3.One, Vector3.One },
        { RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation, Vector3.One, Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Locks))]
    public void Rotation_and_position_locks_hold_under_an_off_centre_force(RigidbodyConstraints constraints, Vector3 stillSpin, Vector3 stillMotion)
    {
        using var s = new PhysicsScene();
        var cube = s.Box("cube", new Vector3(0, 5, 0), Vector3.One);
        var rb = cube.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Constraints = constraints;
        var start = cube.Transform.Rotation;
        for (int i = 0; i < 20; i++)
        {
            // A push on a corner would turn the cube about every axis.
            rb.AddForceAtPosition(new Vector3(30, 20, -25), cube.Transform.Position + new Vector3(0.5f, 0.5f, 0.5f));
            s.Steps(1);
        }
        // The second and third values of a row are masks: multiplying by them keeps the locked
        // axes and sets the free ones to zero.
        var w = rb.AngularVelocity * stillSpin;
        var v = rb.Velocity * stillMotion;
        Assert.True(w.Length() < 1e-5f, $"spin {rb.AngularVelocity} on a locked axis");
        Assert.True(v.Length() < 1e-5f, $"motion {rb.Velocity} on a locked axis");
        // Guards against a body that does not turn at all, which would pass the checks above. Rows
        // that lock all three spin axes are exempt.
        Assert.True(rb.AngularVelocity.Length() > 0.1f || stillSpin == Vector3.One, "the free axes do turn");
        // With all spin locked the orientation must not creep either, which a velocity near zero
        // alone would not show.
        if (stillSpin == Vector3.One)
            Assert.True(Rotations.Angle(start, cube.Transform.Rotation) < 1e-3f);
    }

    /// <summary>
    /// The foot reaches 0.25 from the middle. With the computed centre 1 m up, the box tips beyond
    /// atan(0.25 / 1), about 14°, so 20° is too much. With the weight 0.1 m above the foot the
    /// limit is about 68°, and 20° swings back.
    /// </summary>
    public static TheoryData<Vector3?, float, bool> CentreCases => new()
    {
        // centre of mass (none = computed), starting tilt about Z in degrees, ends standing
        { null, 20f, false },                    // a tall box tilted 20° falls over
        { new Vector3(0, -0.9f, 0), 20f, true },  // weighted at the foot it rights itself
        { null, 0f, true },                       // standing upright it stays up
        { new Vector3(0.5f, 0, 0), 0f, false },   // weight past the edge of its foot tips it
    };

    [Theory]
    [MemberData(nameof(CentreCases))]
    public void A_moved_centre_of_mass_decides_whether_a_box_tips(Vector3? centre, float tilt, bool standing)
    {
        using var s = new PhysicsScene();
        s.Floor();
        // Half the height is 1, but at a tilt of 20° the lowest corner lies 1.025 below the
        // centre, so 1.05 starts it at y = 0.025.
        var box = s.Box("post", new Vector3(0, 1.05f, 0), new Vector3(0.5f, 2f, 0.5f));
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt * MathF.PI / 180f);
        var rb = box.GetComponent<Rigidbody>()!;
        // A null centre leaves the value the engine computes from the shape.
        if (centre is { } c)
            rb.CenterOfMass = c;
        // The largest lean on the way is kept as well, so a box that swings too far and comes back
        // does not pass as standing.
        float most = 0f;
        for (int i = 0; i < 400; i++)
        {
            s.Steps(1);
            most = MathF.Max(most, Rotations.Angle(box.Transform.Up, Vector3.UnitY));
        }
        float lean = Rotations.Angle(box.Transform.Up, Vector3.UnitY);
        // A standing box ends within 3° of upright and never leans more than 1° past its start,
        // with 2° allowed for an upright start; a fallen one must end beyond 60°.
        if (standing)
            Assert.True(lean < 3f && most <= MathF.Max(tilt, 1f) + 1f, $"stands, leaning {lean}° (at most {most}°)");
        else
            Assert.True(lean > 60f, $"falls over, leaning only {lean}°");
        // The value reads back unchanged after 8 s, even when the box has fallen, so it is in the
        // body's own space and is not computed anew.
        if (centre is { } set)
            AssertClose(set, rb.CenterOfMass);
    }

    [Fact]
    public void The_computed_centre_of_mass_of_a_compound_body_is_its_volume_centre()
    {
        using var s = new PhysicsScene();
        var root = s.World.CreateObject("cart");
        root.Transform.Position = new Vector3(0, 5, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var left = s.World.CreateObject("left", root.Transform);
        left.Transform.LocalPosition = new Vector3(-1, 0, 0);
        left.AddComponent<BoxCollider>().Size = Vector3.One;
        var right = s.World.CreateObject("right", root.Transform);
        right.Transform.LocalPosition = new Vector3(2, 0, 0);
        right.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 1); // twice the volume
        // Gravity is off, so this step leaves the cart in place for the position check at the end.
        s.Steps(1);
        // Weighted by volume: (1 × -1 + 2 × 2) / 3 = 1.
        AssertClose(new Vector3(1, 0, 0), rb.CenterOfMass, 1e-4f);
        // The children have no Rigidbody of their own; their colliders belong to the one on the
        // root.
        Assert.Same(rb, left.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // A push through the centre of mass does not turn the body.
        rb.AddForceAtPosition(new Vector3(0, 0, 5), rb.WorldCenterOfMass, ForceMode.Impulse);
        s.Steps(10);
        Assert.True(rb.AngularVelocity.Length() < 1e-4f);
        AssertClose(new Vector3(-1, 5, 1f), left.Transform.Position, 1e-3f); // 5 N·s on 1 kg for 0.2 s
    }

    [Fact]
    public void Making_a_falling_body_kinematic_stops_it_and_making_it_dynamic_lets_it_fall_again()
    {
        using var s = new PhysicsScene();
        var ball = s.Ball("ball", new Vector3(0, 5, 0));
        var rb = ball.GetComponent<Rigidbody>()!;
        // Falling for 0.4 s first gives the ball a speed to lose.
        s.Steps(20);
        rb.IsKinematic = true; // moved only by code from here: it does not coast on
        // The velocity is zero at once, before another step runs.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        var held = ball.Transform.Position;
        s.Steps(20);
        AssertClose(held, ball.Transform.Position, 1e-5f);
        rb.IsKinematic = false;
        s.Steps(20);
        // A fall from rest under earth gravity covers about 0.78 m in these 0.4 s, so 0.5 m leaves
        // some margin.
        Assert.True(ball.Transform.Position.Y < held.Y - 0.5f);
    }

    [Fact]
    public void A_resting_body_falls_asleep_and_wakes_when_pushed()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var rb = s.Ball("ball", new Vector3(0, 0.5f, 0)).GetComponent<Rigidbody>()!;
        // 3 s without a disturbance, long enough for the ball to fall asleep.
        s.Steps(150);
        Assert.True(rb.IsSleeping);
        // VelocityChange ignores the mass and adds 3 m/s directly; the check for more than 2
        // leaves room for losses in the contact with the floor.
        rb.AddForce(new Vector3(3, 0, 0), ForceMode.VelocityChange);
        s.Steps(1);
        Assert.False(rb.IsSleeping);
        Assert.True(rb.Velocity.X > 2f);
    }

    [Fact]
    public void A_disabled_body_leaves_the_simulation_and_keeps_its_velocity_for_later()
    {
        using var s = new PhysicsScene();
        var ball = s.Ball("ball", new Vector3(0, 5, 0));
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Velocity = new Vector3(1, 0, 0);
        s.Steps(10);
        rb.Enabled = false;
        var x = ball.Transform.Position.X;
        s.Steps(10);
        // Compared without tolerance, since a body outside the simulation must not move at all.
        Assert.Equal(x, ball.Transform.Position.X);
        // While its body is disabled the collider reports none.
        Assert.Null(ball.GetComponent<SphereCollider>()!.AttachedRigidbody);
        rb.Enabled = true;
        s.Steps(10);
        // The kept 1 m/s carries on for 10 steps of 0.02 s, so 0.2 m from where it stopped.
        Assert.Equal(x + 0.2f, ball.Transform.Position.X, 3);
    }
}
