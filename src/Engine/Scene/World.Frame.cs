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
    /// <summary>Runs one frame with the given real frame time in seconds.</summary>
    public void RunFrame(double realFrameTime)
    {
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
        finally
        {
            Time.InFixedStep = false;
        }
    }
}
