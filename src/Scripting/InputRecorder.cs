using System.Numerics;
using Corral.Engine;
using Corral.Engine.Input;
using Corral.Engine.Rendering;
using Vantor;

namespace Corral.Scripting;

/// <summary>
/// Records the player's pointer while they play and writes each level's input as a script when the
/// level ends, so a designer makes a solution by playing it. Pointer positions become points on the
/// ground (height 0) under the camera, which replay through whatever camera the level has.
/// </summary>
public sealed class InputRecorder : IInputSource
{
    // A held drag is written as one move per tenth of a second: smooth enough to replay, short enough to read.
    private const double MoveInterval = 0.1;

    private readonly IInputSource inner;
    private readonly World world;
    private readonly string pathPattern;
    private readonly List<ScriptAction> actions = new();
    private StateGameController? controller;
    private double? levelStart;
    private double pausedFor;
    private bool held;
    private double lastMoveAt;
    private int level;

    public InputRecorder(World world, IInputSource inner, string pathPattern)
    {
        this.world = world;
        this.inner = inner;
        this.pathPattern = pathPattern;
    }

    /// <summary>Files written so far.</summary>
    public List<string> Written { get; } = new();

    /// <summary>Where a level's script goes: "{level}" in the pattern is replaced, else ".levelN" goes before the extension.</summary>
    public static string PathFor(string pattern, int level)
    {
        if (pattern.Contains("{level}", StringComparison.Ordinal))
            return pattern.Replace("{level}", level.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        string ext = Path.GetExtension(pattern);
        return pattern[..^ext.Length] + ".level" + level + (ext.Length > 0 ? ext : ".json");
    }

    public void Poll(RawInput raw)
    {
        inner.Poll(raw);
        Watch();
        if (levelStart is not { } start)
            return;
        // Time spent paused counts, as a script's clock runs on in a pause.
        if (controller is { CurrentState: StateGameController.State.Pause })
            pausedFor += world.Time.UnscaledFrameTime;
        double t = world.Time.GameTimeExact - start + pausedFor;
        if (Ground(raw.PointerPosition) is not { } point)
            return;
        if (!held && raw.PointerPresses > 0 && !raw.PointerHeld)
        {
            actions.Add(new ScriptAction(ScriptActionKind.Tap, t, 0, point));
        }
        else if (raw.PointerHeld && !held)
        {
            actions.Add(new ScriptAction(ScriptActionKind.Press, t, 0, point));
            held = true;
            lastMoveAt = t;
        }
        else if (raw.PointerHeld && t - lastMoveAt >= MoveInterval - 1e-9)
        {
            actions.Add(new ScriptAction(ScriptActionKind.Move, lastMoveAt, t - lastMoveAt, point));
            lastMoveAt = t;
        }
        else if (!raw.PointerHeld && held)
        {
            if (t > lastMoveAt)
                actions.Add(new ScriptAction(ScriptActionKind.Move, lastMoveAt, t - lastMoveAt, point));
            actions.Add(new ScriptAction(ScriptActionKind.Release, t, 0, default));
            held = false;
        }
    }

    private void Watch()
    {
        if (!controller.Exists())
        {
            controller = world.FindFirstObjectOfType<StateGameController>();
            if (controller is not null)
                controller.StateChanged += OnStateChanged;
        }
    }

    private void OnStateChanged()
    {
        switch (controller!.CurrentState)
        {
            case StateGameController.State.Playing when levelStart is null:
                levelStart = world.Time.GameTimeExact;
                pausedFor = 0;
                level = controller.playerAchievedLevel.Value + 2;
                actions.Clear();
                held = false;
                break;
            case StateGameController.State.GameEnded when levelStart is not null:
                Save();
                levelStart = null;
                break;
        }
    }

    private void Save()
    {
        if (held)
            actions.Add(new ScriptAction(ScriptActionKind.Release, world.Time.GameTimeExact - levelStart!.Value + pausedFor, 0, default));
        string path = PathFor(pathPattern, level);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.WriteAllText(path, new InputScript(actions).ToJson());
            Written.Add(path);
            world.Log.Info($"Recorded the input of level {level} to {path}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"Cannot write the recorded input of level {level} to '{path}': {ex.Message}");
        }
    }

    private ScriptPoint? Ground(Vector2 screen)
    {
        var camera = RenderList.Of(world).MainCamera;
        if (camera is null)
            return null;
        var ray = camera.ScreenPointToRay(screen);
        if (MathF.Abs(ray.Direction.Y) < 1e-6f)
            return null;
        float d = -ray.Origin.Y / ray.Direction.Y;
        if (d < 0)
            return null;
        var p = ray.Origin + ray.Direction * d;
        return ScriptPoint.Ground(p.X, p.Z);
    }
}
