/*
 * Times one host frame of a prepared world whose load grows with the number of hazard sets. Setup
 * builds the world once for each value of Sets, attaches physics, places the floor, balls and
 * hazards, and wraps the world in a host that it first runs until the scene has settled. Frame
 * then advances that same world, so each measured frame continues from the state the last one
 * left. Cleanup releases the physics.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Physics;
using Corral.Game.Levels;
using Corral.Game.Props;
using Corral.Physics.Jitter;
using Vantor.Kits.Paths;
using Logger = Corral.Engine.Logging.Logger;
using World = Corral.Engine.World;

namespace Corral.Benchmarks;

/// <summary>
/// One frame (1/60 s, physics included) of a floor with 20 balls and a number of hazard sets, each a
/// fan casting three rays, a spike trap of nine spikes striking and a saw patrolling a path, all
/// from the authored templates. Sets 0 is the floor and balls alone.
/// </summary>
[MemoryDiagnoser]
public class HazardBenchmarks
{
    private HeadlessHost host = null!;
    private JitterPhysics physics = null!;

    [Params(0, 10, 40)]
    public int Sets { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var log = new Logger();
        var assets = new AssetDatabase(AssetPaths.LocateOrThrow(), log: log);
        Resources.Database = assets;
        ProjectSettings.Current = assets.Settings;
        var world = new World(log);
        physics = JitterPhysics.Attach(world);
        world.CreateObject("Game").AddComponent<GameManager>();
        var floor = world.CreateObject("Floor");
        floor.Layer = LayerMask.NameToLayer("Ground");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);

        var ball = assets.LoadTemplate("templates/ControllableBall.template.json");
        for (int i = 0; i < 20; i++)
            world.Instantiate(ball, new Vector3(-10 + i, 0.5f, 8), Quaternion.Identity);

        var fan = assets.LoadTemplate("hazards/Fan.template.json");
        var trap = assets.LoadTemplate("hazards/SpikeTrap.template.json");
        var saw = assets.LoadTemplate("hazards/Saw.template.json");
        for (int i = 0; i < Sets; i++)
        {
            // Sets stand 4 m apart from x = -80: the largest count, 40, ends at -80 + 4 * 39 = 76,
            // still over the floor, which reaches x = 100.
            float x = -80 + 4 * i;
            world.Instantiate(fan, new Vector3(x, 0.55f, 0), Rotations.Euler(0, 90, 90));
            world.Instantiate(trap, new Vector3(x, 0, -6), Quaternion.Identity);
            var blade = world.Instantiate(saw, new Vector3(x, 0, -12), Quaternion.Identity);
            var path = world.CreateObject("path").AddComponent<PathCreator>();
            path.points.AddRange(new[] { new Vector3(x, 0, -12), new Vector3(x, 0, -18) });
            // The patrol is an object of its own that is handed the saw's transform, with a 6 m
            // path from z = -12 to z = -18 starting where the saw stands.
            var patrol = world.CreateObject("patrol").AddComponent<MovingHazardObject>();
            patrol.PatrolPath = path;
            patrol.PatrolSpeed = 3f;
            patrol.MoveObject = blade.Transform;
        }
        host = new HeadlessHost(world, 1.0 / 60.0);
        // 120 frames are two simulated seconds, which keep start-up and the first landing out of
        // the measured frames.
        host.Frames(120);
    }

    [GlobalCleanup]
    public void Cleanup() => physics.Dispose();

    [Benchmark]
    public void Frame() => host.Frame();
}
