/*
 * Checks how physics ties in with a world's life: scene changes, templates, late attachment, no
 * physics at all, and stepping with many bodies. Some tests use PhysicsScene, which comes with
 * physics attached; two build a bare World so that they control whether and when
 * JitterPhysics.Attach is called. Results are read through the engine's components, with a look at
 * JitterWorld where the world behind them matters.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Logging;
using Corral.Engine.Physics;

namespace Corral.Physics.Jitter.Tests;

public class SceneTests
{
    [Fact]
    public void Each_scene_load_gets_a_fresh_physics_world_and_survivors_carry_on_in_it()
    {
        using var s = new PhysicsScene();
        // The low floor's top is at -5.5 + 0.5 = -5, so a ball of radius 0.5 rests at -4.5. The
        // high floor sits at the origin with its top at 0.5, where the ball rests at 1.
        s.World.Scenes.Register("low", w =>
        {
            var floor = w.CreateObject("low floor");
            floor.Transform.Position = new Vector3(0, -5.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        });
        s.World.Scenes.Register("high", w => w.CreateObject("high floor").AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40));
        s.World.LoadSceneNow("high");
        var keeper = s.Ball("keeper", new Vector3(0, 1, 0));
        s.World.DontDestroyOnLoad(keeper);
        var rec = keeper.AddComponent<HookRecorder>();
        var local = s.Ball("local", new Vector3(3, 1, 0));
        s.Steps(60);
        Assert.InRange(keeper.Transform.Position.Y, 0.98f, 1.01f);
        var oldJitter = s.Physics.JitterWorld;

        // LoadScene takes effect in the step that follows, unlike LoadSceneNow above, so the old
        // world must be fetched before that step.
        s.World.LoadScene("low");
        s.Steps(1);
        Assert.NotSame(oldJitter, s.Physics.JitterWorld);
        // This ball was not marked with DontDestroyOnLoad, so it goes with its scene.
        Assert.False(local.IsAlive);
        s.Steps(80);
        Assert.Contains("Exit keeper high floor", rec.Calls); // its floor went with the old scene
        Assert.InRange(keeper.Transform.Position.Y, -4.52f, -4.49f); // fell onto the new scene's floor
        // Exactly one body with shapes may carry the keeper's name: none would mean it was lost in
        // the change, two that it was added twice.
        Assert.Equal(1, s.Physics.JitterWorld.RigidBodies.Count(b => b.Tag is not null && b.Shapes.Count > 0 && b.Tag.ToString()!.Contains("keeper")));
    }

    [Fact]
    public void A_template_instantiated_into_the_world_brings_its_authored_physics_settings()
    {
        using var s = new PhysicsScene();
        var template = new GameObject("ball template");
        var rb = template.AddComponent<Rigidbody>();
        rb.Mass = 3f;
        rb.UseGravity = false;
        template.AddComponent<SphereCollider>().Radius = 0.25f;
        var copy = s.World.Instantiate(template, new Vector3(0, 2, 0), Quaternion.Identity);
        var body = copy.GetComponent<Rigidbody>()!;
        body.AddForce(new Vector3(3, 0, 0), ForceMode.Impulse);
        // An impulse of 3 on a mass of 3 gives a speed of 1, readable before any step; with the
        // default mass the result would differ.
        Assert.Equal(1f, body.Velocity.X, 5);
        Assert.True(s.World.Physics!.Raycast(new Vector3(0, 2, -5), Vector3.UnitZ, out var hit));
        // The ray starts 5 away and meets the copied radius of 0.25, so 5 - 0.25 = 4.75.
        Assert.Equal(4.75f, hit.Distance, 3);
        Assert.Null(template.GetComponent<Rigidbody>()!.PhysicsHandle); // the template itself is not simulated
    }

    [Fact]
    public void Physics_attached_after_the_scene_was_built_picks_up_what_is_there()
    {
        var world = new World(new Logger(new MemorySink()));
        var floor = world.CreateObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var ball = world.CreateObject("ball");
        ball.Transform.Position = new Vector3(0, 2, 0);
        var rb = ball.AddComponent<Rigidbody>();
        ball.AddComponent<SphereCollider>();
        rb.Velocity = new Vector3(0, 1, 0); // kept until physics takes the body over

        using var physics = JitterPhysics.Attach(world);
        // A world takes one physics system; a second Attach throws, and the first must go on
        // working in the frames below.
        Assert.Throws<InvalidOperationException>(() => JitterPhysics.Attach(world));
        Assert.Equal(1f, rb.Velocity.Y);
        new HeadlessHost(world, 0.02).Frames(120);
        Assert.InRange(ball.Transform.Position.Y, 0.48f, 0.51f);
    }

    [Fact]
    public void Without_physics_a_rigid_body_keeps_its_velocity_and_forces_change_it_directly()
    {
        var world = new World(new Logger(new MemorySink()));
        var rb = world.CreateObject("ball").AddComponent<Rigidbody>();
        rb.Mass = 2f;
        // With no physics attached the component does the sum itself: 4 / 2 = 2.
        rb.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);
        Assert.Equal(new Vector3(2, 0, 0), rb.Velocity);
        Assert.False(rb.IsSleeping);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = 0f);
    }

    [Fact]
    public void Many_bodies_step_on_worker_threads_and_come_to_rest()
    {
        // The threshold of 100 is below the 150 balls made here, so the scene is large enough to
        // be stepped on worker threads.
        using var s = new PhysicsScene(JitterSettings.Default with { ThreadingThreshold = 100 });
        s.Floor();
        var balls = new List<GameObject>();
        // Fifteen columns from x = -7 to 7 and ten rows 1.1 apart. The division i / 15 is a whole
        // number: ball 149 is in row 9, at y = 10.4.
        for (int i = 0; i < 150; i++)
            balls.Add(s.Ball("b" + i, new Vector3(i % 15 - 7, 0.5f + i / 15 * 1.1f, 0)));
        s.Steps(200);
        // A centre below 0.4 would mean a ball was pressed into the floor or fell through it.
        Assert.All(balls, b => Assert.True(b.Transform.Position.Y > 0.4f, $"{b.Name} at {b.Transform.Position}"));
    }
}
