/*
 * Runs the whole game loop in a headless world and checks how the state controller starts, ends,
 * replays and saves levels. The controller loads a level through its coroutine runner, opens a
 * session, follows the level's events and reports to the publisher SDK; the game-over panel asks
 * it for the next level or a replay. Tests step frames and then compare the journal of state
 * changes, the notifications sent and the saved progress. Saved progress is the index of the last
 * counted win, so the next index is one higher and the number announced is one higher again: 4
 * saved means index 5, announced as level 6.
 */
using Corral.Engine;
using Corral.Engine.Logging;
using static Vantor.Tests.Core.GameLoop;

namespace Vantor.Tests.Core;

public class StateGameControllerTests : ProcessStateTest
{
    private const string Saved = StateGameController.PlayerAchievedLevelKey;

    [Fact]
    public void First_launch_plays_index_0_as_level_1()
    {
        var loop = new GameLoop(Levels.Storage(3), adopt: Adopt);
        using var current = loop.World.MakeCurrent();
        Assert.Equal(StateGameController.State.Prepare, loop.Controller.CurrentState);

        loop.Host.Frames(2); // the load asked for in the first frame finishes in the second

        Assert.Equal(new[] { "Playing@2 saved=-1" }, loop.States);
        Assert.Equal("Level 0", loop.LevelName);
        Assert.Equal(new[] { Started(1) }, Sent(Sdk));
        Assert.Same(loop.Level.GameObject, loop.World.Find("Level 0"));
        // Starting a level must not write progress; -1 in the journal is the default for the
        // missing key.
        Assert.False(Store.HasKey(Saved));
    }

    [Fact]
    public void A_counted_win_raises_GameEnded_before_saving_then_Next_plays_the_following_level()
    {
        Store.SetInt(Saved, 4);
        var loop = new GameLoop(Levels.Storage(10, l => l.endAfter = 0.5f), adopt: Adopt);
        using var current = loop.World.MakeCurrent();

        loop.Host.Frames(3); // the level's first frame is frame 1, its session opens in frame 2; it ends itself 0.5 s later, in frame 3
        // The journal entry is written inside the state change, so saved=4 beside GameEnded and 5
        // in the store afterwards prove the order. A listener to that change still sees the
        // progress from before the win.
        Assert.Equal(new[] { "Playing@2 saved=4", "GameEnded@3 saved=4" }, loop.States);
        Assert.Equal(5, Store.GetInt(Saved));
        Assert.Equal(new[] { Started(6), Completed(6) }, Sent(Sdk));

        var won = loop.Level;
        loop.Host.Frame();
        Assert.True(won.IsAlive); // the finished level stays on screen until the next load
        // Clicked after frame 4. Progress is 5 by now, so Next asks for index 6, and its session
        // opens in frame 6.
        loop.Panel.ClickNext();
        loop.Host.Frames(2);

        Assert.False(won.IsAlive);
        Assert.Equal("Level 6", loop.LevelName);
        Assert.Equal("Playing@6 saved=5", loop.States[^1]);
        Assert.Equal(new[] { Started(6), Completed(6), Started(7) }, Sent(Sdk));
    }

    [Fact]
    public void A_counted_loss_saves_nothing_and_Replay_reloads_the_same_asset()
    {
        Store.SetInt(Saved, 4);
        var loop = new GameLoop(Levels.Storage(10, l => { l.victory = false; l.endAfter = 0.5f; }), adopt: Adopt);
        using var current = loop.World.MakeCurrent();
        loop.Host.Frames(3);
        var lost = loop.Level;
        // Kept to show that Replay goes by the session's asset: the asset stays the same while the
        // level object is a new one.
        var asset = loop.Controller.CurrentSession!.LevelAsset;

        loop.Panel.ClickReplay();
        loop.Host.Frames(2);

        Assert.Equal(new[] { "Playing@2 saved=4", "GameEnded@3 saved=4", "Playing@5 saved=4" }, loop.States);
        Assert.Equal(new[] { Started(6), Failed(6), Started(6) }, Sent(Sdk));
        Assert.Equal(4, Store.GetInt(Saved));
        Assert.Same(asset, loop.Controller.CurrentSession!.LevelAsset);
        Assert.NotSame(lost, loop.Level);
        Assert.False(lost.IsAlive);
        Assert.True(loop.Level.IsAlive);
    }

