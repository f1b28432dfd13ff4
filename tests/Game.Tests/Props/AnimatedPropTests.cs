/*
 * Steps small worlds by a fixed frame time and compares poses, scales and component states with
 * values worked out by hand. The prop tests set a component's fields while its object is inactive
 * where those fields matter from the start, then activate it and sample after each frame. The
 * slow-motion test uses the full physics world instead, playing one collision at both speeds. The
 * last test follows a camera effect as its material and enabled flag change.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Rendering;
using Corral.Game.Props;
using Corral.Game.Tests.Balls;
using Corral.Game.Tests.Stages;

namespace Corral.Game.Tests.Props;

/// <summary>Swinging, beating and camera-facing props, slow motion and the camera effects, frame by frame.</summary>
public sealed class AnimatedPropTests : WorldStateTest
{
    private static (World World, HeadlessHost Host) Plain(double frameTime)
    {
        var world = new World();
        return (world, new HeadlessHost(world, frameTime));
    }

    /// <summary>
    /// Turns an angle above 180 into its negative equal, so 330 reads as −30 and a swing through
    /// zero can be compared with signed numbers. The "is var y" part matches any float and only
    /// names the value.
    /// </summary>
    private static float Yaw(Transform t) => Rotations.ToEuler(t.Rotation).Y is var y && y > 180f ? y - 360f : y;

    [Fact]
    public void A_swinging_prop_sweeps_from_plus_to_minus_its_angle_and_back_every_two_seconds_whatever_its_authored_yaw()
    {
        var (world, host) = Plain(0.25);
        var go = world.CreateObject("Flag");
        // Kept inactive until the three fields are set, so the component is activated with its
        // final values.
        go.SetActive(false);
        go.Transform.Rotation = Rotations.Euler(10f, 70f, 0f);
        go.AddComponent<WaveRotateRepeat>().Set("m_RotateAngle", 30f).Set("m_RotateSpeed", 1f).Set("m_RotateCurve", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        go.SetActive(true);

        var yaws = new List<float>();
        for (int i = 0; i < 9; i++)
        {
            // With a linear curve the first second runs from +30 to −30, or 30 − 60t: 15 at 0.25
            // s, 0 at 0.5 s, −30 at 1 s. The authored yaw of 70 plays no part in it.
            host.Frame();
            yaws.Add(MathF.Round(Yaw(go.Transform), 1));
        }
        // Game time 0.25, 0.5 … 2.25: out to −30 at 1 s, back to +30 at 2 s.
        Assert.Equal([15f, 0f, -15f, -30f, -15f, 0f, 15f, 30f, 15f], yaws);
        // The authored pitch of 10 survives, so the swing replaces the yaw alone.
        Assert.Equal(10f, Rotations.ToEuler(go.Transform.Rotation).X, 2);
    }

    [Fact]
    public void A_beating_prop_keeps_its_scale_until_its_delay_then_beats_its_speed_times_a_second()
    {
        var (world, host) = Plain(0.125);
        var go = world.CreateObject("Heart");
        go.SetActive(false);
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        go.AddComponent<HeartBeatingAnimation>().Set("m_BeatingScaleUp", 0.5f).Set("m_BeatingSpeed", 2f)
            .Set("m_BeatingCurve", AnimationCurve.Linear(0f, 0f, 1f, 1f)).Set("m_StartBeatingAfter", 2f);
        go.SetActive(true);

        var scales = new List<float>();
        for (int i = 0; i < 22; i++)
        {
            // A speed of 2 makes a beat last 0.5 s, or four frames of 0.125 s. Frame 18 (2.25 s)
            // shows half a beat, 2 + 0.5 × 0.5 = 2.25; frame 19 shows 2.375; frame 20 wraps round
            // to 2.
            host.Frame();
            scales.Add(go.Transform.LocalScale.X);
        }
        // Its first frame is at game time 0.125, so it waits until 2.125.
        Assert.All(scales.Take(17), s => Assert.Equal(2f, s));
        // 2.25, 2.375, 2.5 …: half and three quarters of a beat, then a new beat.
        Assert.Equal([2.25f, 2.375f, 2f, 2.125f, 2.25f], scales.Skip(17));
    }

    [Fact]
    public void A_camera_facing_prop_points_its_forward_at_the_main_camera_with_world_up()
    {
        var (world, host) = Plain(1.0 / 60);
        var cam = world.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(3, 12, 9);
        cam.AddComponent<Camera>();
        var sign = world.CreateObject("Sign");
        sign.Transform.Position = new Vector3(-2, 1, 0);
        sign.AddComponent<LookAtCam>();
        host.Frame();
        // Moving the camera after the first frame proves that the sign follows it, not just that
        // it aimed once at the start.
        cam.Transform.Position = new Vector3(-8, 5, -3);
        host.Frame();

        var toCamera = Vector3.Normalize(cam.Transform.Position - sign.Transform.Position);
        Assert.True(Vector3.Dot(sign.Transform.Forward, toCamera) > 0.9999f);
        // A right axis with no vertical part means the sign is not rolled, which the check on the
        // forward direction alone would miss.
        Assert.Equal(0f, sign.Transform.Right.Y, 4);
    }

    [Fact]
    public void Slow_motion_is_a_quarter_speed_and_physics_runs_the_same_steps_per_game_second()
    {
        // Plays one second of game time with a ball rolling at a crate and reports the physics
        // steps taken, the time scale and where both bodies ended up.
        Vector3 Roll(bool slow, out long steps, out float scale)
        {
            using var w = new BallWorld();
            var toggler = w.World.CreateObject("Slowmo").AddComponent<SlowmoToggler>();
            var ball = w.Ball(0f, 0f, controllable: false);
            var crate = w.Box("Crate", new Vector3(0, 0.5f, -3), new Vector3(1, 1, 1), mass: 1f);
            w.Host.FrameTime = 1.0 / 60;
            w.Frames(1);
            toggler.Slowmo(slow);
            // Asking twice must not compound: the scale has to stay 0.25 and not drop to 0.0625.
            toggler.Slowmo(slow);
            scale = w.World.Time.TimeScale;
            long before = w.Physics.StepCount;
            ball.Rigidbody.Velocity = new Vector3(0, 0, -5);
            double start = w.World.Time.GameTimeExact;
            // Measured in game time, so the slow run needs about 240 frames where the normal one
            // needs 60. The 1e-9 allowance keeps rounding in the summed frame times from adding an
            // extra frame.
            while (w.World.Time.GameTimeExact - start < 1.0 - 1e-9)
                w.Frames(1);
            steps = w.Physics.StepCount - before;
            toggler.Slowmo(false);
            Assert.Equal(1f, w.World.Time.TimeScale);
            // Adding the two positions gives one vector to compare, which shifts if either body
            // ends elsewhere.
            return ball.Transform.Position + crate.Transform.Position;
        }

        var normal = Roll(false, out long normalSteps, out float normalScale);
        var slow = Roll(true, out long slowSteps, out float slowScale);
        Assert.Equal((1f, 0.25f), (normalScale, slowScale));
        // One game second holds about 50 steps of 0.02 s; one more or less depends on where the
        // window falls between steps.
        Assert.InRange(slowSteps, 49, 51);
        Assert.Equal(normalSteps, slowSteps);
        // The same steps, so the same collision: the ball knocked the crate the same way.
        Assert.True(Vector3.Distance(normal, slow) < 1e-3f, $"{normal} vs {slow}");
    }

    [Fact]
    public void The_colour_pass_runs_its_material_on_the_camera_only_while_it_has_one_and_the_depth_request_reaches_the_camera()
    {
        var (world, host) = Plain(1.0 / 60);
        var cam = world.CreateObject("Main Camera");
        cam.SetActive(false);
        var camera = cam.AddComponent<Camera>();
        var grey = Material.Saturation(0.2f);
        var colour = cam.AddComponent<CustomSaturationOnRenderImage>();
        colour.customSaturationMaterial = grey;
        cam.AddComponent<CameraDepthTextureMode>().depthTextureMode = DepthTextureMode.Depth;
        cam.SetActive(true);
        host.Frame();

        var pass = Assert.Single(cam.GetComponents<FullScreenPass>());
        Assert.True(pass.IsActiveAndEnabled);
        Assert.Same(grey, pass.material);
        Assert.Equal(DepthTextureMode.Depth, camera.depthTextureMode);
        // No material: the picture as drawn, so no pass runs at all.
        colour.customSaturationMaterial = null;
        // A changed material is checked after a frame has run, whereas the enabled flag below must
        // act on the pass at once, with no frame in between.
        host.Frame();
        Assert.False(pass.IsActiveAndEnabled);
        colour.customSaturationMaterial = grey;
        host.Frame();
        Assert.True(pass.IsActiveAndEnabled);
        colour.Enabled = false;
        Assert.False(pass.IsActiveAndEnabled);
        colour.Enabled = true;
        // Switching the effect back on must reuse the pass it already has; a second one would make
        // Assert.Single fail.
        Assert.Same(pass, Assert.Single(cam.GetComponents<FullScreenPass>()));
        Assert.True(pass.IsActiveAndEnabled);
    }
}
