using System.Text.RegularExpressions;
using Corral.Engine;

namespace Corral.Tests;

/// <summary>Finds a level of the shipped list by its file, so a test keeps its level when the list is reordered.</summary>
internal static partial class ShippedLevels
{
    /// <summary>The number (from 1, as the HUD counts) of "levels/Level_0N.asset.json" in the level list.</summary>
    public static int Numbered(int original) => Number($"levels/Level_{original:00}.asset.json");

    public static int Number(string asset)
    {
        var text = File.ReadAllText(Path.Combine(AssetPaths.LocateOrThrow(), "levels", "LevelStorage.asset.json"));
        var listed = AssetLine().Matches(text).Select(m => m.Groups[1].Value).ToList();
        int index = listed.IndexOf(asset);
        return index >= 0 ? index + 1 : throw new InvalidOperationException($"'{asset}' is not in the level list.");
    }

    [GeneratedRegex("""\{\s*"asset"\s*:\s*"([^"]+)"\s*\}""")]
    private static partial Regex AssetLine();
}
