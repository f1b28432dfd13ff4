using Corral.Engine.Hosting;
using Vantor.Publisher;

namespace Vantor.Tests.Core.Publisher;

public class LocalPublisherSdkTests
{
    private readonly HeadlessHost host = new(frameTime: 0.25);

    [Fact]
    public void Becomes_ready_half_a_real_second_after_initialising_even_across_a_scene_load_and_with_time_stopped()
    {
        var sdk = new LocalPublisherSdk(log: host.World.Log);
        var heard = new List<string>();
        // Held in a variable because removal has to pass the same delegate that was added.
        Action dropped = () => heard.Add("dropped");
        sdk.AddReadyListener(() => heard.Add($"ready@{host.World.Time.FrameCount}"));
        sdk.AddReadyListener(dropped);
        sdk.RemoveReadyListener(dropped);
        // Stops game time, so a countdown that used it would not finish.
        host.World.Time.TimeScale = 0f;
        host.World.Scenes.Register("Main", static _ => { });

        sdk.Initialise(host.World);
        // The repeated call must not start a second countdown or call listeners twice; a single
        // ready entry is expected.
        sdk.Initialise(host.World);
        host.Frame();
        // Comes after the first 0.25 s of the countdown. The second frame completes 0.5 s, hence
        // ready@2, which also shows that the load neither destroyed nor restarted it.
        host.World.LoadSceneNow("Main");
        Assert.False(sdk.IsReady);
        host.Frames(3);

        Assert.True(sdk.IsReady);
        Assert.Equal(new[] { "ready@2" }, heard);
        Assert.Null(host.World.Find("Publisher-SDK")); // the countdown cleans up after itself
    }

    [Fact]
    public void Without_a_world_it_is_ready_at_once()
    {
        var sdk = new LocalPublisherSdk(log: host.World.Log);
        int calls = 0;
        sdk.AddReadyListener(() => calls++);
        sdk.Initialise();
        Assert.True(sdk.IsReady);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Keeps_and_logs_every_level_notification_in_order()
    {
        var memory = new Corral.Engine.Logging.MemorySink();
        var sdk = new LocalPublisherSdk(log: new Corral.Engine.Logging.Logger(memory));
        sdk.LevelStarted(6);
        sdk.LevelFailed(6);
        sdk.LevelStarted(6);
        sdk.LevelCompleted(6);

        Assert.Equal(new PublisherNotification[]
        {
            new(PublisherEvent.LevelStarted, 6), new(PublisherEvent.LevelFailed, 6),
            new(PublisherEvent.LevelStarted, 6), new(PublisherEvent.LevelCompleted, 6),
        }, sdk.Notifications);
        Assert.Contains(memory.Entries, e => e.Message == "Publisher SDK: level 6 completed.");
    }
}
