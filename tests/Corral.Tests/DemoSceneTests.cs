/*
 * Builds the demo scene in a world that logs to memory, steps it through a headless host, taps the
 * centre of the Next button and checks the level text and the log.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Logging;
using Corral.Engine.UI;

namespace Corral.Tests;

/// <summary>The demo scene runs headless too: same components, no window.</summary>
public class DemoSceneTests
{
    [Fact]
    public void The_demo_runs_headless_without_problems_and_its_button_clicks()
    {
        var sink = new MemorySink();
        var world = new World(new Logger(sink));
        world.Scenes.Register(DemoScene.Name, DemoScene.Build);
        world.LoadSceneNow(DemoScene.Name);
        var host = new HeadlessHost(world);
        host.Frames(120);

        var next = world.Find("Next")!.GetComponent<RectTransform>()!;
        var centre = next.ScreenRect.Center;
        Assert.Equal(new Vector2(270f, 860f), centre);
        Assert.True(EventSystem.For(world)!.IsPointerOverUI(centre));
        host.Pointer.Tap(centre);
        // Frames must run after the tap so that the scene can handle it before the text is read.
        host.Frames(2);

        Assert.Equal("LEVEL 4", world.Find("Level")!.GetComponent<Text>()!.text);
        Assert.DoesNotContain(sink.Entries, e => e.Level == LogLevel.Error);
    }
}
