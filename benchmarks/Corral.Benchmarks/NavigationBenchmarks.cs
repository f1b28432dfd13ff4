using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Logging;
using Corral.Physics.Jitter;
using Vantor.Navigation;

namespace Corral.Benchmarks;

/// <summary>
/// Baking the walkable grid of a shipped board (Hound at the gate: 8 x 13 inside its walls, three
/// blocks, four balls and the hound; 36 x 56 cells of 0.25), and a route across it round the blocks.
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private const string LevelPath = "levels/characters/HoundAtTheGate.template.json";

    private JitterPhysics physics = null!;
    private NavBakeSettings settings = null!;
    private NavGrid grid = null!;
    private readonly List<Vector3> corners = new();

    [GlobalSetup]
    public void Setup()
    {
        var assets = new AssetDatabase(AssetPaths.LocateOrThrow(), log: new Logger());
        Resources.Database = assets;
        ProjectSettings.Current = assets.Settings;
        var world = new World(new Logger());
        physics = JitterPhysics.Attach(world);
        world.Instantiate(assets.LoadTemplate(LevelPath));
        var host = new HeadlessHost(world, 0.02);
        host.Frames(2); // the boards build and the surface bakes once
        var surface = world.FindFirstObjectOfType<NavMeshSurface>() ?? throw new InvalidOperationException($"{LevelPath} has no NavMeshSurface");
        settings = surface.Settings();
        grid = NavGrid.Bake(physics, settings);
        if (grid.WalkableCount < grid.Width * grid.Depth / 2)
            throw new InvalidOperationException($"only {grid.WalkableCount} of {grid.Width * grid.Depth} cells are walkable: the board did not build");
    }

    [GlobalCleanup]
    public void Cleanup() => physics.Dispose();

    [Benchmark]
    public NavGrid BakeShippedBoard() => NavGrid.Bake(physics, settings);

    [Benchmark]
    public int RouteRoundTheBlocks() =>
        grid.FindPath(new Vector3(-3, 0, 5.5f), new Vector3(0, 0, -5.2f), 0.5f, corners) == NavMeshPathStatus.PathComplete ? corners.Count : -1;
}
