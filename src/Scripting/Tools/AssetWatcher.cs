namespace Corral.Tools;

/// <summary>Calls back when a data file under the assets folder is written, created, renamed or deleted.</summary>
public sealed class AssetWatcher : IDisposable
{
    private readonly FileSystemWatcher watcher;

    /// <param name="changed">Runs on a watcher thread with the changed file's full path.</param>
    public AssetWatcher(string root, Action<string> changed)
    {
        watcher = new FileSystemWatcher(root)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size | NotifyFilters.DirectoryName,
            Filter = "*.json",
        };
        // Editors often save by writing a new file and renaming it over the old one: every kind counts.
        watcher.Changed += (_, e) => changed(e.FullPath);
        watcher.Created += (_, e) => changed(e.FullPath);
        watcher.Deleted += (_, e) => changed(e.FullPath);
        watcher.Renamed += (_, e) => changed(e.FullPath);
        watcher.EnableRaisingEvents = true;
    }

    public void Dispose() => watcher.Dispose();
}
