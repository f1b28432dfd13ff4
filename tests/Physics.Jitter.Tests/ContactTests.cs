/*
 * Checks when contact hooks fire, in what order, and what their Collision records hold. Each test
 * builds a PhysicsScene, puts a HookRecorder on one or both sides of a contact, advances a fixed
 * number of steps and then reads the recorder's log. Log entries are text of the form "phase own
 * other", such as "Stay ball Floor", so the tests split on spaces and object names must not
 * contain any. Shape folds the phases of a whole run into a short pattern that is compared
 * exactly. Meddler covers the harder case, where a hook changes the scene while contacts are being
 * reported.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Corral.Engine;
using Corral.Engine.Physics;

namespace Corral.Physics.Jitter.Tests;

public class ContactTests
{
    /// <summary>A static slab of the given top height spanning x0..x1.</summary>
    private static GameObject Slab(PhysicsScene s, string name, float x0, float x1, float top)
    {
        // No Rigidbody is added, so the slab stays static. The box is 1 high, which puts its
        // centre half a unit below the wanted top: x0 = -5, x1 = 0 and top = 0.3 give a centre of
        // (-2.5, -0.2, 0) and a size of (5, 1, 4).
        var go = s.World.CreateObject(name);
        go.Transform.Position = new Vector3((x0 + x1) / 2, top - 0.5f, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(x1 - x0, 1, 4);
        return go;
    }

    /// <summary>
    /// Starts the ball rolling along x without slipping, so that friction does not brake it at
    /// first. The spin about z cancels the forward speed at the lowest point: speed 3 with radius
    /// 0.5 gives -6 rad/s, which moves that point back at 3 m/s.
    /// </summary>
    private static void Roll(Rigidbody rb, float speed, float radius = 0.5f)
    {
        rb.Velocity = new Vector3(speed, 0, 0);
        rb.AngularVelocity = new Vector3(0, 0, -speed / radius);
    }

    /// <summary>Runs steps and lists, per step, the hooks one recorder got that name <paramref name="other"/>.</summary>
    private static List<(int Step, string Phase)> Record(PhysicsScene s, HookRecorder rec, string other, int steps)
    {
        var seen = new List<(int, string)>();
        for (int i = 0; i < steps; i++)
        {
            rec.Calls.Clear();
            s.Steps(1);
            foreach (var call in rec.Calls)
            {
                var parts = call.Split(' ');
                if (parts[2] == other)
                    seen.Add((i, parts[0]));
            }
        }
        return seen;
    }

    /// <summary>"Enter Stay Stay Exit" becomes "Enter Stay* Exit".</summary>
    private static string Shape(IEnumerable<string> phases) => Regex.Replace(string.Join(" ", phases), @"(\w+)( \1)+", "$1*");

    /// <summary>
    /// The ball goes down two steps, from the ledge at 0.3 to the box at 0.15 and then to the
    /// floor. Its centre starts at 0.79, a hundredth below the resting height of 0.8, so it touches
    /// the ledge from the start instead of dropping onto it.
    /// </summary>
    [Fact]
    public void A_ball_rolling_onto_a_box_and_off_again_begins_persists_every_step_then_ends_on_both_objects()
    {
        using var s = new PhysicsScene();
        s.Floor();
        Slab(s, "ledge", -5, 0, 0.3f);
        var box = Slab(s, "box", 0, 3, 0.15f);
        var boxRec = box.AddComponent<HookRecorder>();
        var ball = s.Ball("ball", new Vector3(-2, 0.79f, 0));
        var ballRec = ball.AddComponent<HookRecorder>();
        Roll(ball.GetComponent<Rigidbody>()!, 3f);

        var boxCalls = new List<string>();
        var seen = new List<(int Step, string Phase)>();
        for (int i = 0; i < 150; i++)
        {
            // The two logs are read differently: the ball's is emptied before each step, while the
            // box's keeps growing and the count taken here marks where this step's entries begin.
            ballRec.Calls.Clear();
            int before = boxRec.Calls.Count;
            s.Steps(1);
            foreach (var call in ballRec.Calls)
            {
                if (call.EndsWith(" box", StringComparison.Ordinal))
                    seen.Add((i, call.Split(' ')[0]));
            }
            // Drops the recorder's own name, so "Enter box ball" becomes "Enter ball" and can be
            // compared with what the ball saw.
            for (int k = before; k < boxRec.Calls.Count; k++)
                boxCalls.Add(boxRec.Calls[k].Split(' ')[0] + " " + boxRec.Calls[k].Split(' ')[2]);
        }

        // The star only appears for two or more repeats, so this demands at least two Stay calls.
        // A second Enter anywhere would also change the pattern.
        Assert.Equal("Enter Stay* Exit", Shape(seen.Select(x => x.Phase)));
        for (int i = 1; i < seen.Count; i++)
            Assert.Equal(seen[i - 1].Step + 1, seen[i].Step); // one call in every step, no gaps
        // Guards against a ball that merely grazes the box, which could still give the right
        // pattern.
        Assert.True(seen.Count > 20);
        // The box saw the same, with the ball as the other side.
        Assert.Equal(seen.Select(x => x.Phase + " ball"), boxCalls.Where(c => c.EndsWith(" ball", StringComparison.Ordinal)));
        Assert.True(ball.Transform.Position.X > 3.5f, "the ball rolled off the far end");
    }

    /// <summary>
    /// Compares the records that both sides got for the same landing. The ball's centre falls 1 m,
    /// from 1.5 to 0.5, which gives a speed of sqrt(2 * 9.81 * 1), or about 4.43 m/s.
    /// </summary>
    [Fact]
    public void The_contact_record_names_the_other_side_its_velocity_and_points_seen_from_each_side()
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        var floorRec = floor.AddComponent<HookRecorder>();
        var ball = s.Ball("ball", new Vector3(0, 1.5f, 0));
        var ballRec = ball.AddComponent<HookRecorder>();
        s.Host.RunUntil(() => ballRec.Collisions.Count > 0, 100, "the ball to land");
        // A few more steps bring in Stay calls, so the last record describes the ball at rest, not
        // landing.
        s.Steps(3);

        // Index 0 is the first record on each side, made at the landing. The last one is used
        // further down for the resting impulse.
        var onBall = ballRec.Collisions[0];
        var onFloor = floorRec.Collisions[0];
        Assert.Same(floor.GetComponent<BoxCollider>(), onBall.Collider);
        Assert.Same(floor, onBall.GameObject);
        // The floor has no body, so the ball sees a collider and an object but a null Rigidbody.
        // Code that handles collisions has to expect this for static things.
        Assert.Null(onBall.Rigidbody);
        Assert.Same(ball.GetComponent<Rigidbody>(), onFloor.Rigidbody);
        Assert.Same(ball.Transform, onFloor.Transform);
        // Landing at about 4.4 m/s: the floor sees the ball coming down, the ball sees the floor coming up.
        Assert.InRange(onFloor.RelativeVelocity.Y, -5f, -4f);
        // The equality is exact, without tolerance: both sides must report one and the same
        // velocity with the sign turned.
        Assert.Equal(-onFloor.RelativeVelocity, onBall.RelativeVelocity);
        Assert.NotEmpty(onBall.Contacts);
        foreach (var c in onBall.Contacts)
        {
            // A normal points from the other collider towards the one whose hook is called, so it
            // is up for the ball and, checked below, down for the floor.
            Assert.True(Vector3.Distance(c.Normal, Vector3.UnitY) < 1e-3f, $"normal {c.Normal} points from the floor to the ball");
            Assert.InRange(c.Point.Y, -0.05f, 0.05f);
            Assert.InRange(c.Separation, -0.05f, 0.01f);
        }
        Assert.True(Vector3.Distance(onFloor.Contacts[0].Normal, -Vector3.UnitY) < 1e-3f);
        // Resting, the floor pushes the ball up by about its weight each step.
        var resting = ballRec.Collisions[^1];
        // For a ball of 1 kg and a step of 0.02 s, the weight makes an impulse of 9.81 * 0.02, or
        // about 0.196. The limits are half and twice that, as the solver need not hit it exactly
        // in a single step.
        Assert.InRange(resting.Impulse.Y, 9.81f * 0.02f * 0.5f, 9.81f * 0.02f * 2f);
        Assert.Equal("Stay ball Floor", ballRec.Calls[^1]);
    }

    /// <summary>What a test does to a ball resting on the floor, in the middle of the run.</summary>
    public static TheoryData<string, string> Changes => new()
    {
        { "nothing", "Enter Stay*" },
        { "sleep", "Enter Stay*" },                 // touching while asleep still persists every step
        { "disable collider", "Enter Stay* Exit" },
        { "destroy object", "Enter Stay* Exit" },
        { "destroy collider", "Enter Stay* Exit" },
        { "deactivate object", "Enter Stay* Exit" },
        { "teleport away", "Enter Stay* Exit" },
        { "ignored layer", "Enter Stay* Exit" },
        { "resize collider", "Enter Stay*" },       // rebuilt shapes pick the contact up again at once
        { "disable rigidbody", "Enter Stay* Exit" }, // a static collider does not touch a static floor
        { "disable and enable collider", "Enter Stay*" },
    };

    /// <summary>
    /// Runs each change on a ball that already rests on the floor and compares the whole history of
    /// the contact. The recorder sits on the floor because the ball, or its collider, may be gone
    /// by the time the Exit call is due.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Contacts_end_with_an_end_call_however_the_collider_goes(string change, string expected)
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        var rec = floor.AddComponent<HookRecorder>();
        // The ball gets a layer of its own, so that the "ignored layer" case can switch off
        // collisions between layers 0 and 3.
        var ball = s.Ball("ball", new Vector3(0, 0.5f, 0), layer: 3);
        // Falling asleep takes a longer rest, hence 100 steps for that case. For the others, 20
        // are enough to have the Enter and several Stay calls behind them.
        s.Steps(change == "sleep" ? 100 : 20);
        var rb = ball.GetComponent<Rigidbody>()!;
        var col = ball.GetComponent<SphereCollider>()!;
        switch (change)
        {
            case "sleep": Assert.True(rb.IsSleeping); break;
            case "disable collider": col.Enabled = false; break;
            case "destroy object": s.World.Destroy(ball); break;
            case "destroy collider": s.World.Destroy(col); break;
            case "deactivate object": ball.SetActive(false); break;
            // High enough not to land again in the run: 40 steps are 0.8 s, in which the ball
            // falls about 3.1 m of the 10. A landing would add a second Enter and break the
            // expected pattern.
            case "teleport away": ball.Transform.Position = new Vector3(0, 10, 0); break;
            case "ignored layer": s.Physics.IgnoreLayerCollision(0, 3); break;
            // The ball grows where it rests, so it still overlaps the floor and the contact has no
            // reason to end.
            case "resize collider": col.Radius = 0.51f; break;
            case "disable rigidbody": rb.Enabled = false; break;
            // Both switches happen between two steps, so no step runs with the collider off and
            // neither an Exit nor a new Enter may appear.
            case "disable and enable collider": col.Enabled = false; col.Enabled = true; break;
        }
        s.Steps(40);
        Assert.Equal(expected, Shape(rec.Calls.Select(c => c.Split(' ')[0])));
        // This includes the Exit call after the ball was destroyed: its name must still be
        // readable then.
        Assert.All(rec.Calls, c => Assert.EndsWith(" ball", c));
        if (change == "ignored layer")
            Assert.True(ball.Transform.Position.Y < 0f, "the ball fell through the floor it no longer collides with");
    }

    /// <summary>
    /// The names are given in the order of creation, so sorting them by ordinal gives the order of
    /// the colliders. The drops are 1.5, 3.5 and 0.1 m, which makes the landing order differ from
    /// it.
    /// </summary>
    [Fact]
    public void Contacts_that_began_in_different_steps_are_reported_in_the_colliders_order_every_step()
    {
        using var s = new PhysicsScene();
        var floorRec = s.Floor().AddComponent<HookRecorder>();
        // Made a, b, c; they land c, a, b.
        s.Ball("a", new Vector3(-3, 2f, 0));
        s.Ball("b", new Vector3(0, 4f, 0));
        s.Ball("c", new Vector3(3, 0.6f, 0));
        int stepsWithAll = 0;
        for (int i = 0; i < 90; i++)
        {
            floorRec.Calls.Clear();
            s.Steps(1);
            var others = floorRec.Calls.Where(c => c.StartsWith("Stay", StringComparison.Ordinal)).Select(c => c.Split(' ')[2]).ToList();
            // Checked in each step, also while only one or two balls are down, so a late arrival
            // must be slotted into its place at once.
            Assert.Equal(others.Order(StringComparer.Ordinal), others);
            if (others.Count == 3)
                stepsWithAll++;
        }
        // Without this the order check could pass on empty lists. The last ball needs about 0.85
        // s, or 42 steps, to land, which leaves plenty of the 90.
        Assert.True(stepsWithAll > 10, "every ball came to rest on the floor");
    }

    [Fact]
    public void Unheard_contacts_coming_and_going_leave_the_heard_ones_in_order()
    {
        using var s = new PhysicsScene();
        var floorRec = s.Floor().AddComponent<HookRecorder>();
        // A stack of unheard boxes in the middle of the floor's balls: their contacts begin and end
        // among the heard ones, in between them by key, and the floor hears every ball every step.
        s.Ball("a", new Vector3(-3, 0.6f, 0));
        var pusher = s.Box("pusher", new Vector3(0, 3f, 0), Vector3.One);
        s.Ball("b", new Vector3(3, 2f, 0));
        var slab = s.Box("slab", new Vector3(0, 0.5f, 6), new Vector3(2, 1, 2), body: false);
        s.Ball("c", new Vector3(0, 2.5f, 6));
        int heardAll = 0;
        for (int i = 0; i < 120; i++)
        {
            // The slab carries ball c and has no recorder, so their contact is unheard until it
            // ends here. Ball c then falls about 1 m to the floor, which takes some 23 steps, and
            // joins the heard contacts.
            if (i == 60)
                s.World.Destroy(slab);
            if (i % 20 == 10)
                pusher.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 4, 0);
            floorRec.Calls.Clear();
            s.Steps(1);
            var others = floorRec.Calls.Where(c => c.StartsWith("Stay", StringComparison.Ordinal)).Select(c => c.Split(' ')[2]).ToList();
            // Distinct makes a ball that is reported twice in one step fail too, not just a wrong
            // order.
            Assert.Equal(others.Distinct().Order(StringComparer.Ordinal), others);
            if (others.Contains("a") && others.Contains("b"))
                heardAll++;
        }
        // Ball b falls 1.5 m and lands after about 28 steps, so some 90 of the 120 steps can
        // count.
        Assert.True(heardAll > 60, "the floor heard both balls at rest while the box came and went");
        // The log is emptied before each step, so this looks at the last step only: c must be
        // touching the floor by then.
        Assert.Contains(floorRec.Calls, c => c.EndsWith(" c", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cart has the Rigidbody but no collider; its two wheels have colliders but no body of
    /// their own. A wheel's contact is therefore reported both to the wheel's object and to the
    /// cart.
    /// </summary>
    [Fact]
    public void A_body_of_two_colliders_gets_the_calls_of_each_collider_and_its_parts_get_their_own()
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        var floorRec = floor.AddComponent<HookRecorder>();
        var cart = s.World.CreateObject("cart");
        cart.Transform.Position = new Vector3(0, 0.6f, 0);
        cart.AddComponent<Rigidbody>();
        var cartRec = cart.AddComponent<HookRecorder>();
        GameObject Wheel(string name, float x)
        {
            var w = s.World.CreateObject(name, cart.Transform);
            w.Transform.LocalPosition = new Vector3(x, 0, 0);
            w.AddComponent<SphereCollider>().Radius = 0.5f;
            return w;
        }
        var left = Wheel("left", -1);
        var leftRec = left.AddComponent<HookRecorder>();
        Wheel("right", 1);
        s.Steps(30);

        Assert.Contains("Enter cart Floor", cartRec.Calls);
        Assert.Equal(2, cartRec.Calls.Count(c => c == "Enter cart Floor")); // one per wheel
        Assert.Equal("Enter left Floor", leftRec.Calls[0]);
        // The left wheel must not hear of its sibling's contacts, although both belong to one
        // body.
        Assert.DoesNotContain(leftRec.Calls, c => c.Contains("right"));
        Assert.Equal(["Enter Floor left", "Enter Floor right"], floorRec.Calls.Where(c => c.StartsWith("Enter", StringComparison.Ordinal)).Order());
        // Seen from the floor, the collider is the wheel's but the body is the cart's.
        Assert.All(floorRec.Collisions, c => Assert.Same(cart.GetComponent<Rigidbody>(), c.Rigidbody));
    }

    /// <summary>
    /// The ball lands on the vertex at the origin, which all four triangles share, so it touches
    /// them together. Reported one by one, they would show up as repeated Enter calls.
    /// </summary>
    [Fact]
    public void A_ball_resting_on_a_triangle_mesh_has_one_contact_however_many_triangles_it_touches()
    {
        using var s = new PhysicsScene();
        var ground = s.World.CreateObject("ground");
        // Four triangles meeting under the ball, wound so that their solid side faces up.
        var mesh = ground.AddComponent<MeshCollider>();
        // Vertex 4 is the middle and the others are the corners. The winding matters: for 0, 4, 1
        // the edges (5, 0, 5) and (10, 0, 0) have the cross product (0, 50, 0), which points up.
        // Swapping two indices would turn the solid side down.
        mesh.SetMesh(
            [new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5), new(-5, 0, 5), new(0, 0, 0)],
            [0, 4, 1, 1, 4, 2, 2, 4, 3, 3, 4, 0]);
        var rec = ground.AddComponent<HookRecorder>();
        var ball = s.Ball("ball", new Vector3(0, 1, 0));
        s.Steps(120);
        // The resting height is the radius of 0.5, with a little room for sinking in.
        Assert.InRange(ball.Transform.Position.Y, 0.48f, 0.51f);
        Assert.Equal("Enter Stay*", Shape(rec.Calls.Select(c => c.Split(' ')[0])));
    }

    /// <summary>Changes the physics scene from inside its own contact hook.</summary>
    private sealed class Meddler : Behaviour
    {
        public string Action = "";

        /// <summary>
        /// Each action runs while the contacts of a step are being reported. Only the begin call
        /// acts, so a lasting contact does not repeat the change.
        /// </summary>
        protected override void OnCollisionEnter(Collision collision)
        {
            switch (Action)
            {
                case "disable":
                    GetComponent<SphereCollider>()!.Enabled = false;
                    break;
                case "add trigger":
                    GameObject.AddComponent<SphereCollider>().IsTrigger = true;
                    break;
                case "destroy other":
                    // The ball also touches the floor, and that contact must not destroy the
                    // floor.
                    if (collision.GameObject.Name == "other")
                        World!.Destroy(collision.GameObject);
                    break;
                // Queries before and after a change of shape, within the same call. The results
                // are not used; the test looks at whether the contact carries on and the log has
                // no errors.
                case "query":
                    World!.Physics!.OverlapSphere(Transform.Position, 2f);
                    GetComponent<SphereCollider>()!.Radius = 0.55f;
                    World.Physics!.Raycast(Transform.Position, -Vector3.UnitY, out _);
                    break;
            }
        }

        protected override void OnTriggerEnter(Collider other) => Calls.Add("TriggerEnter " + other.ObjectName);

        /// <summary>
        /// Holds trigger calls only; contact calls are read from the floor's recorder.
        /// </summary>
        public List<string> Calls = new();
    }

    [Theory]
    [InlineData("disable", "Enter Exit")]
    [InlineData("add trigger", "Enter Stay*")]
    [InlineData("query", "Enter Stay*")]
    public void Changing_colliders_inside_a_contact_hook_is_safe(string action, string floorSees)
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        var rec = floor.AddComponent<HookRecorder>();
        var ball = s.Ball("ball", new Vector3(0, 0.8f, 0));
        var meddler = ball.AddComponent<Meddler>();
        meddler.Action = action;
        s.Steps(40);
        Assert.DoesNotContain(s.Sink.Entries, e => e.Level == Corral.Engine.Logging.LogLevel.Error);
        // The added trigger belongs to the ball as well, so the floor's trigger entries could also
        // end in " ball" and have to be left out of the pattern.
        var contactCalls = rec.Calls.Where(c => !c.StartsWith("Trigger", StringComparison.Ordinal) && c.EndsWith(" ball", StringComparison.Ordinal));
        Assert.Equal(floorSees, Shape(contactCalls.Select(c => c.Split(' ')[0])));
        if (action == "add trigger")
            Assert.Contains("TriggerEnter Floor", meddler.Calls);
        if (action == "disable")
            Assert.True(ball.Transform.Position.Y < 0f, "with its only collider off the ball falls through");
    }

    /// <summary>
    /// The meddling ball rests first, then the other is dropped from 0.1 m above it. The expected
    /// pattern has no Stay: Exit must follow Enter directly, even though the other object was
    /// destroyed inside the begin call.
    /// </summary>
    [Fact]
    public void Destroying_the_other_object_inside_the_begin_call_ends_the_contact_the_next_step()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var ball = s.Ball("ball", new Vector3(0, 0.5f, 0));
        var rec = ball.AddComponent<HookRecorder>();
        ball.AddComponent<Meddler>().Action = "destroy other";
        s.Steps(10);
        var other = s.Ball("other", new Vector3(0, 1.6f, 0));
        s.Steps(30);
        Assert.False(other.IsAlive);
        Assert.Equal("Enter Exit", Shape(rec.Calls.Where(c => c.EndsWith(" other", StringComparison.Ordinal)).Select(c => c.Split(' ')[0])));
        Assert.DoesNotContain(s.Sink.Entries, e => e.Level == Corral.Engine.Logging.LogLevel.Error);
    }
}
