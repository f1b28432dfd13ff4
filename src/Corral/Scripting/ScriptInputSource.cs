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
    private double? levelStart;

    public ScriptInputSource(World world, InputScript script)
    {
        this.world = world;
        this.script = script;
    }

    public void Poll(RawInput raw)
    {
        if (!controller.Exists())
            controller = world.FindFirstObjectOfType<StateGameController>();
        if (controller is not null && levelStart is null && controller.CurrentState == StateGameController.State.Playing)
        {
            levelStart = world.Time.GameTimeExact - world.Time.ScaledFrameTime;
            driver = new ScriptDriver(script, pointer);
        }
        if (controller is null && levelStart is null && world.ActiveSceneName is { } scene && scene != Boot.StartupScene)
        {
            levelStart = world.Time.GameTimeExact - world.Time.ScaledFrameTime;
            driver = new ScriptDriver(script, pointer);
        }
        if (driver is not null && levelStart is { } start)
            driver.BeforeFrame(world, world.Time.GameTimeExact - start);
        pointer.Poll(raw);
    }
}
