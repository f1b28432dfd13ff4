using Corral.Engine.Input;
using Corral.Engine.Logging;

namespace Corral.Engine.Hosting;

/// <summary>
/// Runs a world without a window, renderer or audio device, with a frame time the caller chooses.
/// The same calls give the same frames every time, so "after 0.7 s" in a test is exact.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(World? world = null, double frameTime = 1.0 / 60.0)
    {
        World = world ?? new World(new Logger(new MemorySink()));
        FrameTime = frameTime;
        World.Input.Source ??= Pointer;
    }

    public World World { get; }

    /// <summary>Real seconds each frame takes, unless a call says otherwise.</summary>
    public double FrameTime { get; set; }

    /// <summary>The input the world sees; set its state between frames.</summary>
    public ManualInputSource Pointer { get; } = new();

    public void Frame() => World.RunFrame(FrameTime);

    public void Frame(double frameTime) => World.RunFrame(frameTime);

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            World.RunFrame(FrameTime);
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public int RunFor(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameTime - 1e-9);
        Frames(frames);
        return frames;
    }

    /// <summary>Runs frames until the condition holds; fails with <paramref name="what"/> after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 10_000, string what = "the condition")
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return i;
            World.RunFrame(FrameTime);
        }
        if (condition())
            return maxFrames;
        throw new TimeoutException($"Waited {maxFrames} frames ({maxFrames * FrameTime:0.###} s) for {what}; it never held.");
    }
}
