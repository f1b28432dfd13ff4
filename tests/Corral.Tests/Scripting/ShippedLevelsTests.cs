using Corral.Scripting;

namespace Corral.Tests.Scripting;

/// <summary>Every level of the list is still won by its solution script, at any frame rate.</summary>
public sealed class ShippedLevelsTests
{
    // Played once at 60 frames a second for every test of the class that needs it.
    private static readonly Lazy<List<LevelCheck>> At60 = new(() => LevelChecker.Run(jobs: Environment.ProcessorCount));

    [Fact]
    public void Every_shipped_level_is_won_by_its_solution()
    {
        var results = At60.Value;
        Assert.True(results.Count >= 6, $"only {results.Count} levels in the list");
        Assert.All(results, r => Assert.True(r.Won, $"level {r.Level} ({r.Path}): {r.Detail}"));
    }

    // Physics takes another path at another frame rate, so a solution timed to the frame can lose
    // elsewhere. The pull per second does not depend on the frame rate, so a solution wins in about
    // the same game time (before, a level was won in half the time at 240 frames a second).
    [Theory]
    [InlineData(1.0 / 30)]
    [InlineData(1.0 / 144)]
    [InlineData(1.0 / 240)]
    public void Every_level_is_won_in_about_the_same_game_time_at_other_frame_rates(double frameTime)
    {
        var reference = At60.Value;
        var results = LevelChecker.Run(frameTime: frameTime, jobs: 6);
        Assert.Equal(reference.Count, results.Count);
        string rate = $"1/{1 / frameTime:0}";
        Assert.All(results.Zip(reference), pair =>
        {
            var (r, at60) = pair;
            Assert.True(r.Won, $"{r.Path} at {rate}: {r.Detail}");
            Assert.InRange(r.Seconds / at60.Seconds, 0.8, 1.25);
        });
    }

    // At the longest frame the engine allows (1/3 s) the game reacts three frames, a second, late to a
    // press; the solutions leave that much room.
    [Fact]
    public void Every_level_is_still_won_at_three_frames_a_second()
    {
        var results = LevelChecker.Run(frameTime: 1.0 / 3, jobs: 6);
        Assert.All(results, r => Assert.True(r.Won, $"{r.Path} at 1/3 s a frame: {r.Detail}"));
    }
}