    [Fact]
    public void An_uncounted_level_ends_without_saving_or_reporting_a_result()
    {
        // With 0.25 s the level ends in the frame in which its session opens, so both state
        // changes fall in frame 2 and the end must not be lost.
        var loop = new GameLoop(Levels.Storage(3, l => { l.isCountLevelIndex = false; l.endAfter = 0.25f; }), adopt: Adopt);
        using var current = loop.World.MakeCurrent();
        loop.Host.Frames(3);

        Assert.Equal(new[] { "Playing@2 saved=-1", "GameEnded@2 saved=-1" }, loop.States);
        Assert.Equal(new[] { Started(1) }, Sent(Sdk));
        Assert.False(Store.HasKey(Saved));
    }

    [Fact]
    public void A_replay_of_a_won_level_announces_that_level_and_saves_nothing()
    {
        Store.SetInt(Saved, 4); // levels 1 to 5 won, level 6 on screen
        var loop = new GameLoop(Levels.Storage(10, l => l.endAfter = 0.5f), adopt: Adopt);
        using var current = loop.World.MakeCurrent();
        loop.Host.Frames(3);

        // Replays the asset at index 1, announced as level 2, although progress stands at 5 after
        // the first win.
        loop.Controller.StartUncountedLevel(loop.Controller.LevelStorage!.LevelAssets[1]);
        loop.Host.Frames(3);
        loop.Controller.StartLevel(loop.Controller.CurrentSession!.LevelAsset); // Replay after it: still level 2
        loop.Host.Frames(3);
        // Progress is still 5, so play goes on at index 6 as level 7. Had either replay been
        // counted, a Completed(2) would be among the notifications.
        loop.Controller.StartNextLevel();
        loop.Host.Frames(2);

        Assert.Equal(new[] { Started(6), Completed(6), Started(2), Started(2), Started(7) }, Sent(Sdk));
        Assert.Equal(5, Store.GetInt(Saved));
    }

    [Fact]
    public void Restart_while_playing_reloads_without_a_state_change_and_the_old_level_can_no_longer_end_the_session()
    {
        var loop = new GameLoop(Levels.Storage(3), adopt: Adopt);
        using var current = loop.World.MakeCurrent();
        loop.Host.Frames(2);
        var old = loop.Level;

        // The state is Playing before and after the reload, so no change is raised and the journal
        // keeps its single entry. The second Started(1) is what shows the restart.
        loop.Controller.StartLevel(loop.Controller.CurrentSession!.LevelAsset);
        old.EndLevel(); // still alive until the end of the frame, but already unloaded
        loop.Host.Frames(2);

        Assert.False(old.IsAlive);
        Assert.NotSame(old, loop.Level);
        Assert.Equal(new[] { "Playing@2 saved=-1" }, loop.States);
        Assert.Equal(new[] { Started(1), Started(1) }, Sent(Sdk));

        // The old object is dead by now but its method can still be called. If the session still
        // listened to it, the two calls could count as two wins and save 1 instead of 0.
        old.EndLevel();
        loop.Level.EndLevel();
        // The level was ended between frames, after frame 4; the session acts on it in the next
        // frame, hence GameEnded@5.
        loop.Host.Frame();
        Assert.Equal(new[] { "Playing@2 saved=-1", "GameEnded@5 saved=-1" }, loop.States);
        Assert.Equal(0, Store.GetInt(Saved)); // one step for one victory
        Assert.Equal(new[] { Started(1), Started(1), Completed(1) }, Sent(Sdk));
    }

