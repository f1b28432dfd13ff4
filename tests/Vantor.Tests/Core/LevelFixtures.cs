using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.UI;
using Vantor.Publisher;

namespace Vantor.Tests.Core;

/// <summary>A level whose outcome is set in its template; it can end itself after some seconds of game time.</summary>
public sealed class ScriptedLevel : LevelController
{
    public bool victory = true;

    /// <summary>Game seconds from the level's first frame to its end; negative: it never ends by itself.</summary>
    public float endAfter = -1f;

    private double startedAt;
    private bool ended;

    public override bool IsVictory() => victory;

    protected override void Start() => startedAt = Time.GameTimeExact;

    protected override void Update()
    {
        if (endAfter < 0 || ended || Time.GameTimeExact - startedAt + 1e-9 < endAfter)
            return;
        ended = true;
        EndLevel();
    }
}

/// <summary>A random source that returns a fixed position and counts the draws.</summary>
public sealed class FixedDraw(int position) : Random
{
    public int Draws { get; private set; }

    public override int Next(int maxValue)
    {
        Draws++;
        return position;
    }
}

public static class Levels
{
    /// <summary>A storage of <paramref name="count"/> prefab level assets named "Level 0", "Level 1" …</summary>
    public static LevelStorage Storage(int count, Action<ScriptedLevel>? setUp = null)
    {
        var storage = new LevelStorage { Name = "Levels" };
        for (int i = 0; i < count; i++)
            storage.LevelAssets.Add(Asset($"Level {i}", setUp));
        return storage;
    }

    public static PrefabBasedLevelAsset Asset(string name, Action<ScriptedLevel>? setUp = null)
    {
        var template = new GameObject(name).AddComponent<ScriptedLevel>();
        setUp?.Invoke(template);
        return new PrefabBasedLevelAsset(template) { Name = name };
    }
}

/// <summary>
/// The main scene built in code: one object with the game state controller and the loop manager,
/// a game-over panel, and a journal of every state change with its frame and the saved progress.
/// </summary>
public sealed class GameLoop
{
    /// <param name="adopt">Hands the world a test's own store and SDK before anything is built in it.</param>
    public GameLoop(LevelStorage? storage, double frameTime = 0.25, Func<World, World>? adopt = null)
    {
        Host = new HeadlessHost(frameTime: frameTime);
        adopt?.Invoke(Host.World);
        var game = new GameObject("Game");
        Controller = game.AddComponent<StateGameController>();
        Controller.LevelStorage = storage;
        var manager = game.AddComponent<StateBasedGameLoopManager>();
        var ui = new GameObject("UI");
        UIElements.EnsureRectTransform(ui);
        var content = UIElements.Create("Content", ui.Transform);
        PanelFade = ui.AddComponent<CanvasGroupVisibility>();
        PanelFade.CanvasGroup = ui.AddComponent<CanvasGroup>();
        PanelFade.Container = content;
        ReplayButton = UIElements.Create("Replay", content).GameObject.AddComponent<Button>();
        NextButton = UIElements.Create("Next", content).GameObject.AddComponent<Button>();
        Panel = ui.AddComponent<GameOverUI>();
        Panel.ReplayButton = ReplayButton;
        Panel.NextButton = NextButton;
        manager.StateUI = ui.AddComponent<StateUIController>();
        manager.StateUI.GameOverUI = Panel;
        Controller.StateChanged += () =>
            States.Add($"{Controller.CurrentState}@{Host.World.Time.FrameCount} saved={Controller.playerAchievedLevel.Value}");
        Host.World.Add(ui);
        Host.World.Add(game);
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public StateGameController Controller { get; }

    public GameOverUI Panel { get; }

    /// <summary>The panel's fade (0.5 s).</summary>
    public CanvasGroupVisibility PanelFade { get; }

    public Button ReplayButton { get; }

    public Button NextButton { get; }

    /// <summary>Panel shown or hidden, then which of Replay and Next is active.</summary>
    public string PanelState =>
        $"{(PanelFade.TargetAlpha == 1f ? "shown" : "hidden")} replay={(ReplayButton.GameObject.ActiveSelf ? "on" : "off")} next={(NextButton.GameObject.ActiveSelf ? "on" : "off")}";

    public List<string> States { get; } = new();

    public LevelController Level => Controller.CurrentSession!.LevelController;

    public string LevelName => Controller.CurrentSession!.LevelAsset.Name;

    public static string Started(int n) => $"{PublisherEvent.LevelStarted} {n}";

    public static string Completed(int n) => $"{PublisherEvent.LevelCompleted} {n}";

    public static string Failed(int n) => $"{PublisherEvent.LevelFailed} {n}";

    public static List<string> Sent(LocalPublisherSdk sdk) => sdk.Notifications.Select(n => $"{n.Kind} {n.LevelNumber}").ToList();
}
