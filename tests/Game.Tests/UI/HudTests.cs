/*
 * Checks what the player sees around a level: the level line, the buttons, the finish text, the
 * game-over panel and the confetti. HudTests loads the real main scene, presses buttons through
 * their click events and compares the whole display as one string built by Hud.
 * LevelFinishTextTests builds a small game in code instead, so that it can set each outcome and
 * cause of losing directly. In both, frames must run after most actions before the display is
 * read, since levels load and end during frames.
 */
using System.Reflection;
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Logging;
using Corral.Engine.UI;
using Corral.Game.Balls;
using Corral.Game.Levels;
using Corral.Game.Stages;
using Corral.Game.UI;
using Vantor;

namespace Corral.Game.Tests.UI;

/// <summary>The HUD and the game-over panel of the authored main scene, run headless.</summary>
public sealed class HudTests : WorldStateTest
{
    /// <summary>
    /// A quarter of a second per frame lets fades move on far within one or two frames.
    /// </summary>
    private readonly HeadlessHost host = new(frameTime: 0.25);

    public HudTests()
    {
        Adopt(host.World);
        var assets = new AssetDatabase(AssetPaths.LocateOrThrow(), log: new Logger(new MemorySink()));
        // The world needs its assets and the registered scenes before Main can be loaded by name.
        Adopt(host.World).Assets = assets;
        assets.RegisterScenes(host.World);
        Assert.True(host.World.LoadSceneNow("Main"));
    }

    private World World => host.World;

    private StateGameController Game => World.FindFirstObjectOfType<CustomStateGameController>()!;

    /// <summary>
    /// Read from the current session on each use, so after a restart it returns the new level.
    /// Tests that compare levels keep the old one in a variable first.
    /// </summary>
    private CustomLevelController Level => (CustomLevelController)Game.CurrentSession!.LevelController;

    /// <summary>
    /// An element counts as on only if its fade says visible and its container is active; either
    /// one alone gives off.
    /// </summary>
    private static string On(CanvasGroupVisibility v) => v.IsVisible && v.Container!.GameObject.ActiveSelf ? "on" : "off";

    /// <summary>Every HUD element and the panel, in one line.</summary>
    private string Hud
    {
        get
        {
            var line = World.FindFirstObjectOfType<LevelIndexText>()!;
            var finish = World.FindFirstObjectOfType<LevelFinishText>()!;
            var panel = World.FindFirstObjectOfType<GameOverUI>()!;
            var panelFade = panel.GetComponent<CanvasGroupVisibility>()!;
            string level = On(line.CanvasGroupVisibility!) == "on" ? $"on({line.Text!.text})" : "off";
            // The cause is added only while its text object is active, for example "on(OH NO! /
            // NOT ENOUGH BALLS LEFT)".
            string end = On(finish.CanvasGroupVisibility!) == "on"
                ? $"on({finish.Text!.text}{(finish.NotEnoughText!.GameObject.ActiveSelf ? " / " + finish.NotEnoughText.text : "")})"
                : "off";
            // Goes by the alpha the fade is heading for, so the panel counts as shown as soon as
            // it begins to appear, before its buttons can be pressed.
            string buttons = panelFade.TargetAlpha == 1f
                ? $"shown{(panel.NextButton!.GameObject.ActiveSelf ? " Next" : "")}{(panel.ReplayButton!.GameObject.ActiveSelf ? " Replay" : "")}"
                : "hidden";
            return $"level={level} restart={On(World.FindFirstObjectOfType<RestartButton>()!.CanvasGroupVisibility!)} " +
                $"skip={On(World.FindFirstObjectOfType<NextButton>()!.CanvasGroupVisibility!)} finish={end} panel={buttons}";
        }
    }

    private static readonly string[] Victories = { "WELL DONE!", "AWESOME!", "GREAT JOB!", "PERFECT!" };

    /// <summary>
    /// The win may show any of the four lines, so each is replaced by one fixed word, turning
    /// "finish=on(PERFECT!)" into "finish=on(VICTORY)" for an exact comparison.
    /// </summary>
    private static string WithVictoryLine(string hud) => Victories.Aggregate(hud, (h, v) => h.Replace(v, "VICTORY"));

