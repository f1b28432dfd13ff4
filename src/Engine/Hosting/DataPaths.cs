namespace Corral.Engine.Hosting;

/// <summary>Where the game keeps the player's data: the preference store and the log.</summary>
public static class DataPaths
{
    public const string EnvironmentOverride = "CORRAL_DATA_DIR";

    /// <summary>
    /// The data folder: <paramref name="commandLineOverride"/> (--data-dir) first, then the
    /// CORRAL_DATA_DIR variable, then the platform's local application data folder: on Linux
    /// $XDG_DATA_HOME/corral, else ~/.local/share/corral; on Windows %LOCALAPPDATA%\corral; on macOS
    /// ~/Library/Application Support/corral.
    /// </summary>
    public static string Resolve(string? commandLineOverride = null, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(commandLineOverride))
            return Path.GetFullPath(commandLineOverride);
        if (environment(EnvironmentOverride) is { Length: > 0 } fromEnv)
            return Path.GetFullPath(fromEnv);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "corral");
        // The same answer as the local application data folder on Linux, read from the given variables.
        // The XDG rule: a relative XDG_DATA_HOME is invalid and must be ignored.
        if (environment("XDG_DATA_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "corral");
        string home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "corral");
    }

    public static string LogFile(string dataDir) => Path.Combine(dataDir, "corral.log");
}
