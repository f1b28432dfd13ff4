using System.Text.Json.Nodes;
using Corral.Engine;
using Corral.Game.Props;
using Corral.Game.UI;
using Corral.Scripting;

namespace Corral.Tests.Scripting;

/// <summary>The rope levels played from the main scene, as a player would, and what the finish card then says.</summary>
public sealed class RopeLevelTests
{
    // Round the post on the saw's side: the rope sweeps through the saw.
    private const string TearScript = """
        { "actions": [
            { "at": 0.2, "press": { "ground": [-2.6, -3.2] } },
            { "hold": 0.6 },
            { "move": { "ground": [2.6, -3.2] }, "duration": 1.6 },
            { "move": { "ground": [3.0, 0.4] }, "duration": 0.8 },
            { "hold": 2.5 },
            { "release": true } ] }
        """;

    // Straight at the goal: the ball runs into the saw beside its start.
    private const string StraightScript = """{ "actions": [ { "at": 0.2, "press": { "ground": [0, -2.6] } }, { "hold": 5 }, { "release": true } ] }""";

    /// <summary>The one-based number of a level in the shipped list, found by its file.</summary>
    private static int LevelNumber(string file)
    {
        var text = File.ReadAllText(Path.Combine(AssetPaths.LocateOrThrow(), "levels", "LevelStorage.asset.json"));
        var list = JsonNode.Parse(text, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!["levelAssets"]!.AsArray();
        for (int i = 0; i < list.Count; i++)
        {
            if ((string?)list[i]!["asset"] == file)
                return i + 1;
        }
        throw new InvalidOperationException($"{file} is not in the level list");
    }

    [Theory]
    [InlineData("levels/rope/RoundThePost.asset.json", TearScript, true, false)]
    [InlineData("levels/rope/TheLongWayRound.asset.json", StraightScript, false, true)]
    public void A_lost_rope_level_says_you_die_whether_the_rope_tore_or_the_ball_died(string level, string script, bool torn, bool died)
    {
        int number = LevelNumber(level);
        var sim = new Simulation(new SimulationOptions { Level = number, Script = InputScript.Parse(script), Seconds = 8 });
        Assert.Equal(SimulationOutcome.Lose, sim.Run());

        var world = sim.World!;
        var rope = world.FindFirstObjectOfType<TearableRope>()!;
        Assert.Equal(torn, rope.RopeCut);
        var report = JsonNode.Parse(sim.Report())!;
        Assert.Equal(died, (bool)report["stages"]!["ropeConstraintDie"]!);
        Assert.False((bool)report["stages"]!["loseByNotEnoughBall"]!);
        Assert.Equal(died ? "Dead" : "Scared", (string?)report["balls"]![0]!["state"]);
        Assert.Equal(new[] { $"LevelStarted {number}", $"LevelFailed {number}" },
            report["publisher"]!.AsArray().Select(n => $"{n!["event"]} {n["level"]}"));

        var cause = world.FindFirstObjectOfType<LevelFinishText>()!.NotEnoughText!;
        Assert.True(cause.GameObject.ActiveSelf, "the cause line shows");
        Assert.Equal("YOU DIE", cause.text);
    }
}
