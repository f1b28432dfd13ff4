/*
 * Checks which trigger calls objects receive when balls and trigger colliders meet, part and
 * change. Each test builds a scene, puts a HookRecorder on the objects of interest, steps the
 * physics and compares the recorded calls. A recorded call reads as hook, own object, other
 * object, as in "TriggerEnter ball zone", so tests split off the first word or match on the
 * ending. Recorders are added before stepping, so that the first enter call is in their lists.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Corral.Engine;
using Corral.Engine.Physics;

namespace Corral.Physics.Jitter.Tests;

public class TriggerTests
{
    /// <summary>
    /// Runs of the same word shrink to one with a star, so the number of steps spent inside does
    /// not matter: Enter Stay Stay Stay Exit becomes Enter Stay* Exit. A word that occurs once gets
    /// no star, so an expected TriggerStay* needs at least two stays in a row.
    /// </summary>
    private static string Shape(IEnumerable<string> calls) => Regex.Replace(string.Join(" ", calls), @"(\w+)( \1)+", "$1*");

    [Fact]
    public void A_ball_rolling_through_a_trigger_gets_begin_persist_end_on_both_objects_and_does_not_bounce()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var zone = s.Trigger("zone", new Vector3(3, 0.5f, 0), new Vector3(1, 1, 4));
        var zoneRec = zone.AddComponent<HookRecorder>();
        var ball = s.Ball("ball", new Vector3(0, 0.49f, 0));
        var ballRec = ball.AddComponent<HookRecorder>();
        var rb = ball.GetComponent<Rigidbody>()!;
        s.Steps(5);
        rb.Velocity = new Vector3(3, 0, 0);
        // Rolling at 3 units per second on a radius of 0.5 needs 3 / 0.5 = 6 radians per second,
        // so the ball starts without slip and friction does not blur the speed check below.
        rb.AngularVelocity = new Vector3(0, 0, -6);

        var stepsWithCall = new List<int>();
        float speedIn = 0f;
        for (int i = 0; i < 100; i++)
        {
            int before = ballRec.Calls.Count;
            s.Steps(1);
            if (ballRec.Calls.Skip(before).Any(c => c.StartsWith("Trigger", StringComparison.Ordinal)))
            {
                stepsWithCall.Add(i);
                // Zero means not yet set, so the speed is taken at the first step with a trigger
                // call.
                if (speedIn == 0f)
                    speedIn = rb.Velocity.X;
            }
        }

        var ballSaw = ballRec.Calls.Where(c => c.StartsWith("Trigger", StringComparison.Ordinal)).ToList();
        Assert.Equal("TriggerEnter TriggerStay* TriggerExit", Shape(ballSaw.Select(c => c.Split(' ')[0])));
        Assert.All(ballSaw, c => Assert.EndsWith(" ball zone", c));
        Assert.Equal(ballSaw.Select(c => c.Replace(" ball zone", " zone ball")), zoneRec.Calls);
        // A gap would break this: first and last calls at steps 30 and 52 need 52 - 30 + 1 = 23
        // entries.
        Assert.Equal(stepsWithCall.Count, stepsWithCall[^1] - stepsWithCall[0] + 1); // every step while inside
        // Passing through took no speed and no height.
        Assert.InRange(rb.Velocity.X, speedIn * 0.98f, speedIn * 1.001f);
        Assert.InRange(ball.Transform.Position.Y, 0.48f, 0.5f);
        Assert.DoesNotContain(ballRec.Calls, c => c.Contains("zone") && !c.StartsWith("Trigger", StringComparison.Ordinal));
    }

    public static TheoryData<string, string> Cases => new()
    {
        // what happens to a ball sitting in a static trigger from step 20; what the trigger sees of it
        { "nothing", "TriggerEnter TriggerStay*" },
        { "sleep", "TriggerEnter TriggerStay*" },          // no false exit when the ball falls asleep inside
        { "destroy", "TriggerEnter TriggerStay* TriggerExit" },
        { "disable collider", "TriggerEnter TriggerStay* TriggerExit" },
        { "move out", "TriggerEnter TriggerStay* TriggerExit" },
        { "ignore layer", "TriggerEnter TriggerStay* TriggerExit" },
        { "trigger off", "TriggerEnter TriggerStay* TriggerExit" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Overlaps_end_with_an_end_call_however_they_stop(string change, string expected)
    {
        using var s = new PhysicsScene();
        s.Floor();
        var zone = s.Trigger("zone", new Vector3(0, 1, 0), new Vector3(3, 2, 3));
        var rec = zone.AddComponent<HookRecorder>();
        var ball = s.Ball("ball", new Vector3(0, 0.5f, 0), layer: 5);
        // The sleep case runs longer so that the ball has come to rest and the assertion in the
        // switch holds before the second round of steps.
        s.Steps(change == "sleep" ? 120 : 20);
        switch (change)
        {
            case "sleep": Assert.True(ball.GetComponent<Rigidbody>()!.IsSleeping); break;
            case "destroy": s.World.Destroy(ball); break;
            case "disable collider": ball.GetComponent<SphereCollider>()!.Enabled = false; break;
            case "move out": ball.Transform.Position = new Vector3(10, 0.5f, 0); break;
            case "ignore layer": s.Physics.IgnoreLayerCollision(0, 5); break;
            case "trigger off": zone.GetComponent<BoxCollider>()!.Enabled = false; break;
        }
        s.Steps(20);
        // Only calls about the ball count. A destroyed ball must still be named in its exit call
        // to pass this filter.
        Assert.Equal(expected, Shape(rec.Calls.Where(c => c.EndsWith(" ball", StringComparison.Ordinal)).Select(c => c.Split(' ')[0])));
    }

    /// <summary>Moves its object by transform, as a pipe moves a locked ball along a path.</summary>
    private sealed class Slide : Behaviour
    {
        protected override void Update() => Transform.Position += new Vector3(2f * Time.DeltaTime, 0, 0);
    }

    [Fact]
    public void A_kinematic_ball_moved_by_its_transform_enters_and_leaves_a_static_trigger()
    {
        using var s = new PhysicsScene();
        var zone = s.Trigger("pipe end", new Vector3(2, 0, 0), new Vector3(1, 1, 1));
        var rec = zone.AddComponent<HookRecorder>();
        var ball = s.Ball("ball", new Vector3(-1, 0, 0));
        ball.GetComponent<Rigidbody>()!.IsKinematic = true;
        ball.AddComponent<Slide>();
        // The zone spans x 1.5 to 2.5, so a ball of radius 0.5 overlaps it while its centre is
        // between 1 and 3. From -1 that is 4 units at 2 per second, so the steps must cover more
        // than 2 s.
        s.Steps(150);
        Assert.Equal("TriggerEnter TriggerStay* TriggerExit", Shape(rec.Calls.Select(c => c.Split(' ')[0])));
    }

    [Fact]
    public void Static_triggers_do_not_see_static_colliders_and_a_trigger_on_a_body_reports_to_the_body_object()
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        var floorRec = floor.AddComponent<HookRecorder>();
        var staticZone = s.Trigger("static zone", new Vector3(5, 0, 0), new Vector3(2, 2, 2));
        var staticRec = staticZone.AddComponent<HookRecorder>();

        // A ball carrying a larger trigger on a child object, like a fear zone around a ball.
        var ball = s.Ball("ball", new Vector3(0, 0.5f, 0));
        var ballRec = ball.AddComponent<HookRecorder>();
        var fear = s.World.CreateObject("fear", ball.Transform);
        var fearCol = fear.AddComponent<SphereCollider>();
        // Radius 2 around x = 0 overlaps the neighbour, whose near side is at 2.2 - 0.5 = 1.7,
        // while the solid ball ends at 0.5. The two can therefore meet only through the trigger.
        fearCol.Radius = 2f;
        fearCol.IsTrigger = true;
        var neighbour = s.Ball("neighbour", new Vector3(2.2f, 0.5f, 0));
        var neighbourRec = neighbour.AddComponent<HookRecorder>();
        s.Steps(10);

        Assert.DoesNotContain(staticRec.Calls, c => c.Contains("Floor"));
        Assert.Same(ball.GetComponent<Rigidbody>(), fearCol.AttachedRigidbody);
        Assert.Contains("TriggerEnter neighbour fear", neighbourRec.Calls);
        Assert.Contains("TriggerEnter ball neighbour", ballRec.Calls); // the body's object hears its child trigger
        Assert.Contains("TriggerEnter Floor fear", floorRec.Calls);
        Assert.DoesNotContain(ballRec.Calls, c => c.StartsWith("Enter ball neighbour", StringComparison.Ordinal)); // no contact through a trigger
        Assert.InRange(neighbour.Transform.Position.X, 2.19f, 2.21f);
    }
}