    [Fact]
    public void The_HUD_follows_the_state_and_skip_wins_the_level()
    {
        // The test calls into components itself, outside the host's frames, so the world has to be
        // made current for those calls.
        using var current = host.World.MakeCurrent();
        Assert.Equal("level=off restart=off skip=off finish=off panel=hidden", Hud); // as the elements start
        host.Frames(2);
        Assert.Equal("level=on(LEVEL 1) restart=on skip=on finish=off panel=hidden", Hud);

        // Pausing and resuming switch the display at once; no frame runs between the call and the
        // check.
        Game.Pause();
        Assert.Equal("level=off restart=off skip=off finish=off panel=hidden", Hud);
        Game.Resume();
        Assert.Equal("level=on(LEVEL 1) restart=on skip=on finish=off panel=hidden", Hud);

        World.FindFirstObjectOfType<NextButton>()!.Button!.onClick.Invoke();
        host.Frame();
        Assert.Equal(StateGameController.State.GameEnded, Game.CurrentState);
        Assert.Equal("level=off restart=off skip=off finish=on(VICTORY) panel=shown Next", WithVictoryLine(Hud));
        // Saved progress counts from zero, so winning level 1 stores 0.
        Assert.Equal(0, Game.playerAchievedLevel.Value); // a skip is a counted win

        host.Frame(); // the panel fades in: its button can be pressed from now on
        World.FindFirstObjectOfType<GameOverUI>()!.NextButton!.onClick.Invoke();
        host.Frames(2);
        Assert.Equal("level=on(LEVEL 2) restart=on skip=on finish=off panel=hidden", Hud);
        Assert.Empty(World.Log.Problems);
    }

    [Fact]
    public void A_level_lost_by_too_few_balls_names_the_cause_and_Replay_plays_it_again()
    {
        using var current = host.World.MakeCurrent();
        host.Frames(2);
        var first = Level;
        var ball = first.GetComponent<LevelStageManager>()!.ControllableBalls[0];
        // A single death is enough to lose this level, and the frame after it ends the game.
        ball.colorBallFSM!.SetCurrentState(ball.colorBallFSM.GetState((int)EmojiState.Dead));
        host.Frame();

        Assert.Equal(StateGameController.State.GameEnded, Game.CurrentState);
        var hud = Hud;
        // Any of the three losing lines may appear, but the cause is fixed and the panel must
        // offer Replay without Next.
        Assert.Matches(@"^level=off restart=off skip=off finish=on\((OH NO!|SO CLOSE!|TRY AGAIN!) / NOT ENOUGH BALLS LEFT\) panel=shown Replay$", hud);

        host.Frame();
        World.FindFirstObjectOfType<GameOverUI>()!.ReplayButton!.onClick.Invoke();
        host.Frames(2);
        Assert.Equal("level=on(LEVEL 1) restart=on skip=on finish=off panel=hidden", Hud);
        Assert.NotSame(first, Level);
        // Replay builds a new level object, and the old one must be destroyed, not just replaced
        // in the session.
        Assert.False(first.IsAlive);
        Assert.Empty(World.Log.Problems);
    }

    [Fact]
    public void Restart_reloads_the_level_in_play_and_keeps_its_number()
    {
        using var current = host.World.MakeCurrent();
        host.Frames(2);
        var first = Level;
        int changes = 0;
        // Counts state changes from here on, so the ones made while the first level started are
        // left out.
        Game.StateChanged += () => changes++;

        World.FindFirstObjectOfType<RestartButton>()!.Button!.onClick.Invoke();
        host.Frames(2);

        Assert.NotSame(first, Level);
        Assert.Equal(0, changes); // still Playing: nothing on screen switches
        Assert.Equal("level=on(LEVEL 1) restart=on skip=on finish=off panel=hidden", Hud);
    }

    [Fact]
    public void The_confetti_plays_on_a_win_and_the_HUD_buttons_stop_it()
    {
        using var current = host.World.MakeCurrent();
        host.Frames(2);
        var confetti = World.FindFirstObjectOfType<StateBasedWinParticleController>()!;
        confetti.WinParticleLeft!.loop = confetti.WinParticleRight!.loop = true; // it would end by itself before the next level otherwise
        World.FindFirstObjectOfType<NextButton>()!.Button!.onClick.Invoke();
        host.Frame();
        Assert.True(confetti.WinParticleLeft.IsPlaying && confetti.WinParticleRight.IsPlaying);

        host.Frame();
        World.FindFirstObjectOfType<GameOverUI>()!.NextButton!.onClick.Invoke();
        host.Frames(2);
        // The confetti carries on into the next level when nobody touches the HUD; only the
        // restart below ends it.
        Assert.True(confetti.WinParticleLeft.IsEmitting && confetti.WinParticleRight.IsEmitting);
        World.FindFirstObjectOfType<RestartButton>()!.Button!.onClick.Invoke();
        // Checked without running a frame, so the click itself has to stop the emission.
        Assert.False(confetti.WinParticleLeft.IsEmitting || confetti.WinParticleRight.IsEmitting);
    }

