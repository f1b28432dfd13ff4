namespace Corral;

/// <summary>Checks of the places a run reads from and writes to, made before it starts, so a bad one is refused up front.</summary>
public static class OutputChecks
{
    /// <summary>The --data-dir option: absent is null (the default folder), an empty name is refused rather than read as absent.</summary>
    /// <exception cref="UsageException">The option is given with an empty name.</exception>
    public static string? DataDir(CommandLine line)
    {
        if (!line.Has("data-dir"))
            return null;
        var dir = line.Get("data-dir");
        if (string.IsNullOrWhiteSpace(dir))
            throw new UsageException("--data-dir wants a folder, not an empty name (leave the option out to use the default folder).");
        return dir;
    }

    /// <summary>That a report can be written at <paramref name="path"/>, checked without leaving anything behind.</summary>
    /// <exception cref="UsageException">The name is empty, a folder, in a missing folder, or cannot be written.</exception>
    public static void CheckWritableFile(string option, string path)
    {
        if (string.IsNullOrWhiteSpace(path))
            throw new UsageException($"--{option} wants a file name (or - for standard output), not an empty name.");
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"--{option}: '{path}' is not a usable file name ({ex.Message}).");
        }
        if (Directory.Exists(full))
            throw new UsageException($"--{option}: '{path}' is a folder; give a file name in it.");
        var folder = Path.GetDirectoryName(full);
        if (folder is not null && !Directory.Exists(folder))
            throw new UsageException($"--{option}: the folder '{folder}' does not exist.");
        // Devices (/dev/stdout) are written as they are.
        if (full.StartsWith("/dev/", StringComparison.Ordinal))
            return;
        bool existed = File.Exists(full);
        try
        {
            // Append adds nothing and truncates nothing: an existing report stays as it is until the run ends.
            using (new FileStream(full, existed ? FileMode.Append : FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite))
            {
            }
            if (!existed)
                File.Delete(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--{option}: cannot write '{path}' ({ex.Message}).");
        }
    }
}
