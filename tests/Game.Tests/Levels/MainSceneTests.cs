/*
 * Runs the "Main" scene headless and checks which level starts, what the publisher SDK is told and
 * what carries over between runs. Launch opens a preference store on the test's own file, hosts a
 * new world over it, loads the scene and hands back the host and its controller. Calling Launch a
 * second time within a test stands for the next start of the app, because the world is new but the
 * file is the same. The asset database is shared by the runs, and the SDK's notification list
 * keeps growing across them.
 */
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Logging;
using Corral.Engine.Prefs;
using Corral.Game.Levels;
using Vantor;
using Vantor.Publisher;

namespace Corral.Game.Tests.Levels;

/// <summary>The authored main scene and its assets, run headless on a preference file.</summary>
public sealed class MainSceneTests : WorldStateTest, IDisposable
{
    /// <summary>
    /// A fresh Guid for each test instance keeps saved progress from leaking into another test,
    /// where it would change the first level played.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "corral-main-" + Guid.NewGuid().ToString("N"));
    private readonly AssetDatabase assets;
    private SqlitePreferenceStore? prefs;

    public MainSceneTests()
    {
        assets = new AssetDatabase(AssetPaths.LocateOrThrow(), log: new Logger(new MemorySink()));
    }

    private (HeadlessHost Host, CustomStateGameController Controller) Launch()
    {
        // The earlier run's store is closed before the same file is opened again, so the new run
        // starts from what was saved.
        prefs?.Dispose();
        prefs = new SqlitePreferenceStore(Path.Combine(folder, SqlitePreferenceStore.FileName));
        Store = prefs;
        var host = NewHost(0.25);
        Adopt(host.World).Assets = assets;
        assets.RegisterScenes(host.World);
        Assert.True(host.World.LoadSceneNow("Main"));
        return (host, host.World.FindFirstObjectOfType<CustomStateGameController>()!);
    }

    [Fact]
    public void The_main_scene_plays_the_first_level_and_carries_the_game_wide_data()
    {
        var (host, controller) = Launch();
        using var current = host.World.MakeCurrent();
        host.Frames(2); // the load asked for in the first frame finishes in the second

        Assert.Equal(StateGameController.State.Playing, controller.CurrentState);
        Assert.Equal("Level 1", controller.CurrentSession!.LevelController.ObjectName);
        Assert.IsType<CustomLevelController>(controller.CurrentSession.LevelController);
        Assert.Equal(new[] { new PublisherNotification(PublisherEvent.LevelStarted, 1) }, Sdk.Notifications);
        Assert.NotNull(GameManager.Instance);
        var data = GlobalVariableSingleton.Instance!;
        Assert.Equal(("Ball", "Hazard", "WinChecker", "HeavyObject", "Interactable"),
            (data.BallsTag, data.HazardTag, data.WinCheckerTag, data.HeavyObjectTag, data.Interactabletag));
        Assert.False(string.IsNullOrEmpty(data.StagePrefIndexKey));
        Assert.Equal(LayerMask.GetMask("Breakable"), (int)data.BreakableMask);
        Assert.Empty(host.World.Log.Problems);
    }

    [Fact]
    public void Progress_made_in_one_run_picks_the_level_of_the_next_run()
    {
        var (host, controller) = Launch();
        using var current = host.World.MakeCurrent();
        host.Frames(2);
        var level = (CustomLevelController)controller.CurrentSession!.LevelController;
        level.LevelState = CustomLevelController.State.Win;
        level.EndLevel();
        host.Frame();
        // The saved value is a zero-based index while notifications count from 1: winning "Level
        // 1" stores 0, and the next run starts index 1, reported as number 2.
        Assert.Equal(0, controller.playerAchievedLevel.Value);

        // Next run of the app: the second level of the list, numbered 2.
        (host, controller) = Launch();
        using var next = host.World.MakeCurrent();
        host.Frames(2);
        Assert.Equal(StateGameController.State.Playing, controller.CurrentState);
        Assert.Equal(new[] { PublisherEvent.LevelStarted, PublisherEvent.LevelCompleted, PublisherEvent.LevelStarted }, Sdk.Notifications.Select(n => n.Kind));
        Assert.Equal(2, Sdk.Notifications[^1].LevelNumber);
        Assert.Equal("Level 2", controller.CurrentSession!.LevelController.ObjectName);

        // The game-over panel's Next is wired to the controller.
        level = (CustomLevelController)controller.CurrentSession!.LevelController;
        level.LevelState = CustomLevelController.State.Win;
        level.EndLevel();
        host.Frame();
        host.World.FindFirstObjectOfType<GameOverUI>()!.ClickNext();
        // Two frames again, since Next also loads a level: one to ask for it, one to finish.
        host.Frames(2);
        Assert.Equal(3, Sdk.Notifications[^1].LevelNumber);
    }

    public void Dispose()
    {
        // The store is closed first because an open database file can block deletion. A folder
        // that does not exist raises DirectoryNotFoundException, an IOException, so it is passed
        // over too.
        prefs?.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
