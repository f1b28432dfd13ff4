using Corral.Engine;
using Corral.Engine.Data;
using Corral.Game.Levels;
using Vantor;

namespace Corral.Tools;

/// <summary>
/// Reloads the level on screen when its files change, for the edit-and-look loop of level design.
/// The new files are checked completely first: a broken edit leaves the last good level running and
/// shows the error (<see cref="Error"/>) until a later change loads cleanly. The level restarts at the
/// stage it was on (the stage manager resumes its saved stage), or at the first if that stage is gone.
/// </summary>
public sealed class LevelReloader : Behaviour
{
    private volatile bool requested;
    private LevelAsset? shownLevel;
    private string? shownPath;
    private string? listPath;

    /// <summary>The data error of the last reload that failed; none once a reload succeeds.</summary>
    public string? Error { get; private set; }

    /// <summary>Raised after a reload that read every file cleanly.</summary>
    public event Action? Reloaded;

    /// <summary>Reloads that have put a new level on the board.</summary>
    public int Reloads { get; private set; }

    /// <summary>Asks for a reload on the next frame; safe to call from any thread (a file watcher's).</summary>
    public void RequestReload() => requested = true;

    /// <summary>A surviving object that carries the reloader.</summary>
    public static LevelReloader Create(World world)
    {
        var go = new GameObject("Level reloader");
        var reloader = go.AddComponent<LevelReloader>();
        world.Add(go);
        world.DontDestroyOnLoad(go);
        return reloader;
    }

    protected override void Update()
    {
        if (!requested)
            return;
        requested = false;
        Reload();
    }

    private void Reload()
    {
        var db = Resources.Database;
        if (db is null)
            return;
        var controller = World!.FindFirstObjectOfType<StateGameController>();
        if (controller is null)
        {
            ReloadScene(db);
            return;
        }
        if (controller.CurrentSession is not { } session || controller.IsLoading)
            return;
        // After a failed reload the cache is empty, so the files of the level on screen are remembered.
        if (!ReferenceEquals(session.LevelAsset, shownLevel))
        {
            shownLevel = session.LevelAsset;
            shownPath = PathOfLevel(db, session.LevelAsset);
            listPath = controller.LevelStorage is { } list ? db.PathOf(list) : null;
        }
        if (shownPath is not { } levelPath)
        {
            Log.Warning($"Cannot reload '{session.LevelAsset.Name}': it was not loaded from a file.");
            return;
        }
        db.ClearCache();
        LevelAsset level;
        LevelStorage? storage = null;
        try
        {
            level = Scripting.LevelFile.Load(db, levelPath);
            if (listPath is not null)
                storage = db.LoadAsset<LevelStorage>(listPath);
        }
        catch (DataLoadException ex)
        {
            // The cache now reads the broken files again on the next attempt; the level on screen is built and stays.
            Error = ex.Message;
            Log.Error($"Reload of {levelPath} failed; the last good level keeps running. {ex.Message}");
            return;
        }
        shownLevel = null;
        if (storage is not null)
        {
            // Keep the list's own asset where the level is one of the list, so progress and Next follow the list.
            int index = controller.LevelStorage!.GetLevelIndex(session.LevelAsset);
            controller.LevelStorage = storage;
            if (index >= 0 && index < storage.LevelAssets.Count && PathOfLevel(db, storage.LevelAssets[index]) == levelPath)
                level = storage.LevelAssets[index];
        }
        else
        {
            controller.LevelStorage = new LevelStorage { LevelAssets = [level], Name = controller.LevelStorage?.Name ?? "Level file" };
        }
        Error = null;
        Reloads++;
        Reloaded?.Invoke();
        Log.Info($"Reloaded {levelPath}.");
        controller.StartLevel(level);
    }

    /// <summary>No game on screen (its scene did not load): read the scenes again and load the main one once it is sound.</summary>
    private void ReloadScene(AssetDatabase db)
    {
        db.ClearCache();
        var failures = db.RegisterScenes(World!);
        if (failures.Count > 0)
        {
            Error = failures[0].Message;
            return;
        }
        if (World!.Scenes.Contains(Boot.MainScene))
        {
            Error = null;
            Reloads++;
            Reloaded?.Invoke();
            World.LoadScene(Boot.MainScene);
        }
    }

    /// <summary>The assets path of a level asset, or of the template a wrapped level file was made from.</summary>
    private static string? PathOfLevel(AssetDatabase db, LevelAsset asset) =>
        db.PathOf(asset)
        ?? (asset is CustomPrefabBaseLevelAsset { LevelPrefab: { } prefab } ? db.PathOf(prefab.GameObject) : null);
}
