using BenchmarkDotNet.Attributes;
using Corral.Engine;
using Corral.Game.Levels;
using Corral.Game.Stages;
using Corral.Physics.Jitter;
using Logger = Corral.Engine.Logging.Logger;

namespace Corral.Benchmarks;

/// <summary>
/// What levels written from templates cost when they load: the boards' floors, walls and kill volumes
/// are built, the ball groups make their balls and the stages gather themselves, in a world with physics.
/// </summary>
[MemoryDiagnoser]
public class AuthoredLevelBenchmarks
{
    private World world = null!;
    private JitterPhysics physics = null!;
    private GameObject level = null!;
    private Board board = null!;

    [Params("levels/Level_01.template.json", "levels/Level_05.template.json", "levels/basics/LongHaul.template.json")]
    public string Level { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var db = new AssetDatabase(AssetPaths.LocateOrThrow(), log: new Logger());
        Resources.Database = db;
        ProjectSettings.Current = db.Settings;
        world = new World(new Logger());
        physics = JitterPhysics.Attach(world);
        world.CreateObject("Game").AddComponent<GameManager>();
        level = db.LoadTemplate(Level);
        board = new Board
        {
            size = new System.Numerics.Vector2(8, 14),
            shape = BoardShape.L,
            holes = [new BoardRect { center = new(0, -1), size = new(3, 2) }, new BoardRect { center = new(-2, 3), size = new(2, 2) }],
        };
    }

    [GlobalCleanup]
    public void Cleanup() => physics.Dispose();

    /// <summary>Instantiate the level into the world (everything its components build at creation), then take it away.</summary>
    [Benchmark]
    public void InstantiateLevel() => World.DestroyImmediate(world.Instantiate(level));

    /// <summary>The outline arithmetic alone: floor rectangles and wall boxes of an L with two holes.</summary>
    [Benchmark]
    public BoardLayout LayOutBoard() => board.Layout();
}