    [Fact]
    public void The_second_of_two_start_requests_in_one_frame_is_dropped()
    {
        var loop = new GameLoop(Levels.Storage(3, l => l.endAfter = 0.25f), adopt: Adopt);
        using var current = loop.World.MakeCurrent();
        loop.Host.Frames(2);
        var other = Levels.Asset("Other");

        // This click starts a load, and until that has finished further requests are ignored, not
        // queued. Neither the other asset nor a second Next may leave a trace: one level object,
        // one more Started.
        loop.Panel.ClickNext();
        loop.Controller.StartLevel(other);
        loop.Panel.ClickNext();
        loop.Host.Frames(2);

        Assert.Equal("Level 1", loop.LevelName);
        Assert.Equal(new[] { Started(1), Completed(1), Started(2) }, Sent(Sdk));
        Assert.Single(loop.World.FindObjectsOfType<ScriptedLevel>());
    }

    [Fact]
    public void Pause_and_resume_follow_the_session_and_a_level_ended_while_paused_still_ends_it()
    {
        var loop = new GameLoop(Levels.Storage(3), adopt: Adopt);
        using var current = loop.World.MakeCurrent();
        var events = new List<string>();
        // Neither call may fail or leave a state entry while there is no session.
        loop.Controller.Pause(); // before any session: nothing
        loop.Controller.Resume();
        loop.Host.Frames(2);
        loop.Level.LevelPaused += _ => events.Add("paused");
        loop.Level.LevelResumed += _ => events.Add("resumed");

        loop.Controller.Resume(); // not paused: nothing
        loop.Controller.Pause();
        // A second pause in a row must change nothing: the level hears one event and the journal
        // gets one entry.
        loop.Controller.Pause();
        loop.Controller.Resume();
        loop.Controller.Pause();
        // The end is accepted from the paused state without a resume in between, and it still
        // counts as a win: progress goes from -1 to 0. Pause and resume show in the journal at
        // once, at frame 2, while the end waits for frame 3.
        loop.Level.EndLevel();
        loop.Host.Frame();

        Assert.Equal(new[] { "paused", "resumed", "paused" }, events);
        Assert.Equal(new[] { "Playing@2 saved=-1", "Pause@2 saved=-1", "Playing@2 saved=-1", "Pause@2 saved=-1", "GameEnded@3 saved=-1" }, loop.States);
        Assert.Equal(0, Store.GetInt(Saved));
    }

    [Fact]
    public void Without_a_level_storage_the_start_is_refused_with_a_warning()
    {
        var loop = new GameLoop(null, adopt: Adopt);
        using var current = loop.World.MakeCurrent();
        loop.Host.Frames(2);

        Assert.Equal(StateGameController.State.Prepare, loop.Controller.CurrentState);
        Assert.Null(loop.Controller.CurrentSession);
        Assert.Empty(Sdk.Notifications);
        var warning = Assert.Single(loop.World.Log.Problems);
        // Compares the whole entry, so level and wording are both fixed; changing the message
        // breaks this test.
        Assert.Equal(new LogEntry(LogLevel.Warning, "LevelStorage is null"), warning);
    }

    [Fact]
    public void An_empty_level_list_is_refused_with_a_warning()
    {
        var loop = new GameLoop(Levels.Storage(0), adopt: Adopt);
        using var current = loop.World.MakeCurrent();
        // One frame is enough, since the request is refused when it is made and there is no load
        // to wait for.
        loop.Host.Frame();

        Assert.Equal(StateGameController.State.Prepare, loop.Controller.CurrentState);
        Assert.Contains("no level to play", Assert.Single(loop.World.Log.Problems).Message);
    }

