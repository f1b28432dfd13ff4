using Corral.Scripting;

namespace Corral.Tests.Scripting;

/// <summary>Every level of the list is still won by its solution script.</summary>
[Collection(GlobalState.Name)]
public sealed class ShippedLevelsTests
{
    [Fact]
    public void Every_shipped_level_is_won_by_its_solution()
    {
        var results = LevelChecker.Run();
        Assert.True(results.Count >= 6, $"only {results.Count} levels in the list");
        Assert.All(results, r => Assert.True(r.Won, $"level {r.Level} ({r.Path}): {r.Detail}"));
    }
}
