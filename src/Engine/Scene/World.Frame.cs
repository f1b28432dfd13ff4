using Corral.Engine.Input;
using Corral.Engine.Logging;
using Corral.Engine.Physics;
using Corral.Engine.Rendering;
using Corral.Engine.Routines;
using Corral.Engine.Timing;

namespace Corral.Engine;

/// <summary>The frame: what runs, in which order, each time the host asks for one.</summary>
public sealed partial class World
{
    private bool frameOpen;

    /// <summary>Runs one frame with the given real frame time in seconds.</summary>
    public void RunFrame(double realFrameTime)
    {
        BeginFrame(realFrameTime);
        EndFrame();
    }

    /// <summary>
    /// The first part of a frame: its first-frame hooks and its physics steps. <see cref="EndFrame"/>
    /// runs the rest. Together they are <see cref="RunFrame"/>; a window host calls them apart so the
    /// graphics can finish showing the last frame while this one's physics steps.
    /// </summary>
    public void BeginFrame(double realFrameTime)
    {
        if (frameOpen)
            throw new InvalidOperationException("BeginFrame was called again before the frame's EndFrame.");
        using var scope = MakeCurrent();
        try
        {
            Time.BeginFrame(realFrameTime);
            FlushStarts();

            int steps = stepper.Advance(Time.ScaledFrameTime);
            Time.FrameSteps = steps;
            for (int i = 0; i < steps; i++)
            {
                Time.FrameStepIndex = i;
                Time.InFixedStep = true;
                fixedUpdates.Run(this, static b => b.FixedUpdate());
                Physics?.Step(Time.FixedStep);
                Time.FixedTimeExact += Time.FixedStep;
                Time.InFixedStep = false;
            }
            frameOpen = true;
        }
        finally
        {
            Time.InFixedStep = false;
        }
    }

    /// <summary>The rest of the frame <see cref="BeginFrame"/> began: input, per-frame hooks, routines, drawing, destroys, a scene load.</summary>
    public void EndFrame()
    {
        if (!frameOpen)
            throw new InvalidOperationException("EndFrame was called without a BeginFrame.");
        frameOpen = false;
        using var scope = MakeCurrent();
        Input.Sample(Time.FrameCount);
        FlushStarts();
        updates.Run(this, static b => b.Update());
        Routines.ResumeAll();
        lateUpdates.Run(this, static b => b.LateUpdate());

        Renderer?.Render(this);

        FlushDestroys();
        if (pendingScene is { } scene)
        {
            pendingScene = null;
            LoadSceneNow(scene);
        }
    }
}
