using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;

namespace Corral.Physics.Jitter.Tests;

public class ForceTests
{
    private const float Step = 0.02f;

    /// <summary>A 2 kg ball floating without gravity or drag, so only the push changes its velocity.</summary>
    private static (PhysicsScene Scene, Rigidbody Body) Floating(Vector3? start = null)
    {
        var s = new PhysicsScene();
        var rb = s.Ball("ball", start ?? new Vector3(0, 5, 0), mass: 2f).GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        s.Steps(1);
        return (s, rb);
    }

    public static TheoryData<ForceMode, float, bool> Modes => new()
    {
        // mode, expected change in velocity per newton of F = (10, -4, 6), visible before the step
        { ForceMode.Force, Step / 2f, false },
        { ForceMode.Acceleration, Step, false },
        { ForceMode.Impulse, 0.5f, true },
        { ForceMode.VelocityChange, 1f, true },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Each_force_mode_changes_the_velocity_of_a_2kg_body_exactly(ForceMode mode, float perUnit, bool atOnce)
    {
        var (s, rb) = Floating();
        using var _ = s;
        var force = new Vector3(10, -4, 6);
        rb.AddForce(force, mode);
        var expected = force * perUnit;
        AssertClose(atOnce ? expected : Vector3.Zero, rb.Velocity);
        s.Steps(1);
        AssertClose(expected, rb.Velocity);
        s.Steps(5);
        AssertClose(expected, rb.Velocity); // applied once, not every step
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Each_torque_mode_changes_the_spin_of_a_2kg_cube_exactly(ForceMode mode, float perUnit, bool atOnce)
    {
        using var s = new PhysicsScene();
        var rb = s.Box("cube", new Vector3(0, 5, 0), Vector3.One, mass: 2f).GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        s.Steps(1);
        // A solid 1 m cube of 2 kg: I = m (1 + 1) / 12 = 1/3 about every axis.
        const float inertia = 2f / 6f;
        bool massFree = mode is ForceMode.Acceleration or ForceMode.VelocityChange;
        var torque = new Vector3(0, 0.3f, 0);
        rb.AddTorque(torque, mode);
        float scale = massFree ? perUnit : perUnit * 2f / inertia;
        if (atOnce)
            AssertClose(torque * scale, rb.AngularVelocity);
        s.Steps(1);
        AssertClose(torque * scale, rb.AngularVelocity);
    }

    [Fact]
    public void A_force_off_the_centre_also_turns_the_body_and_a_force_through_it_does_not()
    {
        using var s = new PhysicsScene();
        var rb = s.Box("cube", new Vector3(0, 5, 0), Vector3.One, mass: 2f).GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        s.Steps(1);
        rb.AddForceAtPosition(new Vector3(0, 0, -1), rb.WorldCenterOfMass, ForceMode.Impulse);
        AssertClose(Vector3.Zero, rb.AngularVelocity);
        rb.AddForceAtPosition(new Vector3(0, 0, -1), rb.WorldCenterOfMass + new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        // Arm (0.5, 0, 0) × (0, 0, -1) = (0, 0.5, 0); I = 1/3, so the spin about Y is 1.5 rad/s.
        AssertClose(new Vector3(0, 1.5f, 0), rb.AngularVelocity);
        AssertClose(new Vector3(0, 0, -1f), rb.Velocity); // two impulses of 1 on 2 kg
    }

    [Fact]
    public void Gravity_and_drag_act_as_configured()
    {
        var (s, rb) = Floating();
        using var _ = s;
        rb.UseGravity = true;
        s.Steps(5);
        var v = rb.Velocity.Y;
        s.Steps(1);
        Assert.Equal(-9.81f * Step, rb.Velocity.Y - v, 4);
        // Drag takes drag × step off the speed each step: the fall settles where that loss equals
        // what gravity adds, at g × (1 − 0.1) / 5 = 1.77 m/s.
        rb.Drag = 5f;
        s.Steps(150);
        Assert.Equal(-9.81f * 0.9f / 5f, rb.Velocity.Y, 2);
    }

    public static TheoryData<float, float, float, Vector3, float> Explosions => new()
    {
        // body centre distance, radius, upward modifier, expected direction, expected strength factor
        // The ball has radius 0.5, so its nearest point is 0.5 closer than its centre.
        { 3.0f, 5f, 0f, Vector3.UnitX, 1f - 2.5f / 5f },
        { 1.5f, 5f, 0f, Vector3.UnitX, 1f - 1.0f / 5f },
        { 5.4f, 5f, 0f, Vector3.UnitX, 1f - 4.9f / 5f },
        { 5.6f, 5f, 0f, Vector3.UnitX, 0f },           // nearest point past the radius: untouched
        { 40f, 0f, 0f, Vector3.UnitX, 1f },             // radius 0: full strength at any distance
        { 3.0f, 5f, 1f, Vector3.Normalize(new Vector3(3, 1, 0)), 0.5f },
        { 3.0f, 5f, 3f, Vector3.Normalize(new Vector3(3, 3, 0)), 0.5f },
        { 0.3f, 5f, 0f, Vector3.UnitX, 1f },            // centre inside the ball: full strength
    };

    [Theory]
    [MemberData(nameof(Explosions))]
    public void Explosion_falls_off_linearly_to_the_radius_and_lifts_with_the_modifier(float distance, float radius, float upwards, Vector3 direction, float strength)
    {
        var (s, rb) = Floating(new Vector3(distance, 5, 0));
        using var _ = s;
        var centre = new Vector3(0, 5, 0);
        rb.AddExplosionForce(20f, centre, radius, upwards, ForceMode.Impulse);
        AssertClose(direction * (20f * strength / 2f), rb.Velocity, 1e-3f);
        AssertClose(Vector3.Zero, rb.AngularVelocity);
    }

    [Fact]
    public void Explosion_in_force_mode_acts_over_one_step_and_leaves_kinematic_bodies_alone()
    {
        var (s, rb) = Floating(new Vector3(2, 5, 0));
        using var _ = s;
        rb.AddExplosionForce(100f, new Vector3(0, 5, 0), 0f, 0f, ForceMode.Force);
        s.Steps(1);
        AssertClose(new Vector3(100f * Step / 2f, 0, 0), rb.Velocity);
        rb.IsKinematic = true;
        rb.Velocity = Vector3.Zero;
        rb.AddExplosionForce(100f, new Vector3(0, 5, 0), 0f, 0f, ForceMode.Impulse);
        s.Steps(1);
        AssertClose(Vector3.Zero, rb.Velocity);
    }

    internal static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-5f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance * MathF.Max(1f, expected.Length()), $"expected {expected}, got {actual}");
    }
}
