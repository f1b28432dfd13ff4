using System.Numerics;
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Logging;
using Corral.Engine.Prefs;
using Corral.Engine.UI;
using Corral.Game.Levels;
using Corral.Game.UI;
using Vantor;

namespace Corral.Game.Tests.UI;

/// <summary>The Levels screen of the authored main scene, played through the pointer on a store on disk.</summary>
public sealed class LevelsScreenTests : WorldStateTest, IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 1.0 / 30.0);
    private readonly string folder = Directory.CreateTempSubdirectory("corral-levels-").FullName;
    private SqlitePreferenceStore disk;

    public LevelsScreenTests()
    {
        disk = new SqlitePreferenceStore(Path.Combine(folder, "prefs.db"), new Logger(new MemorySink()));
        Store = disk;
        Adopt(host.World);
        host.World.Input.Source = host.Pointer;
    }

    public void Dispose()
    {
        disk.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private World World => host.World;

    private StateGameController Game => World.FindFirstObjectOfType<CustomStateGameController>()!;

    private LevelsScreen Screen => World.FindFirstObjectOfType<LevelsScreen>(includeInactive: true)!;

    private string LevelLine => World.FindFirstObjectOfType<LevelIndexText>()!.Text!.text;

    private int LevelOnScreen => Game.LevelStorage!.GetLevelIndex(Game.CurrentSession!.LevelAsset) + 1;

    /// <summary>The saved level reached as a fresh launch would read it from the file.</summary>
    private int SavedOnDisk()
    {
        disk.Dispose();
        disk = new SqlitePreferenceStore(Path.Combine(folder, "prefs.db"), new Logger(new MemorySink()));
        World.Prefs = Store = disk;
        return disk.GetInt(StateGameController.PlayerAchievedLevelKey, -1);
    }

    private void Start(int achieved)
    {
        disk.SetInt(StateGameController.PlayerAchievedLevelKey, achieved);
        var assets = new AssetDatabase(AssetPaths.LocateOrThrow(), log: new Logger(new MemorySink()));
        Adopt(World).Assets = assets;
        assets.RegisterScenes(World);
        Assert.True(World.LoadSceneNow("Main"));
        host.Frames(3);
    }

    /// <summary>A press and release on the middle of an element, as the player's click.</summary>
    private void Click(Component element)
    {
        var rect = ((RectTransform)element.Transform).ScreenRect;
        host.Pointer.Tap(rect.Position + rect.Size / 2);
        host.Frames(2);
    }

    private void Skip()
    {
        host.Frames(12); // the game-over panel of a replay fades out before the HUD can be pressed
        Click(World.FindFirstObjectOfType<NextButton>()!.Button!);
        host.Frames(2);
        Assert.Equal(StateGameController.State.GameEnded, Game.CurrentState);
    }

    private LevelRow Row(int level) =>
        Screen.List!.GetAllView().Select(v => v.GetComponent<LevelRow>()).First(r => r is not null && r.Index == level - 1)!;

    private void RunUntilPlaying()
    {
        host.RunUntil(() => Game.CurrentState == StateGameController.State.Playing && !Game.IsLoading, 300, "a level is played");
        host.Frames(2);
    }

    [Fact]
    public void A_won_level_replayed_from_the_list_never_changes_the_saved_level()
    {
        using var current = host.World.MakeCurrent();
        Start(achieved: 2); // levels 1 to 3 won, level 4 on screen
        Assert.Equal(4, LevelOnScreen);

        Click(World.FindFirstObjectOfType<LevelsButton>()!.Button!);
        Assert.True(Screen.IsOpen);
        host.Frames(10);
        Assert.Equal(
            "1:Won 2:Won 3:Won 4:Next 5:Locked 6:Locked",
            string.Join(" ", Screen.Entries.Take(6).Select(e => $"{e.Number}:{e.Progress}")));
        Assert.Null(Row(5).Button!.GameObject.ActiveSelf ? Row(5).Button : null); // a locked level has no button

        Click(Row(2).Button!);
        RunUntilPlaying();
        Assert.Equal(2, LevelOnScreen);
        Assert.False(Game.CurrentSession!.IsCounted);
        Assert.Equal("LEVEL 2", LevelLine);

        // Restart while playing and Replay after a loss stay uncounted.
        Click(World.FindFirstObjectOfType<RestartButton>()!.Button!);
        RunUntilPlaying();
        Assert.False(Game.CurrentSession!.IsCounted);
        var level = (CustomLevelController)Game.CurrentSession.LevelController;
        level.LevelState = CustomLevelController.State.Lose;
        level.EndLevel();
        host.Frames(15);
        Click(World.FindFirstObjectOfType<GameOverUI>()!.ReplayButton!);
        RunUntilPlaying();
        Assert.False(Game.CurrentSession!.IsCounted);
        Assert.Equal("LEVEL 2", LevelLine);

        Skip(); // a won replay
        Assert.Equal(2, Game.playerAchievedLevel.Value);
        Assert.Equal(2, SavedOnDisk());

        // Next after the replay goes on from the saved progress, and that level counts.
        Game.StartNextLevel();
        RunUntilPlaying();
        Assert.Equal(4, LevelOnScreen);
        Assert.True(Game.CurrentSession!.IsCounted);
        Skip();
        Assert.Equal(3, SavedOnDisk());
    }

    [Fact]
    public void The_carousel_picks_a_level_and_a_swipe_on_the_list_switches_tabs()
    {
        using var current = host.World.MakeCurrent();
        Start(achieved: 0);
        Screen.Open();
        host.Frames(10);
        var carousel = Screen.Carousel!;
        Assert.Equal(1, Screen.Picked!.Index); // the next level at the centre

        // A horizontal swipe over the list goes on to the tabs: the carousel's page slides in.
        var list = (RectTransform)Screen.List!.Transform;
        var r = list.ScreenRect;
        var from = r.Position + r.Size / 2;
        host.Pointer.Press(from);
        host.Frame();
        for (int i = 1; i <= 8; i++)
        {
            host.Pointer.PointerPosition = from - new Vector2(20 * i, 0);
            host.Frame();
        }
        host.Pointer.Release();
        host.Frames(20);
        Assert.Equal(1, Screen.Tabbar!.CurrentIndex);

        // Dragging the carousel one slot to the right brings the first level to the centre; it plays uncounted.
        var c = ((RectTransform)carousel.Transform).ScreenRect;
        var start = c.Position + c.Size / 2;
        host.Pointer.Press(start);
        host.Frame();
        float k = ((RectTransform)carousel.Transform).Canvas!.ScaleFactor;
        for (int i = 1; i <= 11; i++)
        {
            host.Pointer.PointerPosition = start + new Vector2(20 * k * i, 0);
            host.Frame();
        }
        host.Pointer.Release();
        host.Frames(30);
        Assert.Equal(0, Screen.Picked!.Index);
        Assert.False(carousel.IsMoving);

        Click(World.FindObjectsOfType<Button>().First(b => b.ObjectName == "Play Picked"));
        RunUntilPlaying();
        Assert.Equal(1, LevelOnScreen);
        Assert.False(Game.CurrentSession!.IsCounted);
        Assert.False(Screen.IsOpen);
    }
}
