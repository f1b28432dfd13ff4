/*
 * Checks the component state machine and the behaviours that run in it. The machine tests hang
 * states with recording behaviours under an inactive root, link them with events, and call Go
 * last, so the fields are filled before the hooks run; the shared log then shows the order of
 * entering, updating and leaving. The chase, idle and patrol tests call the behaviour hooks
 * themselves, without a controller, and so decide when a behaviour begins and when it updates. The
 * joystick test feeds a character from a fixed drag.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Game.Balls;
using Corral.Game.Props;
using Corral.Game.Tests.Balls;
using Vantor;
using Vantor.Navigation;
using Vantor.StateMachineBehaviour;
using Vantor.Template;

namespace Corral.Game.Tests.Kits;

/// <summary>The component state machine: entering and leaving states, its events, and the stand, chase and patrol behaviours.</summary>
public sealed class StateMachineBehaviourTests : WorldStateTest, IDisposable
{
    private readonly BallWorld w;
    private readonly List<string> log = new();

    public StateMachineBehaviourTests()
    {
        w = new BallWorld();
        // Built inactive and switched on at once, as a scene file builds them: fields first, then hooks.
        machineRoot = new GameObject("Machine");
        machineRoot.SetActive(false);
        w.World.Add(machineRoot);
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Writes each hook to the test's log under the name of its object. The log is assigned only
    /// after AddComponent has made the behaviour, so the hooks tolerate null.
    /// </summary>
    private sealed class Recording : StateBehaviour
    {
        public List<string>? log;

        public override void UpdateBehaviour() => log?.Add(ObjectName + " update");

        public override void OnBehaviourEnable() => log?.Add(ObjectName + " enter");

        public override void OnBehaviourDisable() => log?.Add(ObjectName + " leave");
    }

    /// <summary>
    /// Opens the event's Trigger to the tests, which can then fire a transition at a chosen moment.
    /// </summary>
    private sealed class Poke : StateEvent
    {
        public void Fire() => Trigger();
    }

    private readonly GameObject machineRoot;

    /// <summary>
    /// Makes a state as a child of the inactive root, so nothing starts before Go. The object's
    /// name is what appears in the log and in the machine's messages.
    /// </summary>
    private State Add(string name)
    {
        var go = w.World.CreateObject(name, machineRoot.Transform);
        var behaviour = go.AddComponent<Recording>();
        behaviour.log = log;
        var state = go.AddComponent<State>();
        state.Behaviour = behaviour;
        return state;
    }

    /// <summary>
    /// Puts the event on the object of the state it leaves and enters it in that state's
    /// transitions. The event is returned so that the test can fire it or set its fields.
    /// </summary>
    private static T Link<T>(State from, State to) where T : StateEvent, new()
    {
        var e = from.GameObject.AddComponent<T>();
        from.TriggerTransitions.Add(new State.EventTriggerTransition { Event = e, NewState = to });
        return e;
    }

    /// <summary>
    /// Adds the controller to the root, with the state to start in; null leaves the machine with no
    /// current state.
    /// </summary>
    private StateMachineController Machine(State? entry)
    {
        var controller = machineRoot.AddComponent<StateMachineController>();
        controller.entryState = entry;
        return controller;
    }

    /// <summary>
    /// Wakes the root and all states below it. States, links and the controller have to be in place
    /// before this call.
    /// </summary>
    private void Go() => machineRoot.SetActive(true);

    [Fact]
    public void Without_an_entry_state_nothing_runs()
    {
        var a = Add("A");
        var controller = Machine(null);
        Go();
        w.Frames(3);
        Assert.Null(controller.CurrentState);
        Assert.Empty(log);
    }

    [Fact]
    public void Only_the_current_states_events_move_the_machine_and_a_move_leaves_then_enters()
    {
        var a = Add("A");
        var b = Add("B");
        var toB = Link<Poke>(a, b);
        var backToA = Link<Poke>(b, a);
        var controller = Machine(a);
        Go();
        w.Frames(1);
        // One frame is enough for both: the entry state is entered and also updated in it.
        Assert.Equal(["A enter", "A update"], log);

        log.Clear();
        backToA.Fire(); // B is not current: its event fires into B, and the machine stays
        Assert.Same(a, controller.CurrentState);
        Assert.Empty(log);

        toB.Fire();
        w.Frames(1);
        Assert.Same(b, controller.CurrentState);
        Assert.Equal(["A leave", "B enter", "B update"], log);
    }

    [Fact]
    public void A_current_state_without_a_behaviour_is_reported_once_and_its_events_still_move_the_machine()
    {
        var empty = Add("Empty");
        // Takes away the behaviour that Add gave the state, leaving a state with transitions only.
        empty.Behaviour = null;
        var b = Add("B");
        var go = Link<Poke>(empty, b);
        var controller = Machine(empty);
        Go();
        w.Frames(3);
        // Three frames ran in this state, yet the sink holds a single message about it.
        Assert.Single(w.Sink.Entries, e => e.Message.Contains("state 'Empty' has no behaviour"));

        go.Fire();
        w.Frames(1);
        Assert.Same(b, controller.CurrentState);
        // Leaving the empty state logs nothing, as it has no behaviour to tell.
        Assert.Equal(["B enter", "B update"], log);
    }

    [Fact]
    public void A_wait_left_early_and_entered_again_waits_its_whole_time_again()
    {
        var a = Add("A");
        var b = Add("B");
        var c = Add("C");
        var wait = Link<WaitTrigger>(a, b);
        wait.time = 1f;
        var away = Link<Poke>(a, c);
        var back = Link<Poke>(c, a);
        var controller = Machine(a);
        Go();

        w.Host.RunFor(0.6);
        // Both moves happen inside the Fire calls: the second can only work if C is already
        // current when it fires.
        away.Fire();
        back.Fire(); // entered again at 0.6 s
        // Now 1.4 s have passed in all but only 0.8 s since A was entered again; the next 0.3 s
        // make that 1.1 s, past the wait of 1 s.
        w.Host.RunFor(0.8);
        Assert.Same(a, controller.CurrentState); // the first wait would have ended at 1.0 s
        w.Host.RunFor(0.3);
        Assert.Same(b, controller.CurrentState);
    }

    /// <summary>
    /// An empty tag to compare lets any tag through; otherwise the two must match exactly.
    /// </summary>
    public static TheoryData<string, string, bool> Tags => new()
    {
        { "", "Anything", true },
        { "Ball", "Ball", true },
        { "Ball", "ball", false }, // exact, case-sensitive
        { "Ball", "Hazard", false },
    };

    [Theory]
    [MemberData(nameof(Tags))]
    public void Trigger_events_fire_for_their_tag_only_and_whether_or_not_their_state_is_current(string tagCompare, string tag, bool fires)
    {
        var zone = w.Box("Zone", new Vector3(20, 0.5f, 0), Vector3.One, trigger: true);
        var relay = zone.AddComponent<TriggerEvent>();
        var other = w.Box("Other", new Vector3(30, 0.5f, 0), Vector3.One, tag).GetComponent<Collider>()!;
        var a = Add("A");
        // No controller is built in this test, so neither event belongs to a current state when it
        // fires.
        var enter = a.GameObject.AddComponent<EnterTrigger>();
        enter.trigger = relay;
        enter.tagCompare = tagCompare;
        var exit = a.GameObject.AddComponent<ExitTrigger>();
        exit.trigger = relay;
        exit.tagCompare = tagCompare;
        Go();
        var fired = new List<string>();
        enter.Triggered += () => fired.Add("enter");
        exit.Triggered += () => fired.Add("exit");

        // The contacts are handed to the zone directly, so the test does not depend on the physics
        // finding an overlap.
        w.World.SendTrigger(zone, ContactPhase.Begin, other);
        w.World.SendTrigger(zone, ContactPhase.End, other);
        Assert.Equal(fires ? ["enter", "exit"] : [], fired);
    }

    /// <summary>A character of the force-driven kind standing at (x, z), its body a sphere.</summary>
    private ForceBasedCharacterController Character(float x, float z)
    {
        var hero = new GameObject("Hound");
        // The hero stays inactive until its body, collider and controller are joined, because the
        // controller needs its rigidbody when it wakes.
        hero.SetActive(false);
        hero.Transform.Position = new Vector3(x, 0, z);
        var body = new GameObject("Body");
        body.Transform.SetParent(hero.Transform, false);
        body.AddComponent<Rigidbody>().FreezeRotation = true;
        var sphere = body.AddComponent<SphereCollider>();
        // Centre height and radius are both 0.5, so the sphere just touches the floor at y = 0.
        sphere.Center = new Vector3(0, 0.5f, 0);
        sphere.Radius = 0.5f;
        var controller = hero.AddComponent<ForceBasedCharacterController>();
        controller.rb = body.GetComponent<Rigidbody>();
        hero.AddComponent<Animator>();
        w.World.Add(hero);
        hero.SetActive(true);
        return controller;
    }

    [Fact]
    public void A_chase_begun_with_nothing_in_sight_stands_still_until_it_is_begun_again()
    {
        var hound = Character(0, 0);
        var sight = w.Box("Sight", new Vector3(0, 0.5f, 0), new Vector3(6, 1, 6), trigger: true).AddComponent<TriggerEvent>();
        var chasing = hound.GameObject.AddComponent<Chasing>();
        chasing.visionTrigger = sight;
        chasing.enemyTag = "Ball";
        chasing.characterController = hound;
        chasing.animator = hound.GetComponent<Animator>();
        chasing.ChasingSpeed = 0.5f;

        // The chase picks its target when it begins. The ball comes into sight only after this
        // call, so the update below finds no target and sets both speed and blend key to zero.
        chasing.OnBehaviourEnable();
        var ball = w.Ball(2, 0);
        // The ball carries trigger colliders too; the solid one is sent as the body that was seen.
        w.World.SendTrigger(sight.GameObject, ContactPhase.Begin, ball.GameObject.GetComponents<Collider>().First(c => !c.IsTrigger));
        chasing.UpdateBehaviour();
        Assert.Equal(Vector3.Zero, hound.targetXZVelocity);
        Assert.Equal(0f, chasing.animator!.GetFloat("MovingBlendKey"));

        chasing.OnBehaviourEnable();
        chasing.UpdateBehaviour();
        Assert.Same(ball.Transform, chasing.target);
        // The ball lies straight along +x, so the velocity is that direction times the chasing
        // speed of 0.5; the blend key shows the same 0.5.
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0, 0), hound.targetXZVelocity) < 0.02f, $"moves {hound.targetXZVelocity}");
        Assert.Equal(0.5f, chasing.animator.GetFloat("MovingBlendKey"), 2);
    }

    [Fact]
    public void On_the_surface_a_chase_routes_round_a_wall_and_an_idle_stands()
    {
        // Centred at x = -2 and 10 wide, the wall runs from -7 to 3. The surface is 14 wide and
        // ends at -7 too, which closes the left side.
        w.Box("Wall", new Vector3(-2, 0.6f, 0), new Vector3(10, 1.2f, 0.4f)); // open only on the right, x > 3
        var surface = w.World.CreateObject("Surface").AddComponent<NavMeshSurface>();
        surface.size = new Vector2(14, 14);
        surface.walkableMask = LayerMask.GetMask("Ground");
        var hound = Character(-2, 3);
        var agent = hound.GameObject.AddComponent<NavMeshAgent>();
        var target = w.Box("Prey", new Vector3(-2, 0.5f, -3), Vector3.One, "Ball");
        var sight = w.Box("Sight", new Vector3(-2, 0.5f, 0), new Vector3(12, 1, 12), trigger: true).AddComponent<TriggerEvent>();
        w.World.SendTrigger(sight.GameObject, ContactPhase.Begin, target.GetComponent<Collider>()!);
        var chasing = hound.GameObject.AddComponent<Chasing>();
        chasing.visionTrigger = sight;
        chasing.enemyTag = "Ball";
        chasing.characterController = hound;
        chasing.navMeshAgent = agent;
        w.Frames(1);

        chasing.OnBehaviourEnable();
        chasing.UpdateBehaviour();
        var move = Vector3.Normalize(hound.targetXZVelocity);
        // Hound and prey share x = -2, so a straight chase would have no x part at all; a clear
        // move to the right shows that the path is being followed.
        Assert.True(move.X > 0.5f, $"heads {move}, not round the wall's open end");

        agent.Enabled = false; // off the surface: straight at the prey
        chasing.UpdateBehaviour();
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hound.targetXZVelocity) < 0.01f, $"moves {hound.targetXZVelocity}");

        var idle = hound.GameObject.AddComponent<Idle>();
        idle.characterController = hound;
        // The chase has just left a velocity on the character, so the zero is Idle's own doing.
        idle.UpdateBehaviour();
        Assert.Equal(Vector3.Zero, hound.targetXZVelocity);
    }

    [Fact]
    public void A_patrol_moves_its_checkpoint_on_only_within_reach_and_a_one_point_route_stays_put()
    {
        var walker = new GameObject("Walker");
        walker.SetActive(false);
        var patrol = walker.AddComponent<Patrol>();
        var route = w.World.CreateObject("Route").AddComponent<PolyPath>();
        // Three corners of a square with sides of 4; the steps below place the walker by hand and
        // look only at where it would go next.
        route.points = [new(new Vector3(0, 0, 0)), new(new Vector3(4, 0, 0)), new(new Vector3(4, 0, 4))];
        patrol.patrolRoute = route;
        w.World.Add(walker);
        walker.SetActive(true);
        Assert.Equal(Vector3.Zero, patrol.TargetPosition); // its own position when created

        patrol.UpdateBehaviour(); // at the first point: on to the second
        Assert.Equal(new Vector3(4, 0, 0), patrol.TargetPosition);
        walker.Transform.Position = new Vector3(2, 0, 0);
        // At 2 units from the checkpoint the target stays; at 0.5 units, as in the next step, it
        // counts as reached and the following point takes over.
        patrol.UpdateBehaviour();
        Assert.Equal(new Vector3(4, 0, 0), patrol.TargetPosition);
        walker.Transform.Position = new Vector3(3.5f, 0, 0);
        patrol.UpdateBehaviour();
        Assert.Equal(new Vector3(4, 0, 4), patrol.TargetPosition);
        walker.Transform.Position = new Vector3(4, 0, 3.5f);
        patrol.UpdateBehaviour();
        Assert.Equal(Vector3.Zero, patrol.TargetPosition); // the route loops

        // The checkpoint has just wrapped round to the first point, so it still exists in the
        // shorter route. Reaching it wraps to the same point again, however often the patrol
        // updates.
        route.points = [new(new Vector3(1, 0, 1))];
        walker.Transform.Position = Vector3.Zero;
        patrol.UpdateBehaviour();
        Assert.Equal(new Vector3(1, 0, 1), patrol.TargetPosition);
        walker.Transform.Position = new Vector3(1, 0, 1);
        patrol.UpdateBehaviour();
        patrol.UpdateBehaviour();
        Assert.Equal(new Vector3(1, 0, 1), patrol.TargetPosition);
    }

    /// <summary>
    /// A joystick source with fixed values, so the drag does not depend on a pointer or a canvas.
    /// </summary>
    private sealed class Stick : IVirtualJoyStickSource
    {
        public Vector2 CurrentMouse { get; set; }

        public Vector2 MouseDown { get; set; }

        public bool Dragging { get; set; }
    }

    [Fact]
    public void The_joystick_walks_the_character_where_the_finger_drags_and_wakes_it_from_the_ragdoll()
    {
        var hero = Character(0, 0);
        var doll = hero.GameObject.AddComponent<DragdollController>();
        var data = new VirtualJoyStickSharedData { DragSize = 100 };
        data.SetSource(new Stick { MouseDown = new Vector2(200, 500), CurrentMouse = new Vector2(250, 400), Dragging = true });
        // The character starts switched off, as during a ragdoll; waking the control has to turn
        // it on and the ragdoll off.
        hero.Enabled = false;
        var go = new GameObject("Control");
        go.SetActive(false);
        var control = go.AddComponent<JoystickCharacterControl>();
        control.input = data;
        control.characterController = hero;
        control.dragdollController = doll;
        control.animator = hero.GetComponent<Animator>();
        w.World.Add(go);
        go.SetActive(true);
        Assert.True(hero.Enabled);
        Assert.False(doll.Enabled);

        w.Frames(1);
        // Right 50 and up 100 pixels of a 100-pixel stick: clamped to length 1, away from the camera (-z).
        var expected = Vector3.Normalize(new Vector3(0.5f, 0, -1f));
        // The drag (50, -100) over 100 is (0.5, -1), about 1.118 long, so the clamp brings it to
        // about (0.447, -0.894). Screen y grows downwards, so a drag up becomes -z.
        Assert.True(Vector3.Distance(expected, hero.targetXZVelocity) < 1e-4f, $"moves {hero.targetXZVelocity}");
        // The blend key is the length of the clamped drag, here 1.
        Assert.Equal(1f, control.animator!.GetFloat("MovingBlendKey"), 4);
    }
}
