/*
 * Checks how the outcome of a level reaches the game around it: the saved progress, the
 * publisher's notifications and the state of the game controller. Helpers build level templates
 * whose Outcome component ends the level by itself, and a main scene that plays them from a
 * storage, so a test only has to run frames. The other tests cover loading and unloading a level
 * asset, the game manager's single instance and its event, and the caching of the global data.
 */
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Game.Levels;
using Vantor;
using Vantor.Publisher;

namespace Corral.Game.Tests.Levels;

public class LevelGlueTests : WorldStateTest
{
    /// <summary>Stands in for the level logic that decides the outcome (stages, rope, tangram, HUD).</summary>
    private sealed class Outcome : Behaviour
    {
        public CustomLevelController.State result = CustomLevelController.State.Win;
        public float after = 0.5f;
        private double elapsed;

        protected override void Update()
        {
            elapsed += Time.DeltaTime;
            // The tiny allowance keeps rounding in the summed frame times from costing an extra
            // frame. A negative delay marks a level that is already ended.
            if (elapsed + 1e-9 < after || after < 0)
                return;
            // Set before ending the level, so later updates return early and EndLevel is called
            // once.
            after = -1;
            var level = GetComponent<CustomLevelController>()!;
            // The outcome has to be in place before EndLevel, because it decides what is saved and
            // reported.
            level.LevelState = result;
            level.EndLevel();
        }
    }

    private readonly HeadlessHost host;

    /// <summary>
    /// Frames last a quarter of a second, so the default delay of 0.5 s is over at the second
    /// update.
    /// </summary>
    public LevelGlueTests() => host = NewHost(0.25);

    /// <summary>
    /// The template is never added to the world itself. Loading the asset copies it, and the
    /// Outcome with its result goes along.
    /// </summary>
    private static CustomPrefabBaseLevelAsset Level(string name, CustomLevelController.State result)
    {
        var template = new GameObject(name);
        var controller = template.AddComponent<CustomLevelController>();
        template.AddComponent<Outcome>().result = result;
        return new CustomPrefabBaseLevelAsset(controller) { Name = name };
    }

    /// <summary>
    /// The storage is assigned before the game object enters the world, so the controller has its
    /// levels when it starts.
    /// </summary>
    private CustomStateGameController MainScene(params LevelAsset[] levels)
    {
        var storage = new LevelStorage { Name = "Levels" };
        storage.LevelAssets.AddRange(levels);
        var game = new GameObject("Game");
        var controller = game.AddComponent<CustomStateGameController>();
        controller.LevelStorage = storage;
        game.AddComponent<StateBasedGameLoopManager>();
        host.World.Add(game);
        return controller;
    }

    [Fact]
    public void A_level_never_ended_is_not_a_victory()
    {
        using var current = host.World.MakeCurrent();
        var level = new GameObject("Level").AddComponent<CustomLevelController>();
        Assert.Equal(CustomLevelController.State.Playing, level.LevelState);
        // A level still playing counts as not won, so the default state cannot pass for a victory.
        Assert.False(level.IsVictory());
        level.LevelState = CustomLevelController.State.Lose;
        Assert.False(level.IsVictory());
        level.LevelState = CustomLevelController.State.Win;
        Assert.True(level.IsVictory());
    }

    [Theory]
    [InlineData(CustomLevelController.State.Win, 0, PublisherEvent.LevelCompleted)]
    [InlineData(CustomLevelController.State.Lose, -1, PublisherEvent.LevelFailed)]
    public void The_outcome_set_before_EndLevel_decides_the_progress(CustomLevelController.State result, int saved, PublisherEvent report)
    {
        using var current = host.World.MakeCurrent();
        var controller = MainScene(Level("Level 0", result), Level("Level 1", result));
        // Three frames are 0.75 s, enough to start the level, end it after its 0.5 s and reach the
        // ended state.
        host.Frames(3);

        Assert.Equal(StateGameController.State.GameEnded, controller.CurrentState);
        // The saved value is a zero-based index: winning the first level stores 0, and losing
        // leaves -1, nothing achieved. The publisher counts from 1, so the same level is reported
        // as 1.
        Assert.Equal(saved, controller.playerAchievedLevel.Value);
        Assert.Equal(new[] { new PublisherNotification(PublisherEvent.LevelStarted, 1), new PublisherNotification(report, 1) }, Sdk.Notifications);
        Assert.IsType<CustomLevelController>(controller.CurrentSession!.LevelController);
        Assert.Equal("Level 0", controller.CurrentSession.LevelController.ObjectName);
    }

