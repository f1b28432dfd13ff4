using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Physics;
using Corral.Engine.Rendering;
using Corral.Game.Props;
using Corral.Physics.Jitter;
using Logger = Corral.Engine.Logging.Logger;

namespace Corral.Benchmarks;

/// <summary>
/// What the props cost: cutting a mesh into fragments (the whole destroyer: cuts, caps, fragment
/// objects with convex bodies), and a physics step with a wall's bricks standing or flying loose.
/// </summary>
[MemoryDiagnoser]
public class PropBenchmarks
{
    private World world = null!;
    private HeadlessHost host = null!;
    private MeshDestroy destroyer = null!;
    private JitterPhysics physics = null!;

    [Params(PrimitiveShape.Box, PrimitiveShape.Sphere)]
    public PrimitiveShape Shape { get; set; }

    [Params(1, 3)]
    public int Cascades { get; set; }

    [IterationSetup(Target = nameof(DestroyMesh))]
    public void SetupCut()
    {
        world = new World(new Logger());
        physics = JitterPhysics.Attach(world);
        var go = world.CreateObject("Crate");
        go.AddComponent<MeshRenderer>().shape = Shape;
        destroyer = go.AddComponent<MeshDestroy>();
        destroyer.CutCascades = Cascades;
        destroyer.ExplodeForce = 2f;
        host = new HeadlessHost(world, 0.02);
        host.Frame();
    }

    /// <summary>Cuts the object into 2^cascades fragments and makes their objects, then runs the frame that registers their bodies.</summary>
    [Benchmark]
    public int DestroyMesh()
    {
        int n = destroyer.DestroyMesh().Count;
        host.Frame();
        return n;
    }

    [IterationCleanup(Target = nameof(DestroyMesh))]
    public void CleanupCut() => physics.Dispose();
}

/// <summary>One physics step of a level-sized board with a brick wall standing (kinematic bricks) or just burst.</summary>
[MemoryDiagnoser]
public class BrickWallBenchmarks
{
    private HeadlessHost host = null!;
    private JitterPhysics physics = null!;

    [Params(false, true)]
    public bool Broken { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var world = new World(new Logger());
        physics = JitterPhysics.Attach(world);
        var floor = world.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(8, 1, 10);
        var wall = world.CreateObject("Wall");
        var bricks = new List<Rigidbody>();
        for (int row = 0; row < 3; row++)
        {
            for (int i = 0; i < 4; i++)
            {
                var brick = world.CreateObject("Brick", wall.Transform);
                brick.Transform.LocalPosition = new Vector3(-1.53f + i * 1.02f, 0.2f + row * 0.42f, 0);
                brick.Transform.LocalScale = new Vector3(1f, 0.4f, 0.5f);
                var body = brick.AddComponent<Rigidbody>();
                body.IsKinematic = true;
                brick.AddComponent<BoxCollider>();
                bricks.Add(body);
            }
        }
        host = new HeadlessHost(world, 0.02);
        host.Frame();
        if (Broken)
        {
            foreach (var b in bricks)
            {
                b.IsKinematic = false;
                b.AddExplosionForce(6f, new Vector3(0, 0.4f, 0.6f), 5f, BrickWall.UpwardsModifier, ForceMode.Impulse);
            }
        }
        host.Frame();
    }

    /// <summary>One frame of exactly one physics step; the bricks keep flying, tumbling and settling across iterations.</summary>
    [Benchmark]
    public void Step() => host.Frame();

    [GlobalCleanup]
    public void Cleanup() => physics.Dispose();
}
