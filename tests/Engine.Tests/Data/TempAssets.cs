/*
 * Gives a test its own asset tree on disk: the constructor makes a uniquely named folder and
 * writes the settings, Write adds files, and Open builds a database over the folder that logs to
 * Sink.
 */
using Corral.Engine.Logging;

namespace Corral.Engine.Tests.Data;

/// <summary>An assets folder in the temp directory, with project settings, removed on dispose.</summary>
internal sealed class TempAssets : IDisposable
{
    public const string Settings = """
        {
          // Test project: a few layers and tags.
          "layers": { "0": "Default", "8": "Ground", "9": "Balls", "10": "Hazard", },
          "tags": ["Ball", "Hazard", "Player"],
        }
        """;

    public TempAssets(string settings = Settings)
    {
        Root = Path.Combine(Path.GetTempPath(), "corral-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Write(ProjectSettings.FileName, settings);
    }

    public string Root { get; }

    public MemorySink Sink { get; } = new();

    /// <summary>
    /// Creates missing parent folders, replaces an existing file, and returns the same object so
    /// that calls can be chained.
    /// </summary>
    public TempAssets Write(string relativePath, string text)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public AssetDatabase Open() => new(Root, log: new Logger(Sink));

    public void Dispose()
    {
        try
        {
            // A failed delete is ignored, so leftover files cannot fail a test.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
