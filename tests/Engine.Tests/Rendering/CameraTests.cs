/*
 * Checks the camera's projection both ways, the choice of the main camera, and the blob shadows
 * drawn under objects. Make builds a camera in the headless host's world, and RenderList.Of gives
 * the render state belonging to that world, including the main camera and the ground probe. Screen
 * points are in pixels with Y growing downwards, and their Z is a depth.
 */
using System.Numerics;
using Corral.Engine.Hosting;
using Corral.Engine.Rendering;

namespace Corral.Engine.Tests.Rendering;

public class CameraTests
{
    private readonly HeadlessHost host = new();

    private Camera Make(string name, Vector3 position, Vector3 target, string? tag = null)
    {
        var go = host.World.CreateObject(name);
        if (tag is not null)
            go.Tag = tag;
        // Position comes first, since LookAt works out the direction from where the object stands.
        go.Transform.Position = position;
        go.Transform.LookAt(target);
        return go.AddComponent<Camera>();
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(2f, 0f, -1f)]
    [InlineData(-3f, 1f, 2f)]
    public void Screen_points_and_rays_agree(float x, float y, float z)
    {
        var cam = Make("cam", new Vector3(0, 12, 7), Vector3.Zero);
        var world = new Vector3(x, y, z);
        var screen = cam.WorldToScreenPoint(world);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // The dot product is the distance along the ray to the point nearest to world, which holds
        // only if the ray's direction has length 1.
        var closest = ray.GetPoint(Vector3.Dot(world - ray.Origin, ray.Direction));
        Assert.True(Vector3.Distance(world, closest) < 1e-3f, $"ray misses {world} by {Vector3.Distance(world, closest)}");
        // Z is the depth along the view direction, not the straight distance to the point.
        Assert.Equal(Vector3.Dot(world - cam.Transform.Position, cam.Transform.Forward), screen.Z, 3);
    }

    [Fact]
    public void The_look_target_is_the_screen_centre_and_up_is_up()
    {
        var cam = Make("cam", new Vector3(0, 12, 7), Vector3.Zero);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        // The middle of a screen 540 wide and 960 high, so the host has to supply that size.
        Assert.Equal(270f, centre.X, 2);
        Assert.Equal(480f, centre.Y, 2);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -3)).Y < 480f, "farther along the board is higher on screen");
        Assert.True(cam.WorldToScreenPoint(new Vector3(2, 0, 0)).X > 270f, "+X is to the right");
        var viewport = cam.WorldToViewportPoint(Vector3.Zero);
        Assert.Equal(0.5f, viewport.X, 4);
        Assert.Equal(0.5f, viewport.Y, 4);
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_else_the_first()
    {
        var first = Make("first", Vector3.UnitZ, Vector3.Zero);
        Assert.Same(first, RenderList.Of(host.World).MainCamera);
        var tagged = Make("tagged", Vector3.UnitZ, Vector3.Zero, Camera.MainCameraTag);
        // The tag wins although the other camera was added earlier.
        Assert.Same(tagged, RenderList.Of(host.World).MainCamera);
        tagged.Enabled = false;
        Assert.Same(first, RenderList.Of(host.World).MainCamera);
        World.DestroyImmediate(first.GameObject);
        // The first camera is destroyed and the tagged one is still disabled, and a disabled
        // camera does not count.
        Assert.Null(RenderList.Of(host.World).MainCamera);
    }

    [Theory]
    [InlineData(0.5f, 0.32f, 0.6f)]
    [InlineData(2.5f, 0.16f, 0.75f)]
    [InlineData(4.5f, 0f, 0.9f)]
    public void Blob_shadows_fade_and_widen_as_the_object_rises(float y, float opacity, float radius)
    {
        var ball = host.World.CreateObject("ball");
        ball.Transform.Position = new Vector3(1, y, 2);
        // The three cases lie on straight lines: each unit of height above 0.5 takes 0.08 off the
        // opacity and adds 0.075 to the radius. At 2.5 that gives 0.32 - 0.16 = 0.16 and 0.6 +
        // 0.15 = 0.75.
        var blob = ball.AddComponent<BlobShadow>().Evaluate();
        Assert.Equal(new Vector3(1, 0, 2), blob.Centre);
        Assert.Equal(opacity, blob.Opacity, 3);
        Assert.Equal(radius, blob.Radius, 3);
    }

    [Fact]
    public void A_ground_probe_moves_the_shadow_onto_what_is_below()
    {
        var ball = host.World.CreateObject("ball");
        ball.Transform.Position = new Vector3(0, 3.5f, 0);
        var shadow = ball.AddComponent<BlobShadow>();
        // Ground at height 3 up to x = 5, and null, meaning nothing below, beyond it.
        RenderList.Of(host.World).GroundProbe = p => p.X < 5 ? 3f : null;
        Assert.Equal(3f, shadow.Evaluate().Centre.Y);
        // The fade counts from the ground found: 3.5 - 3 = 0.5, the same opacity as at height 0.5
        // over bare ground.
        Assert.Equal(0.32f, shadow.Evaluate().Opacity, 3);
        ball.Transform.Position = new Vector3(9, 3.5f, 0);
        // With no answer from the probe the shadow falls back to height 0.
        Assert.Equal(0f, shadow.Evaluate().Centre.Y);
    }
}
