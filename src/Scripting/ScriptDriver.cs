using System.Numerics;
using Corral.Engine;
using Corral.Engine.Input;
using Corral.Engine.Rendering;
using Corral.Engine.UI;

namespace Corral.Scripting;

/// <summary>
/// Plays an input script into a world: before each frame it samples the script at that frame's script-clock
/// time (from the level's start) and sets the pointer. Ground points go through the live camera, so the
/// game's own ray cast finds them again; canvas points through the canvas scaler; elements by name.
/// </summary>
public sealed class ScriptDriver
{
    private readonly InputScript script;
    private readonly ManualInputSource pointer;
    private double previous = -1;

    public ScriptDriver(InputScript script, ManualInputSource pointer)
    {
        this.script = script;
        this.pointer = pointer;
    }

    /// <summary>Problems met while playing (an element that does not exist); the run goes on without that step.</summary>
    public List<string> Problems { get; } = new();

    /// <summary>Sets the pointer for the frame that is about to run, which ends at <paramref name="levelTime"/>.</summary>
    public void BeforeFrame(World world, double levelTime)
    {
        var sample = script.Sample(previous, levelTime);
        previous = levelTime;
        if (!sample.Known)
            return;
        // Between steps nothing touches the screen, and the element of the last tap may be gone by now.
        if (sample.Presses == 0 && !sample.Held && !pointer.PointerHeld)
            return;
        if (ToScreen(world, sample.Point) is not { } screen)
            return;
        pointer.PointerPosition = screen;
        if (sample.Presses > 0)
        {
            // Every press since the last frame counts, including taps that were over before it.
            if (pointer.PointerHeld)
                pointer.Release();
            int taps = sample.Held ? sample.Presses - 1 : sample.Presses;
            for (int i = 0; i < taps; i++)
                pointer.Tap(screen);
            if (sample.Held)
                pointer.Press(screen);
        }
        else if (sample.Held && !pointer.PointerHeld)
        {
            pointer.Press(screen);
        }
        else if (!sample.Held && pointer.PointerHeld)
        {
            pointer.Release();
        }
    }

    /// <summary>Window pixels (y down) of a script point, or null when it cannot be placed.</summary>
    public Vector2? ToScreen(World world, ScriptPoint point)
    {
        switch (point.Space)
        {
            case ScriptSpace.Ground:
                var camera = RenderList.Of(world).MainCamera;
                if (camera is null)
                {
                    Note("no camera shows the level, so a ground point cannot be placed");
                    return null;
                }
                var s = camera.WorldToScreenPoint(new Vector3(point.Value.X, 0f, point.Value.Y));
                return new Vector2(s.X, s.Y);
            case ScriptSpace.Canvas:
                var canvas = world.FindFirstObjectOfType<Canvas>();
                float scale = canvas?.ComputeScale(world.Screen) ?? 1f;
                return point.Value * scale;
            default:
                var target = world.Find(point.Element!, activeOnly: true);
                if (target?.Transform is RectTransform rect && target.ActiveInHierarchy)
                {
                    var r = rect.ScreenRect;
                    return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
                }
                Note($"no active canvas element named '{point.Element}'");
                return null;
        }
    }

    private void Note(string problem)
    {
        if (!Problems.Contains(problem))
            Problems.Add(problem);
    }
}
