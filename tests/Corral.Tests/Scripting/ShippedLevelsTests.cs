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

    // The pull per second does not depend on the frame rate, so a solution wins in about the same game
    // time (a frame of 1/3 s only ends a level on a frame boundary and reacts a frame late).
    [Theory]
    [InlineData(1.0 / 30, 0.5)]
    [InlineData(1.0 / 144, 0.5)]
    [InlineData(1.0 / 240, 0.5)]
    [InlineData(1.0 / 3, 3.0)]
    public void Every_shipped_level_is_won_in_about_the_same_game_time_at_other_frame_rates(double frameTime, double slack)
    {
        var reference = LevelChecker.Run();
        var results = LevelChecker.Run(frameTime: frameTime);
        Assert.All(results.Zip(reference), pair =>
        {
            var (r, at60) = pair;
            Assert.True(r.Won, $"level {r.Level} at 1/{1 / frameTime:0}: {r.Detail}");
            Assert.InRange(r.Seconds, at60.Seconds - slack, at60.Seconds + slack);
        });
    }
}
