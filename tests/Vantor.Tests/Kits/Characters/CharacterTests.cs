/*
 * Exercises two things that act on rigid bodies in a stepped physics world: a controller that
 * drives a separate body over the ground, and a ragdoll that switches and pushes several bodies
 * together. Character builds the hero inactive with the body as its child; activating it runs the
 * hook that moves the body out. From then on the tests set a direction on the controller, step the
 * rig and read the outcome from rb. Each test has its own PhysicsRig, disposed after it.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;

namespace Vantor.Tests.Kits;

/// <summary>The force-driven character on real physics, and the ragdoll's switch and force fall-off.</summary>
public sealed class CharacterTests : IDisposable
{
    private readonly PhysicsRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>A character whose body (a sphere of radius 0.4, feet at the origin) starts as its child.</summary>
    private ForceBasedCharacterController Character(Vector3 at, string name = "Hero")
    {
        // The hero has a parent so that a test can tell the body moving up one level from it
        // landing at the root of the world.
        var parent = rig.World.CreateObject("Cast");
        var hero = rig.World.CreateObject(name, parent.Transform);
        hero.SetActive(false); // fields first, as a scene file sets them, then the creation hook
        hero.Transform.Position = at;
        var body = rig.World.CreateObject("Body", hero.Transform);
        body.Transform.LocalPosition = Vector3.Zero;
        var rb = body.AddComponent<Rigidbody>();
        rb.Mass = 1f;
        body.AddComponent<SphereCollider>().Center = new Vector3(0, 0.4f, 0);
        body.GetComponent<SphereCollider>()!.Radius = 0.4f;
        var controller = hero.AddComponent<ForceBasedCharacterController>();
        controller.rb = rb;
        controller.speed = 2f;
        hero.SetActive(true);
        return controller;
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0 };

    [Fact]
    public void Created_the_body_moves_out_beside_the_character_named_after_it_and_links_back()
    {
        var hero = Character(new Vector3(1, 0, 1));
        var body = hero.rb!;
        Assert.Same(hero.Transform.Parent, body.Transform.Parent);
        Assert.Equal("Hero_Body", body.GameObject.Name);
        Assert.Same(hero, body.GetComponent<ForceBasedCharacterController.Link>()!.Controller);
        Assert.Equal(new Vector3(1, 0, 1), body.Transform.Position);

        // No frame is stepped between the switches and the checks, so the body and its collider
        // have to follow Enabled at once.
        hero.Enabled = false;
        Assert.True(body.IsKinematic);
        Assert.False(body.GetComponent<Collider>()!.Enabled);
        hero.Enabled = true;
        Assert.False(body.IsKinematic);

        // The body is a sibling by now, so destroying the hero does not reach it through the
        // hierarchy; it has to be taken along separately, within one frame.
        rig.World.Destroy(hero.GameObject);
        rig.Frames(1);
        Assert.False(body.GameObject.IsAlive);
    }

    [Fact]
    public void On_ground_it_reaches_the_asked_speed_facing_its_way_and_a_vertical_part_is_dropped()
    {
        var hero = Character(Vector3.Zero);
        rig.Frames(10); // settle
        Assert.True(hero.OnGround());

        hero.SetMoveDirection(new Vector3(1, 5, 0));
        // The target holds the direction without the speed: (1, 5, 0) becomes (1, 0, 0), not (2,
        // 0, 0).
        Assert.Equal(Vector3.UnitX, hero.targetXZVelocity);
        rig.Frames(40);

        // Floor friction holds it a little under the asked 2 units a second.
        Assert.True(MathF.Abs(hero.rb!.Velocity.X - 2f) < 0.2f, $"velocity {hero.rb.Velocity} at {hero.rb.Transform.Position} ground {hero.OnGround()}");
        Assert.InRange(MathF.Abs(hero.rb.Velocity.Y), 0f, 0.1f);
        var facing = hero.rb.Transform.Forward;
        Assert.True(Vector3.Dot(facing, Vector3.UnitX) > 0.99f, $"facing {facing}");
        Assert.True(Vector3.Distance(hero.rb.Transform.Position, hero.Transform.Position) < 1e-3f); // follows its body

        hero.SetMoveDirection(Vector3.Zero);
        rig.Frames(20);
        Assert.True(Flat(hero.rb.Velocity).Length() < 0.05f, $"still moving at {hero.rb.Velocity}");
        Assert.True(Vector3.Dot(hero.rb.Transform.Forward, Vector3.UnitX) > 0.99f); // facing kept
    }

    [Fact]
    public void In_the_air_nothing_drives_it_but_it_still_turns_and_its_spin_is_cancelled()
    {
        var hero = Character(new Vector3(0, 20, 0));
        // From 20 units up the body cannot land within the 5 frames, and a spin of 30 radians a
        // second left running would upset the turn measured below.
        hero.rb!.AngularVelocity = new Vector3(0, 30, 0);
        hero.SetMoveDirection(Vector3.UnitX);
        rig.Frames(5);

        Assert.False(hero.OnGround());
        Assert.Equal(0f, Flat(hero.rb.Velocity).Length(), 3);
        Assert.Equal(Vector3.Zero, hero.rb.AngularVelocity);
        // 360 degrees a second: 5 steps turn it 36 degrees of the 90 from -z to +x.
        float turned = Rotations.Angle(-Vector3.UnitZ, hero.rb.Transform.Forward);
        // One step turns 36 / 5 = 7.2 degrees, so a step too few (28.8) or too many (43.2) falls
        // outside the range.
        Assert.InRange(turned, 30f, 42f);
    }

    [Fact]
    public void The_ragdoll_switches_every_body_and_pushes_each_by_its_distance()
    {
        var go = rig.World.CreateObject("Doll");
        var doll = go.AddComponent<DragdollController>();
        var near = rig.Box("pelvis", new Vector3(0, 3, 0), new Vector3(0.2f, 0.2f, 0.2f), mass: 1f).GetComponent<Rigidbody>()!;
        var half = rig.Box("head", new Vector3(1, 3, 0), new Vector3(0.2f, 0.2f, 0.2f), mass: 1f).GetComponent<Rigidbody>()!;
        var far = rig.Box("lKnee", new Vector3(2, 3, 0), new Vector3(0.2f, 0.2f, 0.2f), mass: 1f).GetComponent<Rigidbody>()!;
        doll.pelvis = near;
        doll.head = half;
        doll.lKnee = far;
        Assert.Same(near, doll.RootRb);

        doll.Enabled = false;
        Assert.All([near, half, far], b => Assert.True(b.IsKinematic));
        Assert.All([near, half, far], b => Assert.False(b.GetComponent<Collider>()!.Enabled));
        doll.Enabled = true;
        Assert.All([near, half, far], b => Assert.False(b.IsKinematic));

        // The push is centred on the pelvis with radius 2. At distances 0, 1 and 2 a fall-off of 1
        // - distance / 2 gives 1, 0.5 and 0, so the 4 arrives as 4, 2 and 0. VelocityChange leaves
        // mass out, and the speeds are read without stepping the rig.
        doll.AddForce(new Vector3(0, 0, 4), new Vector3(0, 3, 0), 2f, ForceMode.VelocityChange);
        Assert.Equal(4f, near.Velocity.Z, 3);
        Assert.Equal(2f, half.Velocity.Z, 3);
        Assert.Equal(0f, far.Velocity.Z, 3);
    }
}
