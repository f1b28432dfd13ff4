using Corral.Scripting;

namespace Corral.Tests.Scripting;

/// <summary>Every level of the list is still won by its solution script.</summary>
public sealed class ShippedLevelsTests
{
    [Fact]
    public void Every_shipped_level_is_won_by_its_solution()
    {
        var results = LevelChecker.Run(jobs: Environment.ProcessorCount);
        Assert.True(results.Count >= 6, $"only {results.Count} levels in the list");
        Assert.All(results, r => Assert.True(r.Won, $"level {r.Level} ({r.Path}): {r.Detail}"));
    }

    // The six levels the game first shipped with, whose solutions leave room for play to go a little
    // differently. Physics takes another path at another frame rate, so a solution timed to the frame
    // can lose elsewhere.
    private static bool FirstShipped(string path) =>
        System.Text.RegularExpressions.Regex.IsMatch(path, @"^levels/Level_0[1-6]\.asset\.json$");

    // The pull per second does not depend on the frame rate, so a solution wins in about the same game
    // time (before, a level was won in half the time at 240 frames a second).
    [Theory]
    [InlineData(1.0 / 30)]
    [InlineData(1.0 / 144)]
    [InlineData(1.0 / 240)]
    public void The_first_levels_are_won_in_about_the_same_game_time_at_other_frame_rates(double frameTime)
    {
        var reference = LevelChecker.Run(accept: FirstShipped, jobs: 6);
        var results = LevelChecker.Run(frameTime: frameTime, accept: FirstShipped, jobs: 6);
        Assert.Equal(6, reference.Count);
        string rate = $"1/{1 / frameTime:0}";
        Assert.All(results.Zip(reference), pair =>
        {
            var (r, at60) = pair;
            Assert.True(r.Won, $"{r.Path} at {rate}: {r.Detail}");
            Assert.InRange(r.Seconds / at60.Seconds, 0.8, 1.25);
        });
    }

    // At the longest frame the engine allows (1/3 s) the game reacts three frames, a second, late to a
    // press; these solutions leave that much room.
    [Fact]
    public void The_first_levels_are_still_won_at_three_frames_a_second()
    {
        var results = LevelChecker.Run(frameTime: 1.0 / 3, accept: FirstShipped, jobs: 6);
        Assert.All(results, r => Assert.True(r.Won, $"{r.Path} at 1/3 s a frame: {r.Detail}"));
    }
}
