using Corral.Engine;
using Corral.Engine.Data;
using Corral.Game.Levels;
using Vantor;

namespace Corral.Scripting;

/// <summary>
/// A level that a designer wants to try before it goes into the level list: a level asset
/// (<c>.asset.json</c>) or a level template (<c>.template.json</c>) anywhere under the assets folder.
/// </summary>
public static class LevelFile
{
    /// <summary>
    /// The assets-relative path of <paramref name="path"/>, given as a path on disk (absolute or from
    /// the current folder) or relative to the assets folder.
    /// </summary>
    /// <exception cref="UsageException">The file does not exist, lies outside the assets folder or is not a level file.</exception>
    public static string Locate(AssetDatabase db, string path)
    {
        if (string.IsNullOrWhiteSpace(path))
            throw new UsageException("the level file name is empty.");
        if (!path.EndsWith(AssetDatabase.AssetExtension, StringComparison.Ordinal)
            && !path.EndsWith(AssetDatabase.TemplateExtension, StringComparison.Ordinal))
            throw new UsageException($"'{path}' is not a level file: it should end in {AssetDatabase.AssetExtension} (a level asset) or {AssetDatabase.TemplateExtension} (a level template).");
        string root = Path.GetFullPath(db.Root);
        string relative;
        if (File.Exists(path))
        {
            relative = Path.GetRelativePath(root, Path.GetFullPath(path));
            if (relative == ".." || relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) || Path.IsPathRooted(relative))
                throw new UsageException($"'{path}' is outside the assets folder ({root}); a level places the assets' templates, so keep it under that folder (it need not be in the level list).");
            relative = relative.Replace(Path.DirectorySeparatorChar, '/');
        }
        else if (db.Exists(path))
        {
            relative = path;
        }
        else
        {
            throw new UsageException($"there is no level file '{path}' (looked on disk and in the assets folder {root}).");
        }
        return relative;
    }

    /// <summary>The level asset of a level file; a template is wrapped the way the level list wraps its templates.</summary>
    /// <exception cref="DataLoadException">The file is malformed or is not a level.</exception>
    public static LevelAsset Load(AssetDatabase db, string relativePath)
    {
        if (relativePath.EndsWith(AssetDatabase.AssetExtension, StringComparison.Ordinal))
            return db.LoadAsset<LevelAsset>(relativePath);
        var controller = db.LoadTemplate<CustomLevelController>(relativePath);
        return new CustomPrefabBaseLevelAsset(controller) { Name = Path.GetFileName(relativePath) };
    }

    /// <summary>Makes <paramref name="level"/> the only level the scene's game controller plays.</summary>
    public static void PlayOnly(StateGameController controller, LevelAsset level)
    {
        var storage = new LevelStorage { LevelAssets = [level], Name = "Level file" };
        controller.LevelStorage = storage;
        controller.playerAchievedLevel.Value = -1;
    }
}
