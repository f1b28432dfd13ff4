namespace Corral.Window.Raylib;

/// <summary>
/// Where the window's frames spent their time, summed in seconds over the frames counted while
/// <see cref="Counting"/> is on; for benchmarks (<see cref="WindowOptions.Phases"/>).
/// </summary>
public sealed class FramePhases
{
    public bool Counting { get; set; }

    public int Frames { get; private set; }

    /// <summary>First-frame hooks and physics steps (per-step hooks, the simulation, contact hooks).</summary>
    public double Physics { get; private set; }

    /// <summary>Input, per-frame hooks, routines, late hooks, destroys and scene loads.</summary>
    public double Logic { get; private set; }

    /// <summary>The world turned into a draw list: meshes batched, the transparent rest sorted.</summary>
    public double Collect { get; private set; }

    /// <summary>The draw list and the canvases sent to the graphics.</summary>
    public double Submit { get; private set; }

    /// <summary>From the frame handed over to its showing, bar the next frame's physics meanwhile: the graphics finishing, the copy to the screen, any frame-rate wait.</summary>
    public double Present { get; private set; }

    internal void AddPhysics(double seconds)
    {
        if (Counting)
            Physics += seconds;
    }

    internal void AddFrame(double endFrame, (double Collect, double Submit) drawing, double present)
    {
        if (!Counting)
            return;
        Frames++;
        Logic += endFrame - drawing.Collect - drawing.Submit;
        Collect += drawing.Collect;
        Submit += drawing.Submit;
        Present += present;
    }
}
