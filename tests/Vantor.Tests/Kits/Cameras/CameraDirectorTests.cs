/*
 * Checks which virtual camera a director shows, and whether it gets there at once or over time.
 * xUnit builds a new instance for each test, so each starts with its own headless world and a
 * director that blends for 1 second. Cam adds cameras told apart by their x; the tests step frames
 * and read the director's own x to see how far it has come.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Hosting;
using Vantor.Kits.Cameras;

namespace Vantor.Tests.Kits.Cameras;

public class CameraDirectorTests
{
    private readonly HeadlessHost host = new(frameTime: 0.1);
    private readonly CameraDirector director;

    public CameraDirectorTests()
    {
        director = host.World.CreateObject("Main Camera").AddComponent<CameraDirector>();
        director.DefaultBlendTime = 1f;
    }

    private VirtualCamera Cam(string name, float x, int priority)
    {
        var cam = host.World.CreateObject(name).AddComponent<VirtualCamera>();
        cam.Transform.Position = new Vector3(x, 10, 0);
        cam.Priority = priority;
        return cam;
    }

    [Fact]
    public void Shows_the_highest_priority_and_blends_eased_to_a_new_one()
    {
        var a = Cam("a", 0, 99);
        var b = Cam("b", 10, 0);
        host.Frame();
        Assert.Same(a, director.LiveCamera);
        Assert.Equal(0f, director.Transform.Position.X); // the first camera is a cut

        a.Priority = 0;
        b.Priority = 99;
        var xs = new List<float>();
        // With 0.1 s frames the 1 s blend takes 10 of them: xs[4] is the fifth, at 0.5 s, and the
        // eleventh leaves one to spare.
        for (int i = 0; i < 11; i++)
        {
            host.Frame();
            xs.Add(director.Transform.Position.X);
        }
        Assert.Same(b, director.LiveCamera);
        Assert.Equal(10f, xs[^1], 3);
        Assert.Equal(5f, xs[4], 1); // half way at half time
        Assert.True(xs[1] - xs[0] < xs[5] - xs[4], "eases in");
        Assert.True(xs[9] - xs[8] < xs[5] - xs[4], "eases out");
    }

    [Fact]
    public void Disabling_and_enabling_the_director_with_blend_zero_cuts()
    {
        var a = Cam("a", 0, 99);
        var b = Cam("b", 10, 0);
        host.Frame();
        float blend = director.DefaultBlendTime;
        director.Enabled = false;
        director.DefaultBlendTime = 0f;
        a.Priority = 0;
        b.Priority = 99;
        // The blend time is back at 1 before the director is enabled, and one frame of such a
        // blend would cover just 0.1 s, so reaching x = 10 in that frame proves a cut.
        director.DefaultBlendTime = blend;
        director.Enabled = true;
        host.Frame();
        Assert.Equal(10f, director.Transform.Position.X);
        Assert.False(director.IsBlending);
    }

    [Fact]
    public void A_destroyed_live_camera_hands_over_to_the_next()
    {
        var a = Cam("a", 0, 99);
        Cam("b", 10, 5);
        host.Frame();
        host.World.Destroy(a.GameObject);
        host.Frames(2);
        Assert.Equal("b", director.LiveCamera!.ObjectName);
        Assert.Equal(10f, director.Transform.Position.X); // no blend from a camera that is gone
    }
}
