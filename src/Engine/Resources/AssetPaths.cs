namespace Corral.Engine;

/// <summary>Finds the game's assets folder: the folder that holds ProjectSettings.json.</summary>
public static class AssetPaths
{
    public const string FolderName = "assets";

    public const string EnvironmentOverride = "CORRAL_ASSETS_DIR";

    /// <summary>
    /// The assets folder, as a full path: $CORRAL_ASSETS_DIR when it names one, else "assets" next to
    /// the executable, else the first "assets" found walking up from the current directory, then
    /// from the executable's directory. Null when there is none.
    /// </summary>
    public static string? Locate(string? baseDirectory = null, string? currentDirectory = null, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        baseDirectory ??= AppContext.BaseDirectory;
        currentDirectory ??= Directory.GetCurrentDirectory();
        if (environment(EnvironmentOverride) is { Length: > 0 } fromEnv && IsAssetsFolder(fromEnv))
            return Path.GetFullPath(fromEnv);
        var beside = Path.Combine(baseDirectory, FolderName);
        if (IsAssetsFolder(beside))
            return Path.GetFullPath(beside);
        return WalkUp(currentDirectory) ?? WalkUp(baseDirectory);
    }

    /// <summary>Like <see cref="Locate"/>, with a clear error when no assets folder is found.</summary>
    public static string LocateOrThrow(string? baseDirectory = null, string? currentDirectory = null, Func<string, string?>? environment = null) =>
        Locate(baseDirectory, currentDirectory, environment)
        ?? throw new DirectoryNotFoundException(
            $"No assets folder (a folder '{FolderName}' holding {ProjectSettings.FileName}) next to the program, above " +
            $"'{currentDirectory ?? Directory.GetCurrentDirectory()}', or in ${EnvironmentOverride}.");

    /// <summary>
    /// The assets folder that designers edit: $CORRAL_ASSETS_DIR, else the first one walking up from
    /// the current directory (the project's own, not the build's copy next to the program), else
    /// <see cref="Locate"/>'s answer.
    /// </summary>
    public static string? LocateForEditing(string? currentDirectory = null, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (environment(EnvironmentOverride) is { Length: > 0 } fromEnv && IsAssetsFolder(fromEnv))
            return Path.GetFullPath(fromEnv);
        return WalkUp(currentDirectory ?? Directory.GetCurrentDirectory()) ?? Locate(currentDirectory: currentDirectory, environment: environment);
    }

    /// <summary>The nearest assets folder that holds <paramref name="file"/>, or null.</summary>
    public static string? Containing(string file)
    {
        for (var dir = new FileInfo(Path.GetFullPath(file)).Directory; dir is not null; dir = dir.Parent)
        {
            if (IsAssetsFolder(dir.FullName))
                return dir.FullName;
        }
        return null;
    }

    public static bool IsAssetsFolder(string directory) => File.Exists(Path.Combine(directory, ProjectSettings.FileName));

    private static string? WalkUp(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, FolderName);
            if (IsAssetsFolder(candidate))
                return candidate;
            // Started inside the assets folder itself.
            if (dir.Name == FolderName && IsAssetsFolder(dir.FullName))
                return dir.FullName;
        }
        return null;
    }
}