    [Fact]
    public void The_game_level_asset_loads_a_copy_and_unloads_it_at_the_end_of_the_frame()
    {
        using var current = host.World.MakeCurrent();
        var asset = Level("Level 0", CustomLevelController.State.Win);
        // Moving the template away from the origin shows that the copy takes over its position.
        asset.LevelPrefab!.Transform.Position = new System.Numerics.Vector3(0, -2, 0);

        var load = asset.LoadLevelAsync(host.World);
        var level = load.GetLevelController();
        // Despite its name, the load is complete when the call returns; the level can be used
        // without running a frame.
        Assert.True(load.Finished());
        Assert.Equal(1f, load.GetProgress());
        Assert.NotSame(asset.LevelPrefab, level);
        Assert.Equal(-2f, level.Transform.Position.Y);

        var unload = asset.UnLoadLevelAsync(level);
        // The unload reports itself finished at once, but the level lives on until the frame ends,
        // so code after the call can still reach it.
        Assert.True(unload.Finished());
        Assert.True(level.IsAlive);
        host.Frame();
        Assert.False(level.IsAlive);
        // An asset without a prefab throws when it is asked to load.
        Assert.Throws<InvalidOperationException>(() => new CustomPrefabBaseLevelAsset().LoadLevelImmediately(host.World));
    }

    [Fact]
    public void A_second_game_manager_destroys_only_its_own_component()
    {
        using var current = host.World.MakeCurrent();
        var first = host.World.CreateObject("first").AddComponent<GameManager>();
        var second = host.World.CreateObject("second").AddComponent<GameManager>();

        Assert.Same(first, GameManager.Instance);
        // Only the surplus component goes, at once; its game object stays, with whatever else it
        // carries.
        Assert.False(second.IsAlive);
        Assert.True(second.GameObject.IsAlive);

        host.World.Destroy(first.GameObject);
        host.Frame();
        Assert.Null(GameManager.Instance);
        var third = host.World.CreateObject("third").AddComponent<GameManager>();
        Assert.Same(third, GameManager.Instance);
    }

    [Fact]
    public void The_game_state_raises_its_event_only_on_a_change()
    {
        using var current = host.World.MakeCurrent();
        var manager = host.World.CreateObject("manager").AddComponent<GameManager>();
        var changes = new List<(GameState, GameState)>();
        GameManager.GameStateChanged += (from, to) => changes.Add((from, to));

        Assert.Equal(GameState.Preparing, manager.CurrentGameState);
        // Assigning the state it already has raises nothing, which is why the list below holds two
        // changes and not three.
        manager.CurrentGameState = GameState.Preparing;
        manager.CurrentGameState = GameState.Playing;
        manager.CurrentGameState = GameState.Win;

        Assert.Equal(new[] { (GameState.Preparing, GameState.Playing), (GameState.Playing, GameState.Win) }, changes);
    }

    [Fact]
    public void The_global_data_is_loaded_from_its_resource_once_and_a_missing_one_is_tried_again()
    {
        using var current = host.World.MakeCurrent();
        // A fresh name for each run keeps the folder apart from those of other runs.
        var root = Path.Combine(Path.GetTempPath(), "corral-assets-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "resources"));
            File.WriteAllText(Path.Combine(root, ProjectSettings.FileName), """{ "layers": { "0": "Default", "8": "Ground" }, "tags": ["Ball"] }""");
            var log = new Corral.Engine.Logging.MemorySink();
            host.World.Assets = new AssetDatabase(root, log: new Corral.Engine.Logging.Logger(log));

            // The failed load returns null and logs a message but is not remembered, so the read
            // after the file is written succeeds.
            Assert.Null(GlobalVariableSingleton.Instance);
            Assert.Contains(log.Entries, e => e.Message.Contains("No resource 'Global_Variables_Data'"));
            File.WriteAllText(Path.Combine(root, "resources", "Global_Variables_Data.asset.json"),
                """{ "type": "GlobalDataSO", "BallsTag": "Ball", "GroundLayerMask": ["Ground"] }""");
            var data = GlobalVariableSingleton.Instance;
            host.World.Assets = null; // from now on only the cache can answer (else the process's assets would)
            Assert.Same(data, GlobalVariableSingleton.Instance);

            Assert.Equal("Ball", data!.BallsTag);
            // The project file puts Ground on layer 8, so the mask has only bit 8 set, which is
            // 256.
            Assert.Equal(1 << 8, (int)data.GroundLayerMask);
        }
        finally
        {
            // In the finally block, so the folder is removed even when an assertion fails.
            Directory.Delete(root, recursive: true);
        }
    }
}