    [Theory]
    [InlineData(1, "LEVEL 3")]
    [InlineData(-1, "LEVEL 1")]
    public void The_level_line_counts_from_the_saved_progress(int saved, string line)
    {
        using var current = host.World.MakeCurrent();
        // Stored before the first frame, in which the level is chosen. The value is the last level
        // won, counted from zero: 1 means level 2 was won, so level 3 is next, and -1 means none
        // was won yet.
        Store.SetInt(StateGameController.PlayerAchievedLevelKey, saved);
        host.Frames(2);
        Assert.Contains($"level=on({line})", Hud);
    }
}

/// <summary>The finish text's lines, on a level built in code whose stage manager reports a cause.</summary>
public sealed class LevelFinishTextTests : WorldStateTest
{
    /// <summary>
    /// Writes private fields by name through reflection. If one of them is renamed, GetField
    /// returns null and the test fails here with an exception, not at compile time.
    /// </summary>
    private static void SetCause(LevelStageManager stages, bool notEnough, bool rope)
    {
        // The causes are the stage manager's own findings; a test sets them as if balls had died.
        const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;
        typeof(LevelStageManager).GetField("m_IsLoseByNotEnoughBall", Private)!.SetValue(stages, notEnough);
        typeof(LevelStageManager).GetField("m_IsRopeConstraintDie", Private)!.SetValue(stages, rope);
    }

    [Theory]
    [InlineData(true, false, false, "WIN")]
    [InlineData(true, true, false, "WIN")] // the cause text is written on a win too, but not shown
    [InlineData(false, true, false, "LOSE / too few")]
    [InlineData(false, false, true, "LOSE / YOU DIE")]
    [InlineData(false, true, true, "LOSE / too few")]
    [InlineData(false, false, false, "LOSE")]
    public void The_lines_follow_the_outcome_and_the_cause(bool won, bool notEnough, bool rope, string shown)
    {
        var host = NewHost(0.25);
        var gameObject = new GameObject("Game");
        var game = gameObject.AddComponent<StateGameController>();
        // Serves as the prefab of the only level. It carries both the level controller and the
        // stage manager, because the finish text's cause is read from the manager.
        var template = new GameObject("Level");
        template.AddComponent<CustomLevelController>();
        template.AddComponent<LevelStageManager>();
        var storage = new LevelStorage();
        storage.LevelAssets.Add(new PrefabBasedLevelAsset(template.GetComponent<CustomLevelController>()!));
        game.LevelStorage = storage;
        gameObject.AddComponent<StateBasedGameLoopManager>();

        var ui = new GameObject("Finish");
        UIElements.EnsureRectTransform(ui);
        var content = UIElements.Create("Content", ui.Transform);
        var fade = ui.AddComponent<CanvasGroupVisibility>();
        fade.CanvasGroup = ui.AddComponent<CanvasGroup>();
        fade.Container = content;
        var finish = ui.AddComponent<LevelFinishText>();
        finish.Text = UIElements.Create("Title", content).GameObject.AddComponent<Text>();
        finish.NotEnoughText = UIElements.Create("Cause", content).GameObject.AddComponent<Text>();
        finish.StateGameController = game;
        finish.CanvasGroupVisibility = fade;
        // With one line in each list, the text that gets picked is known in advance.
        finish.VictoryText.Add("WIN");
        finish.LoseText.Add("LOSE");
        finish.NotEnoughBallContext = "too few";
        // Added to the world only now, when the references between the objects are all filled in.
        host.World.Add(ui);
        host.World.Add(gameObject);

        host.Frames(2);
        var level = (CustomLevelController)game.CurrentSession!.LevelController;
        // The level exists only after the frames above, and the cause must be in place before
        // EndLevel, because the finish text is written when the game ends.
        SetCause(level.GetComponent<LevelStageManager>()!, notEnough, rope);
        level.LevelState = won ? CustomLevelController.State.Win : CustomLevelController.State.Lose;
        level.EndLevel();
        host.Frame();

        Assert.True(fade.IsVisible);
        string cause = finish.NotEnoughText.GameObject.ActiveSelf ? " / " + finish.NotEnoughText.text : "";
        Assert.Equal(shown, finish.Text.text + cause);
        // The cause text is written in every case, even on a win, and falls back to "YOU DIE"
        // whenever too few balls was not the reason. With both causes set, too few balls takes
        // precedence.
        Assert.Equal(notEnough ? "too few" : "YOU DIE", finish.NotEnoughText.text);
    }
}
