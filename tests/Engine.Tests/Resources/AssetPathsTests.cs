/*
 * Checks the order in which AssetPaths looks for the assets folder: the environment variable, the
 * program's folder, upwards from the current directory, then upwards from the program. The
 * constructor builds a temporary tree in which bin and repo each have an assets folder with a
 * settings file and elsewhere has none. Each test passes its own start folders and variable lookup
 * to Locate, so the real environment plays no part.
 */
namespace Corral.Engine.Tests.Resources;

public sealed class AssetPathsTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "corral-paths-" + Guid.NewGuid().ToString("N"));

    public AssetPathsTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "repo", "assets"));
        File.WriteAllText(Path.Combine(root, "repo", "assets", ProjectSettings.FileName), "{}");
        Directory.CreateDirectory(Path.Combine(root, "repo", "src", "deep", "er"));
        Directory.CreateDirectory(Path.Combine(root, "bin", "assets"));
        File.WriteAllText(Path.Combine(root, "bin", "assets", ProjectSettings.FileName), "{}");
        Directory.CreateDirectory(Path.Combine(root, "elsewhere"));
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string At(params string[] parts) => Path.Combine([root, .. parts]);

    [Fact]
    public void Assets_next_to_the_program_come_first()
    {
        // Both folders could be found from here, so the result shows which comes first.
        Assert.Equal(At("bin", "assets"), AssetPaths.Locate(At("bin"), At("repo", "src"), NoEnvironment));
    }

    [Fact]
    public void Without_assets_beside_the_program_the_folder_is_found_walking_up_from_the_current_directory()
    {
        Assert.Equal(At("repo", "assets"), AssetPaths.Locate(At("elsewhere"), At("repo", "src", "deep", "er"), NoEnvironment));
        // Starting inside the assets folder itself must also find it.
        Assert.Equal(At("repo", "assets"), AssetPaths.Locate(At("elsewhere"), At("repo", "assets"), NoEnvironment));
    }

    [Fact]
    public void Then_walking_up_from_the_program_then_nothing()
    {
        Assert.Equal(At("repo", "assets"), AssetPaths.Locate(At("repo", "src", "deep"), At("elsewhere"), NoEnvironment));
        Assert.Null(AssetPaths.Locate(At("elsewhere"), At("elsewhere"), NoEnvironment));
        // LocateOrThrow searches the same way but turns the null into an exception that names the
        // settings file.
        var ex = Assert.Throws<DirectoryNotFoundException>(() => AssetPaths.LocateOrThrow(At("elsewhere"), At("elsewhere"), NoEnvironment));
        Assert.Contains(ProjectSettings.FileName, ex.Message);
    }

    [Fact]
    public void The_environment_variable_wins_when_it_names_an_assets_folder()
    {
        Assert.Equal(At("repo", "assets"), AssetPaths.Locate(At("bin"), At("bin"), name => name == AssetPaths.EnvironmentOverride ? At("repo", "assets") : null));
        // The folder named here has no settings file, so the variable is passed over and the
        // search continues with bin.
        Assert.Equal(At("bin", "assets"), AssetPaths.Locate(At("bin"), At("bin"), name => name == AssetPaths.EnvironmentOverride ? At("elsewhere") : null));
    }

    private static string? NoEnvironment(string name) => null;
}