    [Fact]
    public void A_level_asset_that_fails_to_load_does_not_block_later_starts()
    {
        var loop = new GameLoop(Levels.Storage(2), adopt: Adopt);
        using var current = loop.World.MakeCurrent();
        loop.Host.Frames(2); // the first level's load has finished: the next start is not dropped
        var broken = new PrefabBasedLevelAsset { Name = "Broken" };

        loop.Controller.StartLevel(broken);
        loop.Host.Frame();
        // The loading flag must be cleared even when the load throws. If it stayed set, the start
        // below would be dropped like any request made during a load.
        Assert.False(loop.Controller.IsLoading);
        Assert.Contains(loop.World.Log.Problems, p => p.Level == LogLevel.Error && p.Message.Contains("'Broken' has no level template"));

        // The first level was never won, so progress is still -1 and the next index is 0 again.
        loop.Controller.StartNextLevel();
        loop.Host.Frames(2);
        Assert.Equal("Level 0", loop.LevelName);
        Assert.True(loop.Level.IsAlive);
    }

    public static TheoryData<string> Kinds => StoreKind.Names;

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Past_the_end_the_random_replay_is_stable_across_a_restart_of_the_app(string kind)
    {
        using var file = StoreKind.Make(kind);
        UseStore(file.Open());
        Store.SetInt(Saved, 2); // three levels done: index 3 is past the end of the list
        // The two runs get different answers, 1 here and 2 after the restart, so the level name
        // alone tells which source a pick came from.
        var firstDraw = new FixedDraw(1);
        var storage = Levels.Storage(3, l => { l.victory = false; l.endAfter = 0.25f; });
        storage.Random = firstDraw;
        var run = new GameLoop(storage, adopt: Adopt);
        run.Host.Frames(2);
        Assert.Equal("Level 1", run.LevelName);
        // The level was lost, so the index stays 3 and the same asset is played again without a
        // draw.
        run.Panel.ClickReplay();
        run.Host.Frames(2);
        Assert.Equal("Level 1", run.LevelName);

        // The app restarts: a new world, a new storage and a new store object on the same data.
        UseStore(file.Open());
        var secondDraw = new FixedDraw(2);
        var reloaded = Levels.Storage(3, l => l.endAfter = 0.25f);
        reloaded.Random = secondDraw;
        var rerun = new GameLoop(reloaded, adopt: Adopt);
        // The store still holds index 3 with position 1, so the new storage takes the pick from
        // there and its own source stays unused.
        rerun.Host.Frames(2);
        Assert.Equal("Level 1", rerun.LevelName);
        Assert.Equal(0, secondDraw.Draws);

        // Winning saves 3, so Next asks for index 4. That does not match the stored 3, the second
        // source is drawn once and gives position 2, and the level is announced as number 5.
        rerun.Panel.ClickNext(); // the win moved the index on: a fresh draw
        rerun.Host.Frames(2);
        Assert.Equal("Level 2", rerun.LevelName);
        Assert.Equal(1, firstDraw.Draws);
        Assert.Equal(1, secondDraw.Draws);
        // The numbers keep counting past the end of the list.
        Assert.Equal(new[] { Started(4), Failed(4), Started(4), Started(4), Completed(4), Started(5) }, Sent(Sdk));
    }

    [Fact]
    public void The_loading_runner_is_a_child_of_the_controller_and_goes_with_it()
    {
        var loop = new GameLoop(Levels.Storage(1), adopt: Adopt);
        using var current = loop.World.MakeCurrent();
        var runner = loop.Controller.GetComponentInChildren<CoroutineRunner>();
        Assert.NotNull(runner);
        // The runner sits on an object of its own below the controller, so it shares the
        // controller's lifetime without being one of its components.
        Assert.NotSame(loop.Controller.GameObject, runner.GameObject);
        Assert.Equal(CoroutineRunner.RunnerObjectName, runner.ObjectName);

        loop.World.Scenes.Register("Other", static _ => { });
        loop.World.LoadSceneNow("Other");
        // The runner is not kept across scene loads: it goes with its parent, and a load in
        // progress cannot run on without its controller.
        Assert.False(runner.IsAlive);
    }
}
