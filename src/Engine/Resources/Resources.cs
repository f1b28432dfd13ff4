using Corral.Engine.Logging;

namespace Corral.Engine;

/// <summary>
/// Resources by path under the assets folder's resources/ folder, the extension optional:
/// <c>Resources.Load&lt;GlobalDataSO&gt;("Global_Variables_Data")</c> reads
/// assets/resources/Global_Variables_Data.asset.json. Cached; a missing resource gives null and a warning.
/// </summary>
public static class Resources
{
    private static readonly object Gate = new();
    private static AssetDatabase? database;
    private static bool searched;

    /// <summary>
    /// The assets the lookups read: the current world's (<see cref="World.Assets"/>), else the
    /// process's. Setting it sets the process's; until it is set the first lookup outside a world with
    /// assets opens the assets folder that <see cref="AssetPaths.Locate"/> finds.
    /// </summary>
    public static AssetDatabase? Database
    {
        get
        {
            if (World.Current?.Assets is { } own)
                return own;
            lock (Gate)
            {
                if (database is null && !searched)
                {
                    searched = true;
                    database = OpenLocated();
                }
                return database;
            }
        }
        set
        {
            lock (Gate)
            {
                database = value;
                searched = true;
            }
        }
    }

    /// <summary>The resource at <paramref name="path"/>, or null (with a warning or error in the log).</summary>
    public static T? Load<T>(string path) where T : class
    {
        if (Database is not { } db)
        {
            Logger.Shared.Warning($"No resource '{path}': there is no assets folder.");
            return null;
        }
        return db.LoadResource<T>(path);
    }

    private static AssetDatabase? OpenLocated()
    {
        if (AssetPaths.Locate() is not { } root)
            return null;
        try
        {
            return new AssetDatabase(root);
        }
        catch (Data.DataLoadException ex)
        {
            Logger.Shared.Error(ex.Message);
            return null;
        }
    }
}
