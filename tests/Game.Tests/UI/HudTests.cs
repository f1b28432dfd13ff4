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
    private readonly HeadlessHost host = new(frameTime: 0.25);

    public HudTests()
    {
        Adopt(host.World);
        var assets = new AssetDatabase(AssetPaths.LocateOrThrow(), log: new Logger(new MemorySink()));
        Adopt(host.World).Assets = assets;
        assets.RegisterScenes(host.World);
        Assert.True(host.World.LoadSceneNow("Main"));
    }

    private World World => host.World;

    private StateGameController Game => World.FindFirstObjectOfType<CustomStateGameController>()!;

    private CustomLevelController Level => (CustomLevelController)Game.CurrentSession!.LevelController;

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
            string end = On(finish.CanvasGroupVisibility!) == "on"
                ? $"on({finish.Text!.text}{(finish.NotEnoughText!.GameObject.ActiveSelf ? " / " + finish.NotEnoughText.text : "")})"
                : "off";
            string buttons = panelFade.TargetAlpha == 1f
                ? $"shown{(panel.NextButton!.GameObject.ActiveSelf ? " Next" : "")}{(panel.ReplayButton!.GameObject.ActiveSelf ? " Replay" : "")}"
                : "hidden";
            return $"level={level} restart={On(World.FindFirstObjectOfType<RestartButton>()!.CanvasGroupVisibility!)} " +
                $"skip={On(World.FindFirstObjectOfType<NextButton>()!.CanvasGroupVisibility!)} finish={end} panel={buttons}";
        }
    }

    private static readonly string[] Victories = { "WELL DONE!", "AWESOME!", "GREAT JOB!", "PERFECT!" };

    private static string WithVictoryLine(string hud) => Victories.Aggregate(hud, (h, v) => h.Replace(v, "VICTORY"));

    [Fact]
    public void The_HUD_follows_the_state_and_skip_wins_the_level()
    {
        using var current = host.World.MakeCurrent();
        Assert.Equal("level=off restart=off skip=off finish=off panel=hidden", Hud); // as the elements start
        host.Frames(2);
        Assert.Equal("level=on(LEVEL 1) restart=on skip=on finish=off panel=hidden", Hud);

        Game.Pause();
        Assert.Equal("level=off restart=off skip=off finish=off panel=hidden", Hud);
        Game.Resume();
        Assert.Equal("level=on(LEVEL 1) restart=on skip=on finish=off panel=hidden", Hud);

        World.FindFirstObjectOfType<NextButton>()!.Button!.onClick.Invoke();
        host.Frame();
        Assert.Equal(StateGameController.State.GameEnded, Game.CurrentState);
        Assert.Equal("level=off restart=off skip=off finish=on(VICTORY) panel=shown Next", WithVictoryLine(Hud));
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
        ball.colorBallFSM!.SetCurrentState(ball.colorBallFSM.GetState((int)EmojiState.Dead));
        host.Frame();

        Assert.Equal(StateGameController.State.GameEnded, Game.CurrentState);
        var hud = Hud;
        Assert.Matches(@"^level=off restart=off skip=off finish=on\((OH NO!|SO CLOSE!|TRY AGAIN!) / NOT ENOUGH BALLS LEFT\) panel=shown Replay$", hud);

        host.Frame();
        World.FindFirstObjectOfType<GameOverUI>()!.ReplayButton!.onClick.Invoke();
        host.Frames(2);
        Assert.Equal("level=on(LEVEL 1) restart=on skip=on finish=off panel=hidden", Hud);
        Assert.NotSame(first, Level);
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
        Assert.True(confetti.WinParticleLeft.IsEmitting && confetti.WinParticleRight.IsEmitting);
        World.FindFirstObjectOfType<RestartButton>()!.Button!.onClick.Invoke();
        Assert.False(confetti.WinParticleLeft.IsEmitting || confetti.WinParticleRight.IsEmitting);
    }

    [Fact]
    public void The_end_card_rises_into_place_as_the_panel_fades_in_and_sinks_as_it_fades_out()
    {
        using var current = host.World.MakeCurrent();
        host.Frames(2);
        var slide = World.FindFirstObjectOfType<RectTransformTween>()!;
        var fade = World.FindFirstObjectOfType<GameOverUI>()!.GetComponent<CanvasGroup>()!;
        string Card() => $"{slide.Container!.AnchoredPosition.Y:0} {fade.Alpha:0.00}";

        World.FindFirstObjectOfType<NextButton>()!.Button!.onClick.Invoke();
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            host.Frame();
            seen.Add(Card());
        }
        // Frames of 0.25 s against a fade and a slide of 0.35 s: they start together and land together.
        Assert.Equal(new[] { "260 0.00", "74 0.71", "0 1.00" }, seen);

        World.FindFirstObjectOfType<GameOverUI>()!.ClickNext();
        host.Frames(2);
        Assert.Equal(StateGameController.State.Playing, Game.CurrentState);
        host.Frames(2);
        Assert.Equal("260 0.00", Card());
    }

    [Fact]
    public void A_HUD_button_pressed_twice_does_its_work_once()
    {
        using var current = host.World.MakeCurrent();
        host.Frames(2);
        var restart = World.FindFirstObjectOfType<RestartButton>()!.Button!;
        restart.onClick.Invoke();
        restart.onClick.Invoke(); // the reload has begun: dropped
        host.Frames(2);
        var skip = World.FindFirstObjectOfType<NextButton>()!.Button!;
        skip.onClick.Invoke();
        skip.onClick.Invoke();
        host.Frame();
        // Gone with the end of the level: a tap where it was reaches nothing.
        var rect = ((RectTransform)skip.Transform).ScreenRect;
        host.Pointer.Tap(rect.Center);
        host.Frames(2);

        Assert.Equal(
            new[] { "LevelStarted 1", "LevelStarted 1", "LevelCompleted 1" },
            Sdk.Notifications.Select(n => $"{n.Kind} {n.LevelNumber}"));
        Assert.Equal((StateGameController.State.GameEnded, 0), (Game.CurrentState, Game.playerAchievedLevel.Value));
    }

    [Fact]
    public void HUD_elements_missing_a_part_say_so_once_and_the_game_goes_on()
    {
        using var current = host.World.MakeCurrent();
        World.FindFirstObjectOfType<LevelIndexText>()!.Text = null;
        World.FindFirstObjectOfType<RestartButton>()!.CanvasGroupVisibility = null;
        host.Frames(2);
        Game.Pause();
        Game.Resume();
        World.FindFirstObjectOfType<NextButton>()!.Button!.onClick.Invoke();
        host.Frame();

        Assert.Equal((StateGameController.State.GameEnded, 0), (Game.CurrentState, Game.playerAchievedLevel.Value));
        Assert.Equal(
            new[] { "'Level Line' (LevelIndexText): m_Text", "'Restart' (RestartButton): m_CanvasGroupVisibility" },
            World.Log.Problems.Select(p => p.Message[..p.Message.IndexOf(" is not set", StringComparison.Ordinal)]).Order());
    }

    [Theory]
    [InlineData(1, "LEVEL /value", "/value", "LEVEL 3")]
    [InlineData(-1, "LEVEL /value", "/value", "LEVEL 1")]
    [InlineData(8, "/value of /value", "/value", "10 of 10")] // every placeholder gets the number
    [InlineData(0, "STAGE #", "#", "STAGE 2")]
    [InlineData(0, "BONUS", "/value", "BONUS")]
    public void The_level_line_counts_from_the_saved_progress(int saved, string template, string symbol, string line)
    {
        using var current = host.World.MakeCurrent();
        Store.SetInt(StateGameController.PlayerAchievedLevelKey, saved);
        var text = World.FindFirstObjectOfType<LevelIndexText>()!;
        (text.TextTemplate, text.ValueSymbol) = (template, symbol);
        host.Frames(2);
        Assert.Contains($"level=on({line})", Hud);
    }
}

