/*
 * Checks hinges, point joints, distance joints and ropes: that each holds its limits while forces
 * act, and that a run can be repeated exactly. Pusher supplies a steady force in each physics
 * step, Plank builds the hinged board, and Yaw measures its turn independently of the joint.
 * RopeAndJointScene plays a fixed script and returns the final poses, which the last test hashes
 * and compares between runs.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;

namespace Corral.Physics.Jitter.Tests;

public class ConstraintTests
{
    /// <summary>Pushes its body with a constant force every physics step.</summary>
    private sealed class Pusher : Behaviour
    {
        /// <summary>
        /// Force is a world direction, while At is a point in the body's own space and turns with
        /// it. At counts only when AtPoint is set; otherwise the push does not turn the body.
        /// </summary>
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

    /// <summary>
    /// A 3 m board on an upright hinge with the default anchor, so it turns about its own middle
    /// and its position should not change.
    /// </summary>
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
        // At 1.5 m from the pivot, 4 N give 6 N·m about +Y. The direction stays fixed while the
        // board turns, which still leaves about 4.2 N·m pressing against the limit at 45°.
        push.Force = new Vector3(0, 0, -4f);
        push.At = new Vector3(1.5f, 0, 0);
        push.AtPoint = true;
        s.Steps(150);

        Assert.Equal(45f, hinge.Angle, 0.5f);
        // The angle reported by the joint is checked against the board's real rotation.
        Assert.Equal(45f, Yaw(plank.Transform.Rotation), 0.5f);
        Assert.Equal(0.5f, plank.Transform.Position.Y, 2);
        Assert.True(Vector3.Distance(Vector3.Zero, plank.Transform.Position with { Y = 0 }) < 0.02f, $"the plank stays on its pivot, at {plank.Transform.Position}");

        // Push and limits have to go before the motor starts: the way to -135° leads past the
        // lower limit of -10°.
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
        // No maximum is set here; the 3 m checked below is the distance between the weight and its
        // anchor at the start.
        stick.minDistance = 2f;
        float worstPendulum = 0f, worstString = 0f, lowest = 99f;
        for (int i = 0; i < 100; i++)
        {
            s.Steps(1);
            // Checked after every step, since an error in mid-swing could be gone at the end. The
            // pendulum's arm counts as wrong both longer and shorter, the string only when it is
            // longer than 3.
            worstPendulum = MathF.Max(worstPendulum, MathF.Abs(Vector3.Distance(bob.Transform.Position, new Vector3(0, 5, 0)) - 2f));
            worstString = MathF.Max(worstString, Vector3.Distance(weight.Transform.Position, new Vector3(5, 8, 0)) - 3f);
            lowest = MathF.Min(lowest, bob.Transform.Position.Y);
        }
        // The lowest possible point is 5 - 2 = 3, so passing 3.5 shows a real swing.
        Assert.True(lowest < 3.5f, $"the pendulum swings down (lowest {lowest})");
        Assert.True(worstPendulum < 0.02f, $"the pendulum's arm stays 2 long (off by {worstPendulum})");
        Assert.True(worstString < 0.02f, $"the string stays at most 3 long (over by {worstString})");
    }

    /// <summary>
    /// Turn about Y in degrees, from -180 to 180. For 45° W is 0.924 and Y is 0.383, so both
    /// arguments of Atan2 are 0.707.
    /// </summary>
    private static float Yaw(Quaternion q) => MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.Y * q.Y + q.X * q.X)) * 180f / MathF.PI;

    /// <summary>A ball on a rope pulled round a post into a motor-driven sweeper, the rope torn halfway: every pose and particle after the steps.</summary>
    private static List<(Vector3, Quaternion)> RopeAndJointScene(JitterSettings settings)
    {
        using var s = new PhysicsScene(settings);
        // The rope is on layer 17, so its parts do not collide with one another.
        s.Physics.IgnoreLayerCollision(17, 17);
        s.Floor();
        var ball = s.Ball("ball", new Vector3(3.6f, 0.5f, 0));
        var pull = ball.AddComponent<Pusher>();
        var go = s.World.CreateObject("rope");
        go.Layer = 17;
        // Inactive while it is put together, so the solver, rope and attachments wake with their
        // points and targets already set.
        go.SetActive(false);
        go.AddComponent<RopeSolver>();
        var rope = go.AddComponent<Rope>();
        rope.startPoint = new Vector3(3f, 0.5f, 0);
        rope.endPoint = new Vector3(0, 0.5f, 0);
        go.AddComponent<RopeAttachment>().target = ball;
        go.AddComponent<RopeAttachment>().end = RopeEnd.Last;
        go.SetActive(true);
        var sweeper = s.Box("sweeper", new Vector3(0, 0.4f, 2.5f), new Vector3(3, 0.8f, 0.3f));
        var hinge = sweeper.AddComponent<HingeJoint>();
        hinge.anchor = new Vector3(-0.5f, 0, 0);
        hinge.useMotor = true;
        hinge.motorSpeed = 60f;
        hinge.motorTorque = 30f;
        for (int i = 0; i < 300; i++)
        {
            // The pull turns by 0.03 rad per step, 9 rad in all, from the step index alone, so
            // each run gets the same input.
            float a = i * 0.03f;
            pull.Force = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 10f;
            if (i == 150)
            {
                // Torn at half time, so the comparison covers the whole rope as well as the parts
                // after the rebuild.
                rope.Tear(rope.Elements[5]);
                rope.RebuildConstraints();
            }
            s.Steps(1);
        }
        var poses = new List<(Vector3, Quaternion)> { (ball.Transform.Position, ball.Transform.Rotation), (sweeper.Transform.Position, sweeper.Transform.Rotation) };
        // The count is read after the tear, so it covers the particles present at the end. They
        // have no rotation, and the identity fills that place.
        for (int i = 0; i < rope.ParticleCount; i++)
            poses.Add((rope.GetParticlePosition(i), Quaternion.Identity));
        return poses;
    }

    [Fact]
    public void Ropes_and_joints_repeat_bit_for_bit_with_and_without_worker_threads()
    {
        var first = RopeAndJointScene(JitterSettings.Default);
        var second = RopeAndJointScene(JitterSettings.Default);
        // A threshold of 0 is the run with worker threads; the other two use the defaults.
        var threaded = RopeAndJointScene(JitterSettings.Default with { ThreadingThreshold = 0 });
        Assert.Equal(DeterminismTests.Hash(first), DeterminismTests.Hash(second));
        Assert.Equal(DeterminismTests.Hash(first), DeterminismTests.Hash(threaded));
        // Entry 1 is the sweeper. It must have turned, or equal hashes could come from a scene in
        // which the motor did nothing.
        Assert.NotEqual(Quaternion.Identity, first[1].Item2);
    }
}
