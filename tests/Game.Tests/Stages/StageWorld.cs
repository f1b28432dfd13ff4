using System.Numerics;
using System.Reflection;
using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Engine.Rendering;
using Corral.Game.Balls;
using Corral.Game.Levels;
using Corral.Game.Stages;
using Corral.Game.Tests.Balls;
using Vantor.Kits.Cameras;
using Vantor.Kits.Paths;

namespace Corral.Game.Tests.Stages;

/// <summary>Goal areas, pipes and stage managers built in code on the balls' test world.</summary>
internal static class StageWorld
{
    /// <summary>Sets an authored field, as a data file would, before the component's creation hook.</summary>
    public static T Set<T>(this T target, string field, object? value) where T : class
    {
        for (var type = target.GetType(); type is not null; type = type.BaseType)
        {
            if (type.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) is { } f)
            {
                f.SetValue(target, value);
                return target;
            }
        }
        throw new MissingFieldException(target.GetType().Name, field);
    }

    /// <summary>An inactive object: its components' creation hooks wait for <see cref="GameObject.SetActive"/>.</summary>
    public static GameObject Inactive(this BallWorld w, string name, Vector3 position = default)
    {
        var go = w.World.CreateObject(name);
        go.SetActive(false);
        go.Transform.Position = position;
        return go;
    }

    public static ColorBallWinChecker Goal(this BallWorld w, Vector3 centre, int amount, int color = 0, bool stay = false, bool remove = false, bool lockOnTrigger = false, float size = 3f)
    {
        var go = w.Inactive("Goal", centre);
        go.Tag = BallWorld.Data.WinCheckerTag;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(size, 1.5f, size);
        box.Center = new Vector3(0f, 0.75f, 0f);
        var goal = go.AddComponent<ColorBallWinChecker>()
            .Set("m_BallTag", BallWorld.Data.BallsTag).Set("requiredColorIndex", color).Set("requiredBallAmount", amount)
            .Set("m_StayToTrigger", stay).Set("m_RemoveBallFromListOnExit", remove).Set("m_LockControlOnTrigger", lockOnTrigger);
        go.SetActive(true);
        return goal;
    }

    /// <summary>Gives the goal a count text, before its first frame writes it.</summary>
    public static WorldText CountText(this ColorBallWinChecker goal)
    {
        var text = goal.GameObject.AddComponent<WorldText>();
        goal.Set("countTxt", text);
        return text;
    }

    /// <summary>A pipe through world points; launches on exit when asked.</summary>
    public static Pipeline Pipe(this BallWorld w, bool launch, float speed = 5f, params Vector3[] points)
    {
        var go = w.Inactive("Pipe");
        go.AddComponent<PathCreator>().points = points.ToList();
        var pipe = go.AddComponent<Pipeline>().Set("m_LaunchObjectOnExit", launch).Set("m_TransitionSpeed", speed).Set("m_ExitLaunchForce", 1f);
        go.SetActive(true);
        return pipe;
    }

    public static WinCheckerBallTransfer Transfer(this ColorBallWinChecker goal, Pipeline pipe)
    {
        var go = goal.GameObject;
        go.SetActive(false);
        var t = go.AddComponent<WinCheckerBallTransfer>().Set("m_PipeHead", pipe).Set("m_PipeEnd", pipe);
        go.SetActive(true);
        return t;
    }

    public static VirtualCamera StageCamera(this BallWorld w, Vector3 lookAt)
    {
        var go = w.World.CreateObject("Stage camera");
        go.Transform.Position = lookAt + new Vector3(0f, 14f, 8f);
        go.Transform.LookAt(lookAt);
        var cam = go.AddComponent<VirtualCamera>();
        cam.Priority = 10;
        return cam;
    }

    /// <summary>A level controller with a stage manager over <paramref name="stages"/>, created when called.</summary>
    public static (CustomLevelController Level, LevelStageManager Manager) Level(this BallWorld w, params Stage[] stages)
    {
        var go = w.Inactive("Level");
        var level = go.AddComponent<CustomLevelController>();
        var manager = go.AddComponent<LevelStageManager>().Set("m_CustomLevelController", level).Set("m_Stages", stages.ToList());
        go.SetActive(true);
        return (level, manager);
    }

    /// <summary>A ball of a later stage: placed, not yet playable.</summary>
    public static ColorBall Waiting(this BallWorld w, float x, float z, int color = 0) => w.Ball(x, z, color, controllable: false);

    public static void Kill(this ColorBall ball)
    {
        using var current = ball.World!.MakeCurrent();
        ball.colorBallFSM!.SetCurrentState(EmojiState.Dead);
    }

    /// <summary>Runs frames until the condition holds; fails with <paramref name="what"/> after <paramref name="seconds"/>.</summary>
    public static void Until(this BallWorld w, Func<bool> condition, double seconds, string what) =>
        w.Host.RunUntil(condition, (int)Math.Ceiling(seconds / BallWorld.Step), what);
}