/// <summary>The finish text's lines, on a level built in code whose stage manager reports a cause.</summary>
public sealed class LevelFinishTextTests : WorldStateTest
{
    private static void SetCause(LevelStageManager stages, bool notEnough, bool rope)
    {
        // The causes are the stage manager's own findings; a test sets them as if balls had died.
        const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;
        typeof(LevelStageManager).GetField("m_IsLoseByNotEnoughBall", Private)!.SetValue(stages, notEnough);
        typeof(LevelStageManager).GetField("m_IsRopeConstraintDie", Private)!.SetValue(stages, rope);
    }

    /// <summary>A game state controller with one level built in code, and a finish text on a small canvas, started.</summary>
    private static (StateGameController Game, LevelFinishText Finish, CanvasGroupVisibility Fade) Build(HeadlessHost host, Action<LevelFinishText>? spoil = null)
    {
        var gameObject = new GameObject("Game");
        var game = gameObject.AddComponent<StateGameController>();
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
        finish.VictoryText.Add("WIN");
        finish.LoseText.Add("LOSE");
        finish.NotEnoughBallContext = "too few";
        spoil?.Invoke(finish);
        host.World.Add(ui);
        host.World.Add(gameObject);
        host.Frames(2);
        return (game, finish, fade);
    }

    private static void End(StateGameController game, bool won)
    {
        var level = (CustomLevelController)game.CurrentSession!.LevelController;
        level.LevelState = won ? CustomLevelController.State.Win : CustomLevelController.State.Lose;
        level.EndLevel();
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
        var (game, finish, fade) = Build(host);
        SetCause(game.CurrentSession!.LevelController.GetComponent<LevelStageManager>()!, notEnough, rope);
        End(game, won);
        host.Frame();

        Assert.True(fade.IsVisible);
        string cause = finish.NotEnoughText!.GameObject.ActiveSelf ? " / " + finish.NotEnoughText.text : "";
        Assert.Equal(shown, finish.Text!.text + cause);
        Assert.Equal(notEnough ? "too few" : "YOU DIE", finish.NotEnoughText.text);
    }

    public static TheoryData<string, Action<LevelFinishText>> Spoilt => new()
    {
        { "m_NotEnoughText", f => f.NotEnoughText = null },
        { "m_Text", f => f.Text = null },
        { "m_CanvasGroupVisibility", f => f.CanvasGroupVisibility = null },
        { "m_VictoryText", f => f.VictoryText.Clear() },
        { "m_StateGameController", f => f.StateGameController = null },
    };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_finish_text_missing_a_part_is_reported_and_the_win_still_counts(string field, Action<LevelFinishText> spoil)
    {
        var host = NewHost(0.25);
        using var current = host.World.MakeCurrent();
        var (game, _, _) = Build(host, spoil);
        End(game, won: true);
        host.Frame();

        Assert.Equal((StateGameController.State.GameEnded, 0), (game.CurrentState, game.playerAchievedLevel.Value));
        // Told once, naming the element and the field (the bare level of the fixture has warnings of its own).
        var warning = Assert.Single(host.World.Log.Problems, e => e.Message.Contains("'Finish'", StringComparison.Ordinal));
        Assert.Contains(field, warning.Message);
    }
}
