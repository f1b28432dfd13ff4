using System.Numerics;
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Logging;
using Corral.Engine.Physics;
using Corral.Engine.Rendering;
using Corral.Game.Balls;
using Corral.Game.Levels;
using Corral.Physics.Jitter;

namespace Corral.Game.Tests.Balls;

/// <summary>
/// A level floor with Jitter physics, a camera looking down at it, a game manager, an input manager
/// and the authored ball templates. Every frame is one physics step (0.02 s) unless another frame time is given.
/// </summary>
internal sealed class BallWorld : IDisposable
{
    public const double Step = 0.02;

    private static readonly Lazy<AssetDatabase> SharedAssets = new(() =>
        new AssetDatabase(AssetPaths.LocateOrThrow(), log: new Logger(new MemorySink())));

    /// <param name="adopt">Hands the world a test's own store and SDK before anything is built in it.</param>
    public BallWorld(float floorTop = 0f, double frameTime = Step, Func<World, World>? adopt = null)
    {
        Assets = SharedAssets.Value;
        Sink = new MemorySink();
        World = new World(new Logger(Sink)) { Assets = Assets };
        adopt?.Invoke(World);
        Physics = JitterPhysics.Attach(World);
        Host = new HeadlessHost(World, frameTime);

        World.CreateObject("Game").AddComponent<GameManager>();
        var camera = World.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0f, 14f, 8f);
        camera.Transform.LookAt(Vector3.Zero);
        Camera = camera.AddComponent<Camera>();
        Camera.fieldOfView = 45f;

        Input = World.CreateObject("Input").AddComponent<InputManager>();
        Input.CastLayerMask = LayerMask.GetMask("Ground");

        var floor = World.CreateObject("Floor");
        floor.Layer = LayerMask.NameToLayer("Ground");
        floor.Tag = "Ground";
        floor.Transform.Position = new Vector3(0f, floorTop - 0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
    }

    public AssetDatabase Assets { get; }

    public MemorySink Sink { get; }

    public World World { get; }

    public JitterPhysics Physics { get; }

    public HeadlessHost Host { get; }

    public Camera Camera { get; }

    public InputManager Input { get; }

    public static GlobalDataSO Data => SharedAssets.Value.LoadResource<GlobalDataSO>(GlobalVariableSingleton.theName)!;

    /// <summary>A ball from the authored template, resting on the floor at (x, z); controllable unless told.</summary>
    public ColorBall Ball(float x, float z = 0f, int color = 0, bool controllable = true, bool uncontrollableTemplate = false, string? name = null)
    {
        var template = Assets.LoadTemplate(uncontrollableTemplate ? "templates/UncontrollableBall.template.json" : "templates/ControllableBall.template.json");
        var go = World.Instantiate(template, new Vector3(x, 0.5f, z), Quaternion.Identity);
        if (name is not null)
            go.Name = name;
        var ball = go.GetComponent<ColorBall>()!;
        ball.SetColorForTest(color);
        if (controllable)
            ball.SetBallActive();
        return ball;
    }

    /// <summary>A box with a tag: static unless it has a mass, a trigger when asked.</summary>
    public GameObject Box(string name, Vector3 position, Vector3 size, string tag = "Untagged", float mass = 0f, bool trigger = false)
    {
        var go = World.CreateObject(name);
        go.Tag = tag;
        go.Transform.Position = position;
        if (mass > 0f)
            go.AddComponent<Rigidbody>().Mass = mass;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    /// <summary>Holds the pointer down over a point of the floor.</summary>
    public void Press(Vector3 floorPoint)
    {
        var s = Camera.WorldToScreenPoint(floorPoint);
        Host.Pointer.Press(new Vector2(s.X, s.Y));
    }

    public void Release() => Host.Pointer.Release();

    public void Frames(int count) => Host.Frames(count);

    public void Dispose() => Physics.Dispose();
}

internal static class ColorBallTestExtensions
{
    public static EmojiState? State(this ColorBall ball) => ball.GetBallsCurrentState()?.ID;

    /// <summary>Sets the authored colour index before the ball's first frame paints it.</summary>
    public static void SetColorForTest(this ColorBall ball, int color) =>
        typeof(ColorBall).GetField("colorIndex", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(ball, color);
}
