/*
 * Plays the hazard levels without a player, from input scripts, and checks both that the solutions
 * win and how the levels are lost. Play runs the Gauntlet with a badly timed script and hands back
 * the JSON report for judging, while PlaySolution runs a level's own solution and gives a callback
 * the live world after each frame. The callbacks store what they see in captured locals, and the
 * asserts read those locals once the run has returned. LevelNumber turns an asset path into the
 * number a simulation asks for.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Corral.Engine;
using Corral.Game.Balls;
using Corral.Game.Props;
using Corral.Scripting;

namespace Corral.Tests.Scripting;

/// <summary>The hazard levels lost the way a player loses them.</summary>
public sealed class HazardLevelsTests
{
    private const string Gauntlet = "levels/hazards/Gauntlet.asset.json";

    // Setting off at once: a ball runs into the spike fence while it fires, and the rest reach the
    // saw's rail while the saw is on their side.
    private const string TooEarly = """{"actions": [{"at": 0.5, "press": {"ground": [-2.4, -6.0]}}, {"hold": 4.0}, {"release": true}]}""";

    /// <summary>
    /// A death is put down to a hazard when it lies within 1.3 of its line: z 2.2 to 4.8 for the
    /// fence, -3.8 to -1.2 for the saw's rail. The two ranges do not overlap, so a death cannot
    /// pass for both.
    /// </summary>
    private const float FenceZ = 3.5f;
    private const float RailZ = -2.5f;

    /// <summary>The level's number (from 1) in the shipped level list.</summary>
    private static int LevelNumber(string asset)
    {
        var list = File.ReadAllText(Path.Combine(AssetPaths.LocateOrThrow(), "levels", "LevelStorage.asset.json"));
        // The parser rejects comments and trailing commas by default, so both are allowed here for
        // the list file.
        var doc = JsonNode.Parse(list, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var paths = doc["levelAssets"]!.AsArray().Select(n => (string?)n!["asset"]).ToList();
        int index = paths.IndexOf(asset);
        // IndexOf gives -1 for a missing path; without this check the method would return 0, which
        // is no level.
        Assert.True(index >= 0, $"{asset} is not in the level list");
        return index + 1;
    }

    /// <summary>
    /// Each call is a new run from the start with the same script, so a short and a long call show
    /// two moments of one play only as long as the simulation repeats itself exactly.
    /// </summary>
    private static JsonNode Play(double seconds, out SimulationOutcome outcome)
    {
        var sim = new Simulation(new SimulationOptions { Level = LevelNumber(Gauntlet), Script = InputScript.Parse(TooEarly), Seconds = seconds });
        outcome = sim.Run();
        return JsonNode.Parse(sim.Report())!;
    }

    private static IEnumerable<(string Name, string State, float Z)> Balls(JsonNode report) =>
        report["balls"]!.AsArray().Select(b => ((string)b!["name"]!, (string)b["state"]!, (float)b["position"]![2]!));

    /// <summary>
    /// The solution lies beside the level's asset, under the same name with another ending. The 30
    /// seconds are a ceiling, and a run that reported problems fails here even if it was won.
    /// </summary>
    private static SimulationOutcome PlaySolution(string asset, Action<World> eachFrame)
    {
        var solution = Path.Combine(AssetPaths.LocateOrThrow(), asset.Replace(".asset.json", LevelChecker.SolutionExtension, StringComparison.Ordinal));
        var sim = new Simulation(new SimulationOptions { Level = LevelNumber(asset), Script = InputScript.Load(solution), Seconds = 30, AfterFrame = eachFrame });
        var outcome = sim.Run();
        Assert.Empty(sim.Problems);
        return outcome;
    }

    [Fact]
    public void In_the_blast_door_level_the_bomb_kicks_the_wall_beside_it_apart()
    {
        GameObject? wall = null;
        // Negative means not broken yet, so the block in the callback runs on just the first frame
        // that finds the wall broken, while the bricks still have the speed of the blast.
        double brokenAt = -1;
        var outcome = PlaySolution("levels/hazards/BlastDoor.asset.json", world =>
        {
            wall ??= world.Find("Brick wall");
            if (brokenAt < 0 && wall.Exists() && wall.GetComponent<BrickWall>() is { IsBroken: true } broken)
            {
                brokenAt = world.Time.GameTimeExact;
                // Thrown with a kick: the brick nearest the bomb is off at once, faster than any push could make it.
                Assert.Contains(broken.Bricks, b => b.Velocity.Length() > 10f);
            }
        });

        Assert.Equal(SimulationOutcome.Win, outcome);
        Assert.True(brokenAt > 0, "the bomb never broke the wall");
    }

    [Fact]
    public void In_the_spike_row_the_corner_trap_strikes_from_the_first_frame_and_the_standing_spike_stays_up()
    {
        HazardSpikeTrap? corner = null, standing = null;
        bool cornerStruckAtOnce = false, standingMoved = false;
        // NaN matches no height, so the height check at the end fails if the standing spike was
        // never found.
        float standingY = float.NaN;
        var outcome = PlaySolution("levels/hazards/SpikeRow.asset.json", world =>
        {
            // The lookup repeats until the corner trap exists, then stops. IsStriking and the
            // starting height are therefore sampled on the first frame the trap can be found, not
            // later when it may have struck in its normal cycle.
            if (corner is null)
            {
                corner = world.Find("Corner trap")?.GetComponent<HazardSpikeTrap>();
                standing = world.Find("Standing spike")?.GetComponent<HazardSpikeTrap>();
                cornerStruckAtOnce = corner is { IsStriking: true };
                standingY = standing?.Spikes[0].Transform.LocalPosition.Y ?? float.NaN;
            }
            // An exact comparison on purpose: any change of height in any frame sets the flag, and
            // nothing clears it again.
            standingMoved |= standing is not null && standing.Spikes[0].Transform.LocalPosition.Y != standingY;
        });

        Assert.Equal(SimulationOutcome.Win, outcome);
        Assert.True(cornerStruckAtOnce, "the corner trap was not striking on the level's first frame");
        // Rest height plus full rise, about -0.02, which is the raised position.
        Assert.Equal(-0.92f + 0.9f, standingY, 4);
        Assert.False(standingMoved);
    }

    [Fact]
    public void Balls_killed_by_the_spikes_and_the_saw_lose_the_level_for_want_of_balls()
    {
        // Part way: one ball lies dead in the fence, the others are still going.
        var early = Balls(Play(1.5, out var running)).ToList();
        Assert.Equal(SimulationOutcome.None, running);
        var spiked = Assert.Single(early, b => b.State == "Dead");
        Assert.True(MathF.Abs(spiked.Z - FenceZ) < 1.3f, $"{spiked.Name} died at z {spiked.Z}, away from the fence");

        // The same play again from the start, now long enough to be decided. The ball's name from
        // the shorter run is looked up in this report.
        var report = Play(12, out var outcome);
        Assert.Equal(SimulationOutcome.Lose, outcome);
        Assert.True((bool)report["stages"]!["loseByNotEnoughBall"]!);
        Assert.Equal("LevelFailed", (string?)report["publisher"]!.AsArray().Last()!["event"]);
        var balls = Balls(report).ToList();
        Assert.DoesNotContain(balls, b => b.Name == spiked.Name); // the dead leave the board
        // The fence's victim is gone from the report by now, so the one dead ball left must be a
        // different one.
        var sawn = Assert.Single(balls, b => b.State == "Dead");
        Assert.True(MathF.Abs(sawn.Z - RailZ) < 1.3f, $"{sawn.Name} died at z {sawn.Z}, away from the saw's rail");
    }

    private const string SpikeGate = "levels/hazards/SpikeGate.asset.json";

    /// <summary>
    /// Local heights of a spike: -0.92 when down and -0.92 + 0.9 = -0.02 when up. GateUp accepts
    /// 0.001 either side, so a spike in between counts as neither.
    /// </summary>
    private const float SpikeRestY = -0.92f;
    private const float SpikeRise = 0.9f;
    private const float GateZ = -1.6f;

    /// <summary>Whether every spike of the gate is up (true), every one down (false), or the gate is on its way (none).</summary>
    private static bool? GateUp(SpikeSwitch gate)
    {
        // The spikes of all the gate's traps are put in one list, so a single spike out of step
        // makes the answer null.
        var tops = gate.SpikeTraps.SelectMany(t => t.Spikes).Select(s => s.Transform.LocalPosition.Y).ToList();
        if (tops.All(y => MathF.Abs(y - (SpikeRestY + SpikeRise)) < 1e-3f))
            return true;
        return tops.All(y => MathF.Abs(y - SpikeRestY) < 1e-3f) ? false : null;
    }

    [Fact]
    public void In_the_spike_gate_the_gate_rises_as_the_level_opens_and_the_parked_ball_holds_it_down_while_the_reds_cross()
    {
        SpikeSwitch? gate = null;
        bool upBeforeHeld = false;
        double heldAt = -1;
        var crossedWhile = new List<bool?>();
        var outcome = PlaySolution(SpikeGate, world =>
        {
            gate ??= world.FindFirstObjectOfType<SpikeSwitch>();
            if (gate is null)
                return;
            // This must come before the next check: on the frame the switch is first held, heldAt
            // is already set and the gate's height no longer counts as seen before.
            if (heldAt < 0 && gate.IsHeld)
                heldAt = world.Time.GameTimeExact;
            upBeforeHeld |= heldAt < 0 && GateUp(gate) == true;
            foreach (var ball in world.FindObjectsOfType<ColorBall>())
            {
                // Colour 0 is the reds here. Within 1.4 of the gate means z from -3.0 to -0.2, and
                // the gate's state is noted for each such ball in each frame.
                if (ball.ColorIndex == 0 && MathF.Abs(ball.Transform.Position.Z - GateZ) < 1.4f)
                    crossedWhile.Add(GateUp(gate));
            }
        });

        Assert.Equal(SimulationOutcome.Win, outcome);
        Assert.True(upBeforeHeld, "the gate was not up before the switch was first held");
        Assert.True(gate!.IsHeld, "the parked ball is no longer on the switch");
        Assert.NotEmpty(crossedWhile);
        // Assert.False on a nullable value also fails on null, so a gate still moving while a red
        // is near fails the test as well.
        Assert.All(crossedWhile, up => Assert.False(up));
    }

    [Fact]
    public void In_the_spike_gate_the_gate_rises_again_when_the_parked_ball_is_taken_off_the_switch_and_the_reds_die_in_it()
    {
        // The same play, but the parked blue ball is lifted out of its pocket before the reds set off.
        SpikeSwitch? gate = null;
        bool? gateAfter = null;
        double liftedAt = -1;
        var diedAt = new HashSet<float>();
        var outcome = PlaySolution(SpikeGate, world =>
        {
            gate ??= world.FindFirstObjectOfType<SpikeSwitch>();
            double now = world.Time.GameTimeExact;
            // By 4.3 s of the solution the blue ball is parked, which the assert on IsHeld
            // confirms before the ball is moved. Setting liftedAt makes this happen once.
            if (liftedAt < 0 && now >= 4.3)
            {
                var blue = world.FindObjectsOfType<ColorBall>().Single(b => b.ColorIndex == 1);
                Assert.True(gate!.IsHeld);
                blue.Rigidbody.Position = new Vector3(-3f, 0.5f, 5.5f);
                // Without this the ball would carry its old motion on from the new place.
                blue.Rigidbody.Velocity = Vector3.Zero;
                liftedAt = now;
            }
            else if (liftedAt > 0 && gateAfter is null && now >= liftedAt + 0.3)
            {
                gateAfter = GateUp(gate!);
            }
            foreach (var ball in world.FindObjectsOfType<ColorBall>())
            {
                if (ball.GetBallsCurrentState()?.ID == EmojiState.Dead)
                    diedAt.Add(MathF.Round(ball.Transform.Position.Z, 1));
            }
        });

        Assert.Equal(SimulationOutcome.Lose, outcome);
        Assert.False(gate!.IsHeld);
        Assert.True(gateAfter, "the gate did not rise within 0.3 s of the switch being left");
        Assert.NotEmpty(diedAt);
        Assert.All(diedAt, z => Assert.InRange(z, GateZ - 1.4f, GateZ + 1.4f));
    }
}
