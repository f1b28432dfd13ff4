/*
 * Plays each prop level by its shipped solution and checks, besides the win, that the props
 * behaved as intended on the way. Shipped finds the level's number and script from its bare name,
 * and Play runs them with a callback after each frame. The callbacks gather states, positions and
 * flags in captured locals, which the asserts read after the run.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Corral.Engine;
using Corral.Game.Balls;
using Corral.Game.Props;
using Corral.Scripting;

namespace Corral.Tests.Scripting;

/// <summary>The prop levels played by their solutions, watching the props do what each level teaches.</summary>
public sealed class PropLevelsTests
{
    private static (int Level, InputScript Script) Shipped(string name)
    {
        var assets = AssetPaths.LocateOrThrow();
        // The matches keep the order of the file, so a path's position among them, plus one, is
        // the level's number.
        var list = Regex.Matches(File.ReadAllText(Path.Combine(assets, "levels", "LevelStorage.asset.json")), "\"asset\":\\s*\"([^\"]+)\"")
            .Select(m => m.Groups[1].Value).ToList();
        int index = list.IndexOf($"levels/props/{name}.asset.json");
        // One check covers two failures: a missing level gives -1, and a level among the first six
        // gives 0 to 5.
        Assert.True(index >= 6, $"{name} is not in the level list after the first six");
        return (index + 1, InputScript.Load(Path.Combine(assets, "levels", "props", name + LevelChecker.SolutionExtension)));
    }

    private static SimulationOutcome Play(string name, Action<World> eachFrame)
    {
        var (level, script) = Shipped(name);
        var sim = new Simulation(new SimulationOptions { Level = level, Script = script, Seconds = 30, AfterFrame = eachFrame });
        var outcome = sim.Run();
        Assert.Empty(sim.Problems);
        return outcome;
    }

    [Fact]
    public void In_the_crate_level_balls_push_and_support_while_they_shove_the_crate_through()
    {
        // Pushing and supporting may last only part of the run, so the states of all balls are
        // collected over every frame.
        var seen = new HashSet<EmojiState>();
        float crateZ = 0f;
        var outcome = Play("CratePush", world =>
        {
            foreach (var ball in world.FindObjectsOfType<ColorBall>())
            {
                if (ball.GetBallsCurrentState()?.ID is { } state)
                    seen.Add(state);
            }
            // The last position seen is kept if the crate is not found; the starting 0 would fail
            // the check at the end.
            if (world.Find("Heavy crate") is { } crate)
                crateZ = crate.Transform.Position.Z;
        });

        Assert.Equal(SimulationOutcome.Win, outcome);
        Assert.Contains(EmojiState.Pushing, seen);
        Assert.Contains(EmojiState.Supporting, seen);
        // Its back face (0.7 behind the centre) is past the divider, whose back is at z = -0.7.
        Assert.True(crateZ < -1.4f, $"the crate stayed in the opening (z = {crateZ})");
    }

    [Fact]
    public void In_the_gap_level_the_block_ends_flush_in_the_hole_and_every_ball_crosses()
    {
        Vector3 block = default;
        // Starts high and can only fall, so a single frame with fewer than three living balls is
        // remembered to the end.
        int lowest = int.MaxValue;
        var outcome = Play("GapBridge", world =>
        {
            if (world.Find("Filler block") is { } b)
                block = b.Transform.Position;
            lowest = Math.Min(lowest, world.FindObjectsOfType<ColorBall>().Count(ball => ball.GetBallsCurrentState()?.ID != EmojiState.Dead));
        });

        Assert.Equal(SimulationOutcome.Win, outcome);
        Assert.Equal(3, lowest);
        // Flush means within 0.05 of y -1 and z -0.5.
        Assert.InRange(block.Y, -1.05f, -0.95f);
        Assert.InRange(block.Z, -0.55f, -0.45f);
    }

    [Theory]
    [InlineData("BrickBreak")]
    [InlineData("CrateSwitch")]
    public void A_plate_bursts_the_wall_in_slow_motion_and_the_loose_bricks_are_cleared_away(string name)
    {
        bool slowSeen = false, wallSeen = false;
        float lastScale = 0f;
        GameObject? wall = null;
        var outcome = Play(name, world =>
        {
            // The wall is kept once found, so the end of the run can tell whether that same object
            // still exists.
            wall ??= world.Find("Brick wall");
            wallSeen |= wall.Exists();
            slowSeen |= world.Time.TimeScale == SlowmoToggler.SlowTimeScale;
            lastScale = world.Time.TimeScale;
        });

        Assert.Equal(SimulationOutcome.Win, outcome);
        // Without wallSeen, a wall that was never found would pass the next check as one cleared
        // away.
        Assert.True(wallSeen && slowSeen);
        Assert.False(wall.Exists(), "the broken wall was not cleared away");
        // Slow motion has to be over by the last frame.
        Assert.Equal(1f, lastScale);
    }
}
