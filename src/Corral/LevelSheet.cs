using Corral.Engine;
using Corral.Engine.Logging;
using Corral.Engine.Prefs;
using Corral.Window.Raylib;
using Vantor;

namespace Corral;

/// <summary>
/// `corral level-sheet --out FILE`: every level of the level list as it looks when it starts, in one
/// PNG, each with its number and name, so a designer sees the whole set at a glance.
/// </summary>
internal static class LevelSheet
{
    /// <summary>Frames from a level's load to its picture: the level is built and its camera has cut in.</summary>
    private const int FramesPerLevel = 4;
    private const int Columns = 6;
    private const int CellWidth = 216, CellHeight = 384;

    public static int Run(string outPath)
    {
        if (!outPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new UsageException($"--out wants a file name ending in .png, not '{outPath}'.");
        var log = new Logger(new StderrSink());
        var prefs = new MemoryPreferenceStore();
        if (Boot.CreateWorld(log, prefs) is not { } world)
            return 1;
        using var current = world.MakeCurrent();
        var storage = world.Assets?.LoadAsset("levels/LevelStorage.asset.json") as LevelStorage;
        if (storage is null || storage.LevelAssets.Count == 0)
        {
            log.Error("level-sheet: the level list (levels/LevelStorage.asset.json) has no levels.");
            return 1;
        }
        // The level's own name ("Three colours"), else its file's.
        var names = storage.LevelAssets.Select(a => a switch
        {
            Corral.Game.Levels.CustomPrefabBaseLevelAsset c => c.LevelPrefab?.ObjectName,
            PrefabBasedLevelAsset p => p.LevelPrefab?.ObjectName,
            _ => null,
        } ?? a.Name).ToList();
        ContactSheet? sheet = null;
        int level = 0, loadedAt = 0;
        bool saved = false;
        void Load(World w, int frame)
        {
            // The game plays the level after the one last won.
            prefs.SetInt(StateGameController.PlayerAchievedLevelKey, level - 1);
            w.LoadScene("Main");
            loadedAt = frame;
        }
        bool AfterFrame(int frame)
        {
            if (frame - loadedAt < FramesPerLevel)
                return true;
            sheet!.CaptureScreen(level, $"{level + 1}  {names[level]}");
            level++;
            if (level < names.Count)
            {
                Load(world, frame);
                return true;
            }
            string full = Path.GetFullPath(outPath);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            saved = sheet.Save(full);
            if (saved)
                log.Info($"Level sheet of {names.Count} levels saved to {full}.");
            else
                log.Error($"Cannot write the level sheet '{full}'.");
            return false;
        }
        var options = new WindowOptions { Title = "Corral level sheet", AfterFrame = AfterFrame };
        int code = new WindowHost(world, options).Run(w =>
        {
            sheet = new ContactSheet(names.Count, Columns, CellWidth, CellHeight);
            Load(w, 0);
        }, Console.Error);
        sheet?.Dispose();
        if (code != 0)
            return code;
        return saved ? 0 : 1;
    }
}
