/*
 * Pins down the order in which hooks run within a frame and over the life of an overlap. An Order
 * component on the ball or sensor appends a short code for each hook, and the tests compare the
 * joined list with an expected string. PhysicsScene supplies the world, and most frames are
 * exactly one physics step long; the first test passes its own frame length to the host instead.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;

namespace Corral.Physics.Jitter.Tests;

public class FrameOrderTests
{
    /// <summary>Writes its physics-step, contact, overlap and per-frame hooks into one list.</summary>
    private sealed class Order : Behaviour
    {
        /// <summary>
        /// Trigger codes carry the other collider's name and start with T, which lets the tests
        /// filter them out of the rest.
        /// </summary>
        public List<string> Seen = new();

        protected override void FixedUpdate() => Seen.Add("F");

        protected override void Update() => Seen.Add("U");

        protected override void OnCollisionEnter(Collision c) => Seen.Add("CE");

        protected override void OnCollisionStay(Collision c) => Seen.Add("CS");

        protected override void OnTriggerEnter(Collider c) => Seen.Add("TE:" + c.ObjectName);

        protected override void OnTriggerStay(Collider c) => Seen.Add("TS:" + c.ObjectName);

        protected override void OnTriggerExit(Collider c) => Seen.Add("TX:" + c.ObjectName);
    }

    /// <summary>
    /// Steps come from frame × scale / 0.02, so 0.03 at double speed gives 3, as 0.06 does at
    /// normal speed. The 2 second stall would need 100 steps but is held to 16.
    /// </summary>
    [Theory]
    [InlineData(0.06, 1f, 3)]
    [InlineData(0.01, 1f, 0)]  // half a step: carried to the next frame
    [InlineData(0.06, 0f, 0)]  // time stands still: no step, no contact hooks
    [InlineData(0.03, 2f, 3)]
    [InlineData(2.0, 1f, 16)]  // a stall: a third of a second of steps at most
    [InlineData(0.0, 1f, 0)]
    public void Each_step_runs_its_physics_step_hooks_then_its_contact_hooks_before_the_per_frame_hooks(double frame, float scale, int steps)
    {
        using var s = new PhysicsScene();
        s.Floor();
        var order = s.Ball("ball", new Vector3(0, 0.5f, 0)).AddComponent<Order>();
        // Lets the ball's first contact with the floor pass, so that what follows the Clear is CS
        // without a CE. The time scale is set afterwards, as a scale of 0 would stop these steps
        // too.
        s.Steps(5);
        order.Seen.Clear();
        s.World.Time.TimeScale = scale;
        s.Host.Frame(frame);
        // Three steps read "F CS F CS F CS U". No steps leave just "U": the per-frame hook runs
        // even when time stands still.
        Assert.Equal(string.Concat(Enumerable.Repeat("F CS ", steps)) + "U", string.Join(' ', order.Seen));
    }

    [Fact]
    public void A_collider_inside_a_trigger_that_is_destroyed_gets_the_end_call()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var zone = s.Trigger("zone", new Vector3(0, 1, 0), new Vector3(3, 2, 3));
        var order = s.Ball("ball", new Vector3(0, 0.5f, 0)).AddComponent<Order>();
        s.Steps(5);
        s.World.Destroy(zone);
        s.Steps(3);
        // Distinct keeps first appearances in order, so the number of stay calls doesn't matter
        // but their place between enter and exit does. The exit must still be able to name the
        // destroyed zone.
        Assert.Equal("TE:zone TS:zone TX:zone", string.Join(' ', order.Seen.Where(x => x.StartsWith('T')).Distinct()));
    }

    [Fact]
    public void Two_triggers_report_their_overlap()
    {
        using var s = new PhysicsScene();
        s.Trigger("zone", Vector3.Zero, new Vector3(3, 3, 3));
        var sensor = s.World.CreateObject("sensor");
        sensor.AddComponent<Rigidbody>().IsKinematic = true;
        sensor.AddComponent<SphereCollider>().IsTrigger = true;
        var order = sensor.AddComponent<Order>();
        s.Steps(3);
        // Nothing is collapsed here: three steps must give one enter and two stays, so the step
        // that reports the enter doesn't report a stay as well.
        Assert.Equal("TE:zone TS:zone TS:zone", string.Join(' ', order.Seen.Where(x => x.StartsWith('T'))));
    }
}
