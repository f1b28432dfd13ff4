/*
 * Checks the per-frame statistics that FrameStats gathers, once against a small physics scene with
 * known counts and once against a hand-fed series of frame times. The physics figures come with
 * EndFrame, which is given the world, so a test steps the scene first and then closes the frame.
 */
using System.Numerics;
using Corral.Engine.Hosting;

namespace Corral.Physics.Jitter.Tests;

public class StatsTests
{
    [Fact]
    public void The_overlay_counts_bodies_contacts_and_sleepers_of_a_known_scene()
    {
        using var s = new PhysicsScene();
        s.Floor();
        s.Ball("a", new Vector3(-2, 0.5f, 0));
        s.Ball("b", new Vector3(2, 0.5f, 0));
        // Touching a itself: one more contact, ball on ball.
        s.Ball("c", new Vector3(-2, 1.5f, 0));
        var stats = new FrameStats();
        stats.BeginFrame();
        s.Steps(5);
        stats.EndFrame(s.World, 0.02, drawCalls: 7);

        var p = stats.Physics!.Value;
        Assert.Equal((3, 3, 1), (p.Bodies, p.Awake, p.StaticColliders));
        Assert.Equal(3, p.Contacts); // a-floor, b-floor, c-a
        Assert.True(p.LastStepMilliseconds > 0);
        Assert.Equal(7, stats.DrawCalls);
        Assert.Contains(stats.Lines(), l => l == "contacts 3");

        var points = new List<Vector3>();
        s.Physics.GetContactPoints(points);
        Assert.Contains(points, q => Vector3.Distance(q, new Vector3(2, 0, 0)) < 0.05f);

        // Resting bodies fall asleep once Jitter's deactivation time has passed.
        s.Steps(150);
        stats.EndFrame(s.World, 0.02, 0);
        Assert.Equal(0, stats.Physics!.Value.Awake);
    }

    [Fact]
    public void Frame_rate_and_worst_frame_cover_the_last_whole_second()
    {
        using var s = new PhysicsScene();
        var stats = new FrameStats();
        for (int i = 0; i < 59; i++)
            stats.EndFrame(s.World, 1.0 / 60, 0);
        // 59 frames of 1/60 s plus this one of 0.1 s make 1.083 s, so 60 frames give about 55.4
        // per second. The 55 after it add only 0.917 s, so the slow frame must still be the worst.
        stats.EndFrame(s.World, 0.1, 0);
        for (int i = 0; i < 55; i++)
            stats.EndFrame(s.World, 1.0 / 60, 0);
        Assert.InRange(stats.Fps, 50, 61);
        Assert.Equal(100, stats.WorstMilliseconds, 6);
    }
}
