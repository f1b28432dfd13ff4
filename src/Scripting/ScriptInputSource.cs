using Corral.Engine;
using Corral.Engine.Input;
using Vantor;

namespace Corral.Scripting;

/// <summary>
/// Plays an input script in the window, timed from the start of each level, so a scripted moment
/// (a stage switch, a win) can be watched or captured with --screenshot. In a scene with no game loop
/// (a gallery) it is timed from the scene's first frame.
/// </summary>
public sealed class ScriptInputSource : IInputSource
{
    private readonly World world;
    private readonly ManualInputSource pointer = new();
    private readonly InputScript script;
    private ScriptDriver? driver;
    private StateGameController? controller;
    private double? clock;

    public ScriptInputSource(World world, InputScript script)
    {
        this.world = world;
        this.script = script;
    }

    public void Poll(RawInput raw)
    {
        if (!controller.Exists())
            controller = world.FindFirstObjectOfType<StateGameController>();
        if (controller is not null && clock is null && controller.CurrentState == StateGameController.State.Playing)
        {
            clock = 0;
            driver = new ScriptDriver(script, pointer);
        }
        if (controller is null && clock is null && world.ActiveSceneName is { } scene && scene != Boot.StartupScene)
        {
            // A scene without a game loop (a gallery): the script runs from the scene's first frame.
            clock = 0;
            driver = new ScriptDriver(script, pointer);
        }
        if (driver is not null && clock is { } now)
        {
            // Polled once a frame, after the frame's time is known: the script is sampled at its end.
            clock = now + ScriptClock.Step(world, controller, world.Time.UnscaledFrameTime);
            driver.BeforeFrame(world, clock.Value);
        }
        pointer.Poll(raw);
    }
}
