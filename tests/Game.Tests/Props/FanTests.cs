/*
 * Measures what a fan's rays push by placing balls, posts and screens in their path and reading
 * velocities after a few 0.02 s steps. Fan builds a fan tipped over to blow along +x, and each
 * test varies its ray count, spacing and force. A ray pushes the first thing it meets and goes no
 * further, so shelter, ordering and decoys are all tested by what stands in front. InWindZone on a
 * ball tells whether the wind reached it, apart from how fast it moves.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Game.Balls;
using Corral.Game.Props;
using Corral.Game.Tests.Balls;

namespace Corral.Game.Tests.Props;

/// <summary>Fans on real physics: which rays blow what, one physics step per frame.</summary>
public sealed class FanTests : WorldStateTest, IDisposable
{
    private readonly BallWorld w;

    public FanTests()
    {
        w = new BallWorld();
    }

    public void Dispose() => w.Dispose();

    /// <summary>A fan at (x, 0.5, z) blowing towards +x, its rays stepping along +z.</summary>
    private HazardFan Fan(Vector3 at, int rays, float offset, Vector3 cast = default, float force = 20f, float length = 6f)
    {
        var go = w.World.CreateObject("Fan");
        go.Transform.Position = at;
        // Turning −90 degrees about z takes the local up axis to world +x and leaves local z
        // alone, so the rays still step along world z.
        go.Transform.Rotation = Rotations.Euler(0, 0, -90);
        var blades = w.World.CreateObject("Blades", go.Transform);
        var fan = go.AddComponent<HazardFan>();
        // The wind-blocking layer is in both masks; the other three are only in this one.
        fan.InteractableMask = LayerMask.GetMask("Default", "Balls", "Interactable", "WindBlocker");
        fan.BlockWindMask = LayerMask.GetMask("WindBlocker");
        fan.RotateObject = blades.Transform;
        fan.RotateAxis = Vector3.UnitY;
        fan.RotateSpeed = 90f;
        fan.CastPosition = cast;
        fan.HorizontalCastOffset = offset;
        fan.RayCastAmount = rays;
        fan.RaycastLength = length;
        fan.WindForce = force;
        return fan;
    }

    [Fact]
    public void The_wind_blows_a_ball_along_the_fans_up_axis()
    {
        var fan = Fan(new Vector3(-3, 0.5f, 0), rays: 1, offset: 0.5f);
        // Dividing by the helper's default force of 20 leaves a unit vector, which checks size and
        // direction together.
        Assert.True(Vector3.Distance(Vector3.UnitX, fan.GetWindForce() / 20f) < 1e-5f);
        var ball = w.Ball(0, 0, controllable: false);
        w.Frames(25);
        Assert.True(ball.Rigidbody.Velocity.X > 3f, $"velocity {ball.Rigidbody.Velocity}");
        Assert.True(MathF.Abs(ball.Rigidbody.Velocity.Z) < 0.2f, $"velocity {ball.Rigidbody.Velocity}");
        Assert.True(ball.InWindZone);
    }

    [Fact]
    public void Three_rays_half_a_unit_apart_start_at_local_z_0_05_and_1()
    {
        // Thin posts across the row: each is blown only if a ray meets it.
        Fan(new Vector3(-2, 0.5f, 0), rays: 3, offset: 0.5f, force: 30f);
        var posts = new[] { 0f, 0.5f, 1f, 1.5f, -0.5f }
            .Select(z => w.Box($"post {z}", new Vector3(0, 0.5f, z), new Vector3(0.1f, 0.6f, 0.12f), mass: 1f).GetComponent<Rigidbody>()!)
            .ToArray();
        w.Frames(10);
        var moved = posts.Select(p => p.Velocity.X > 0.5f).ToArray();
        Assert.Equal(new[] { true, true, true, false, false }, moved);
    }

    [Fact]
    public void A_wind_blocker_shelters_the_ball_behind_it_but_not_its_neighbour()
    {
        // Rays at z = 0, 1.5 and 3. The screen spans z from −0.5 to 0.5, so it cuts off only the
        // first, while the third reaches the exposed ball.
        Fan(new Vector3(-3, 0.5f, 0), rays: 3, offset: 1.5f, force: 30f);
        var screen = w.Box("screen", new Vector3(-1.5f, 0.5f, 0), new Vector3(0.2f, 1f, 1f));
        screen.Layer = LayerMask.NameToLayer("WindBlocker");
        var sheltered = w.Ball(0, 0, controllable: false, name: "sheltered");
        var exposed = w.Ball(0, 3f, controllable: false, name: "exposed");
        w.Frames(20);
        Assert.True(MathF.Abs(sheltered.Rigidbody.Velocity.X) < 0.05f, $"sheltered {sheltered.Rigidbody.Velocity}");
        Assert.False(sheltered.InWindZone);
        Assert.True(exposed.Rigidbody.Velocity.X > 3f, $"exposed {exposed.Rigidbody.Velocity}");
    }

    [Fact]
    public void Only_the_first_object_on_a_ray_is_blown()
    {
        Fan(new Vector3(-3, 0.5f, 0), rays: 1, offset: 0.5f, force: 30f);
        var front = w.Ball(-1.2f, 0, controllable: false, name: "front");
        var back = w.Box("back", new Vector3(1f, 0.5f, 0), new Vector3(0.4f, 0.4f, 0.4f), mass: 1f).GetComponent<Rigidbody>()!;
        // Kept to five frames (0.1 s), so the ball in front has no time to roll the two units or
        // so to the box and knock it.
        w.Frames(5);
        Assert.True(front.Rigidbody.Velocity.X > 1f);
        Assert.True(MathF.Abs(back.Velocity.X) < 0.01f, $"back {back.Velocity}");
    }

    [Fact]
    public void A_body_with_the_balls_tag_but_no_ball_is_not_shoved_and_still_takes_the_ray()
    {
        Fan(new Vector3(-3, 0.5f, 0), rays: 1, offset: 0.5f, force: 30f);
        // Carries the tag "Ball" but has no ColorBall component, so a fan going by the tag alone
        // has no ball to push. The ray still ends here, which is why the real ball behind is not
        // in the wind.
        var decoy = w.Box("decoy", new Vector3(-1.2f, 0.5f, 0), new Vector3(0.4f, 0.4f, 0.4f), tag: "Ball", mass: 1f).GetComponent<Rigidbody>()!;
        var behind = w.Ball(0.5f, 0, controllable: false, name: "behind");
        w.Frames(5);
        Assert.True(MathF.Abs(decoy.Velocity.X) < 0.01f, $"decoy {decoy.Velocity}");
        Assert.False(behind.InWindZone);
    }

    [Fact]
    public void A_fan_without_rays_only_spins()
    {
        var fan = Fan(new Vector3(-2, 0.5f, 0), rays: 0, offset: 0.5f, force: 50f);
        var ball = w.Ball(0, 0, controllable: false);
        w.Frames(30); // 0.6 s at 90 degrees a second
        // Read in local space, because the fan itself is tipped over and the world rotation would
        // mix in its −90 degrees. 0.6 s × 90 gives 54.
        var turned = Rotations.ToEuler(fan.RotateObject!.LocalRotation);
        Assert.Equal(54f, turned.Y, 1);
        Assert.True(ball.Rigidbody.Velocity.Length() < 0.05f, $"velocity {ball.Rigidbody.Velocity}");
        Assert.False(ball.InWindZone);
    }
}
