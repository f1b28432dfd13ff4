/*
 * Checks which source decides the data folder: the command-line value first, then CORRAL_DATA_DIR,
 * then XDG_DATA_HOME, then HOME.
 */
using Corral.Engine.Hosting;

namespace Corral.Engine.Tests.Hosting;

public class DataPathsTests
{
    [Theory]
    [InlineData("/cli", "/env", "/xdg", "/home/u", "/cli")]
    [InlineData(null, "/env", "/xdg", "/home/u", "/env")]
    [InlineData(null, null, "/xdg", "/home/u", "/xdg/corral")]
    [InlineData(null, null, "relative/xdg", "/home/u", "/home/u/.local/share/corral")] // relative XDG paths are invalid
    [InlineData(null, null, null, "/home/u", "/home/u/.local/share/corral")]
    public void Data_folder_precedence(string? cli, string? env, string? xdg, string home, string expected)
    {
        // The lookup reads this dictionary instead of the real environment; a null value acts as
        // an unset variable.
        var vars = new Dictionary<string, string?> { ["CORRAL_DATA_DIR"] = env, ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataPaths.Resolve(cli, k => vars.GetValueOrDefault(k)));
    }
}
