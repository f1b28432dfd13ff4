/*
 * Checks the authored assets as deployed, working on the copy in the test output folder and not on
 * the source tree. The tests confirm that the folder is found, that the project settings know the
 * layer and tag names listed here, and that its JSON files load. The tests share just the path in
 * Beside, so they can run in any order.
 */
using Corral.Engine;
using Corral.Engine.Data;
using Corral.Engine.Logging;

namespace Corral.Tests;

/// <summary>The game's own assets folder: copied beside the program, and every file in it loads.</summary>
public sealed class AuthoredAssetsTests
{
    private static readonly string Beside = Path.Combine(AppContext.BaseDirectory, AssetPaths.FolderName);

    [Fact]
    public void The_assets_are_copied_beside_the_program_and_found_from_any_directory()
    {
        Assert.True(AssetPaths.IsAssetsFolder(Beside), $"no {ProjectSettings.FileName} in {Beside}");
        // The temp directory and an environment lookup that returns null leave the program's own
        // folder as the place to find the assets.
        Assert.Equal(Path.GetFullPath(Beside), AssetPaths.Locate(currentDirectory: Path.GetTempPath(), environment: _ => null));
    }

    [Fact]
    public void The_project_settings_name_the_layers_and_tags_the_game_uses()
    {
        var settings = ProjectSettings.Load(Path.Combine(Beside, ProjectSettings.FileName));
        Assert.Equal(0, settings.NameToLayer("Default"));
        // Above zero, because Default holds 0: a name that resolved to the default layer would
        // fail here.
        foreach (var layer in new[] { "Ground", "Balls", "Interactable", "HeavyInteractable", "Breakable", "Hazard", "WinChecker", "UI" })
            Assert.True(settings.NameToLayer(layer) > 0, layer);
        foreach (var tag in new[] { "Untagged", "Ball", "Hazard", "WinChecker", "HeavyObject", "Interactable", "MainCamera" })
            Assert.True(settings.HasTag(tag), tag);
    }

    [Fact]
    public void Every_authored_file_loads()
    {
        var db = new AssetDatabase(Beside, log: new Logger(new MemorySink()));
        var problems = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Beside, "*.json", SearchOption.AllDirectories))
        {
            // Asset paths use forward slashes whatever the platform's separator is.
            var path = Path.GetRelativePath(Beside, file).Replace(Path.DirectorySeparatorChar, '/');
            try
            {
                if (path.EndsWith(AssetDatabase.TemplateExtension, StringComparison.Ordinal))
                    db.LoadTemplate(path);
                else if (path.EndsWith(AssetDatabase.AssetExtension, StringComparison.Ordinal))
                    db.LoadAsset(path);
                else if (path.EndsWith(AssetDatabase.SceneExtension, StringComparison.Ordinal))
                    db.LoadScene(path);
            }
            catch (DataLoadException ex)
            {
                // Load errors are gathered so that one run lists all the broken files; another
                // kind of exception still ends the test at once.
                problems.Add(ex.Message);
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
