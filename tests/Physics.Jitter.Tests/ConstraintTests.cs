using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;

namespace Corral.Physics.Jitter.Tests;

public class ConstraintTests
{
    /// <summary>Pushes its body with a constant force every physics step.</summary>
    private sealed class Pusher : Behaviour
    {
        public Vector3 Force;
        public Vector3 At;
        public bool AtPoint;

        protected override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            if (AtPoint)
                rb.AddForceAtPosition(Force, Transform.TransformPoint(At), ForceMode.Force);
            else
                rb.AddForce(Force, ForceMode.Force);
        }
    }

    private static (GameObject Plank, HingeJoint Hinge) Plank(PhysicsScene s)
    {
        var plank = s.Box("plank", new Vector3(0, 0.5f, 0), new Vector3(3, 0.4f, 0.4f));
        var hinge = plank.AddComponent<HingeJoint>();
        hinge.axis = Vector3.UnitY;
        return (plank, hinge);
    }

    [Fact]
    public void A_hinge_turns_only_about_its_axis_stops_at_its_limits_and_its_motor_drives_it()
    {
        using var s = new PhysicsScene();
        var (plank, hinge) = Plank(s);
        hinge.useLimits = true;
        hinge.minAngle = -10f;
        hinge.maxAngle = 45f;
        plank.GetComponent<Rigidbody>()!.UseGravity = false;
        // Pushed at one end along -Z: a positive turn about +Y.
        var push = plank.AddComponent<Pusher>();
        push.Force = new Vector3(0, 0, -4f);
        push.At = new Vector3(1.5f, 0, 0);
        push.AtPoint = true;
        s.Steps(150);

        Assert.Equal(45f, hinge.Angle, 0.5f);
        Assert.Equal(45f, Yaw(plank.Transform.Rotation), 0.5f);
        Assert.Equal(0.5f, plank.Transform.Position.Y, 2);
        Assert.True(Vector3.Distance(Vector3.Zero, plank.Transform.Position with { Y = 0 }) < 0.02f, $"the plank stays on its pivot, at {plank.Transform.Position}");

        push.Enabled = false;
        hinge.SetLimits(false, 0, 0);
        hinge.SetMotor(true, -90f, 50f);
        s.Steps(100); // 2 s at -90°/s: from 45° round to -135°
        Assert.Equal(-135f, hinge.Angle, 3f);
    }

    [Fact]
    public void A_point_joint_holds_a_pendulum_at_its_anchor_and_a_distance_joint_at_its_length()
    {
        using var s = new PhysicsScene();
        var bob = s.Ball("bob", new Vector3(2, 5, 0));
        bob.AddComponent<PointJoint>().anchor = new Vector3(-2, 0, 0); // the pivot at (0, 5, 0)
        var weight = s.Ball("weight", new Vector3(5, 5, 0));
        var stick = weight.AddComponent<DistanceJoint>();
        stick.connectedAnchor = new Vector3(5, 8, 0);
        stick.minDistance = 2f;
        float worstPendulum = 0f, worstString = 0f, lowest = 99f;
        for (int i = 0; i < 100; i++)
        {
            s.Steps(1);
            worstPendulum = MathF.Max(worstPendulum, MathF.Abs(Vector3.Distance(bob.Transform.Position, new Vector3(0, 5, 0)) - 2f));
            worstString = MathF.Max(worstString, Vector3.Distance(weight.Transform.Position, new Vector3(5, 8, 0)) - 3f);
            lowest = MathF.Min(lowest, bob.Transform.Position.Y);
        }
        Assert.True(lowest < 3.5f, $"the pendulum swings down (lowest {lowest})");
        Assert.True(worstPendulum < 0.02f, $"the pendulum's arm stays 2 long (off by {worstPendulum})");
        Assert.True(worstString < 0.02f, $"the string stays at most 3 long (over by {worstString})");
    }

    private static float Yaw(Quaternion q) => MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.Y * q.Y + q.X * q.X)) * 180f / MathF.PI;
}
