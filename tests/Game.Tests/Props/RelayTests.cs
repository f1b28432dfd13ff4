/*
 * Checks the relays that turn trigger and collision callbacks into filtered events plus a list of
 * what is currently inside, and the SetLayer helper. Some tests feed contact phases straight to a
 * relay with SendTrigger, which needs no physics step and allows sequences such as an exit without
 * an entry. Others let balls move on real physics and read the list after stepping frames. Event
 * logs are compared with the lists, since the two can differ: an exit may be raised for something
 * that was not listed.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Game.Props;
using Corral.Game.Tests.Balls;

namespace Corral.Game.Tests.Props;

/// <summary>The trigger and contact relays: their tag filter, their lists on real physics, and the layer helper.</summary>
public sealed class RelayTests : WorldStateTest, IDisposable
{
    // Built after the base constructor has reset the scene singletons, so its input manager counts.
    private readonly BallWorld w;

    public RelayTests()
    {
        w = new BallWorld();
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Tags given here fill the include filter only; a test that wants exclusions adds them to the
    /// returned relay.
    /// </summary>
    private TriggerEvent Zone(Vector3 at, Vector3 size, params string[] tags)
    {
        var go = w.Box("Zone", at, size, trigger: true);
        var relay = go.AddComponent<TriggerEvent>();
        relay.TagFilter.AddRange(tags);
        return relay;
    }

    private static List<string> Record(TriggerEvent relay)
    {
        var log = new List<string>();
        relay.OnTriggerEnteredEvent += c => log.Add("enter " + c.ObjectName);
        // A stay repeats for as long as the contact lasts, so consecutive stays of one object are
        // logged once. Stays of two objects that alternate would still add a line each time.
        relay.OnTriggerStayEvent += c => { if (log.Count == 0 || log[^1] != "stay " + c.ObjectName) log.Add("stay " + c.ObjectName); };
        relay.OnTriggerExitedEvent += c => log.Add("exit " + c.ObjectName);
        return log;
    }

    /// <summary>
    /// Each row gives the included tags, the excluded tags, the object's tag and whether it should
    /// be relayed. An empty include list lets through whatever is not excluded.
    /// </summary>
    public static TheoryData<string[], string[], string, bool> Filters => new()
    {
        { [], [], "Anything", true },
        { ["Ball"], [], "Ball", true },
        { ["Ball"], [], "ball", false },            // exact, case-sensitive
        { ["Ball"], [], "Hazard", false },
        { [], ["Hazard"], "Hazard", false },
        { [], ["Hazard"], "Ball", true },
        { ["Ball"], ["Ball"], "Ball", false },      // excluded wins
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void The_filter_decides_what_is_relayed_and_listed(string[] include, string[] exclude, string tag, bool relayed)
    {
        var relay = Zone(Vector3.Zero, Vector3.One);
        relay.TagFilterExclude.AddRange(exclude);
        relay.TagFilter.AddRange(include);
        // At x = 10 the box is well clear of the unit zone at the origin, so the phases sent below
        // are the only contacts the relay hears of.
        var other = w.Box("Other", new Vector3(10, 0.5f, 0), Vector3.One, tag).GetComponent<Collider>()!;
        var log = Record(relay);

        w.World.SendTrigger(relay.GameObject, ContactPhase.Begin, other);
        // The list has to be read between Begin and End, because after End it is empty whether or
        // not the object was relayed.
        Assert.Equal(relayed, relay.GetEnteredObjects().Contains(other));
        w.World.SendTrigger(relay.GameObject, ContactPhase.Persist, other);
        w.World.SendTrigger(relay.GameObject, ContactPhase.End, other);

        Assert.Equal(relayed ? ["enter Other", "stay Other", "exit Other"] : [], log);
        Assert.Empty(relay.GetEnteredObjects());
    }

    [Fact]
    public void The_list_holds_repeats_keeps_what_no_longer_passes_and_an_unmatched_exit_is_still_raised()
    {
        var relay = Zone(Vector3.Zero, Vector3.One, "Ball");
        var a = w.Box("A", new Vector3(10, 0.5f, 0), Vector3.One, "Ball").GetComponent<Collider>()!;
        var b = w.Box("B", new Vector3(12, 0.5f, 0), Vector3.One, "Ball").GetComponent<Collider>()!;
        var log = Record(relay);

        // Two entries add the collider twice and one exit removes a single entry, so one is left:
        // 2 - 1 = 1.
        w.World.SendTrigger(relay.GameObject, ContactPhase.Begin, a);
        w.World.SendTrigger(relay.GameObject, ContactPhase.Begin, a);
        w.World.SendTrigger(relay.GameObject, ContactPhase.End, a);
        Assert.Equal([a], relay.GetEnteredObjects());

        // This collider never entered, yet its tag passes the filter, so the exit event is raised
        // all the same.
        w.World.SendTrigger(relay.GameObject, ContactPhase.End, b);
        Assert.Equal("exit B", log[^1]);

        a.GameObject.Tag = "Untagged"; // fails the filter on leaving, so it stays listed
        w.World.SendTrigger(relay.GameObject, ContactPhase.End, a);
        Assert.Equal([a], relay.GetEnteredObjects());
    }

    [Fact]
    public void A_trigger_list_stays_right_when_balls_inside_are_destroyed_or_switched_off()
    {
        // The zone spans x from -3 to 3 and z from -1.5 to 1.5, so the three balls and the crate
        // all start inside it.
        var relay = Zone(new Vector3(0, 0.75f, 0), new Vector3(6, 1.5f, 3), "Ball");
        var log = Record(relay);
        var balls = new[] { w.Ball(-2f, name: "R"), w.Ball(0f, name: "G"), w.Ball(2f, name: "B") };
        w.Box("Crate", new Vector3(0, 0.5f, 1f), new Vector3(0.5f, 0.5f, 0.5f), mass: 1f); // untagged: not listed
        w.Frames(3);
        // Names are sorted before comparing, so the order in which physics reports the balls does
        // not matter.
        Assert.Equal(["B", "G", "R"], relay.GetEnteredObjects().Select(c => c.ObjectName).Order());

        w.World.Destroy(balls[1].GameObject);
        w.Frames(1);
        Assert.Equal(["B", "R"], relay.GetEnteredObjects().Select(c => c.ObjectName).Order());
        balls[0].GameObject.SetActive(false);
        Assert.Equal(["B"], relay.GetEnteredObjects().Select(c => c.ObjectName)); // at once, before any step
        w.Frames(2);
        Assert.Equal(["B"], relay.GetEnteredObjects().Select(c => c.ObjectName));
        // The destroyed ball must produce exactly one exit; a second would mean it was both
        // cleaned up and reported as leaving.
        Assert.Equal(1, log.Count(l => l == "exit G"));

        // Switching the relay off and on must neither list the remaining ball twice nor raise a
        // second exit for the ball that was switched off earlier.
        relay.GameObject.SetActive(false);
        w.Frames(2);
        relay.GameObject.SetActive(true);
        w.Frames(2);
        Assert.Equal(["B"], relay.GetEnteredObjects().Select(c => c.ObjectName)); // seen again, once
        Assert.Equal(1, log.Count(l => l == "exit R"));
        Assert.DoesNotContain(log, l => l.Contains("Crate"));
    }

    [Fact]
    public void A_contact_list_follows_balls_that_lean_on_a_crate_roll_away_and_are_destroyed()
    {
        var crate = w.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, "HeavyObject");
        var relay = crate.AddComponent<ColliderEvent>();
        relay.TagFilter.Add("Ball");
        var log = new List<string>();
        var told = new List<Collision>();
        relay.OnColliderEnteredEvent += c => { log.Add("enter " + c.GameObject.Name); told.Add(c); };
        relay.OnColliderExitedEvent += c => log.Add("exit " + c.GameObject.Name);
        var left = w.Ball(-1.2f, name: "Left");
        var right = w.Ball(1.2f, name: "Right");
        var floorBall = w.Ball(0f, 3f, name: "Elsewhere");
        // Velocities are set again before each frame, because contact with the crate would
        // otherwise stop the balls and the push would fade. The right ball is pushed at the crate
        // throughout; the sign of leftPush decides whether the left one leans or leaves.
        void Lean(int frames, float leftPush)
        {
            for (int i = 0; i < frames; i++)
            {
                left.Rigidbody.Velocity = new Vector3(leftPush, 0, 0);
                right.Rigidbody.Velocity = new Vector3(-2, 0, 0);
                w.Frames(1);
            }
        }

        Lean(10, 2f);
        Assert.Equal(["Left", "Right"], relay.GetEnteredObjects().Select(c => c.GameObject.Name).Order());
        // The listeners are handed the very records the list holds.
        Assert.All(relay.GetEnteredObjects(), held => Assert.Contains(told, t => ReferenceEquals(t, held)));

        // At -4 units a second for 10 frames of 0.02 s, the left ball moves about 0.8 away, enough
        // to end its contact.
        Lean(10, -4f);
        Assert.Equal(["Right"], relay.GetEnteredObjects().Select(c => c.GameObject.Name));

        w.World.Destroy(right.GameObject);
        w.Frames(2);
        Assert.Empty(relay.GetEnteredObjects());
        // Every contact that began also ended, the last one of each ball with an exit.
        foreach (var name in new[] { "Left", "Right" })
        {
            // Contacts may break and resume while a ball leans, so the totals are compared with
            // each other and not with a fixed number.
            Assert.Equal(log.Count(l => l == "enter " + name), log.Count(l => l == "exit " + name));
            Assert.Equal("exit " + name, log.Last(l => l.EndsWith(name, StringComparison.Ordinal)));
        }
        Assert.DoesNotContain(log, l => l.Contains("Elsewhere"));
    }

    [Fact]
    public void SetLayer_reaches_grandchildren_only_when_asked()
    {
        var root = w.World.CreateObject("Root");
        var child = w.World.CreateObject("Child", root.Transform);
        var grandchild = w.World.CreateObject("Grandchild", child.Transform);
        int breakable = LayerMask.NameToLayer("Breakable"), hazard = LayerMask.NameToLayer("Hazard");

        // The first call leaves both descendants on layer 0, so the second has to be what moves
        // them.
        root.SetLayer(breakable, setChildren: false);
        Assert.Equal((breakable, 0, 0), (root.Layer, child.Layer, grandchild.Layer));
        root.SetLayer(hazard, setChildren: true);
        Assert.Equal((hazard, hazard, hazard), (root.Layer, child.Layer, grandchild.Layer));
    }
}
