using System.Numerics;
using Corral.Engine;
using Corral.Game.Props;
using Corral.Game.Stages;
using Corral.Scripting;

namespace Corral.Tests.Scripting;

/// <summary>
/// Managed bytes allocated by the frames of real levels played by their solutions: steady play must
/// not feed the garbage collector. Bytes are counted, never time.
/// </summary>
[Collection(GlobalState.Name)]
public sealed class FrameAllocationTests
{
    [Theory]
    [InlineData("levels/Level_05.asset.json")]           // balls rolling, goals filling, contact hooks
    [InlineData("levels/rope/RoundThePost.asset.json")] // a rope solved, tested for hazards and rebuilt as a tube every frame
    [InlineData("levels/tangram/Zigzag.asset.json")]    // pieces pushed about
    public void Steady_frames_of_a_shipped_level_allocate_nothing(string level)
    {
        string solution = Path.Combine(AssetPaths.LocateOrThrow(), LevelChecker.SolutionPath(level));
        var (frames, outcome) = Play(level, InputScript.Load(solution), seconds: 30, settle: 1.5);
        Assert.Equal(SimulationOutcome.Win, outcome);

        Assert.True(frames.Count >= 30, $"only {frames.Count} steady frames were played");
        frames.Sort();
        // A contact beginning may still make its record; a frame of rolling and touching makes nothing.
        long median = frames[frames.Count / 2];
        double mean = frames.Average();
        Assert.True(median == 0 && mean < 1024,
            $"{level}: steady frames allocate {median} bytes (median), {mean:F0} on average, {frames[^1]} at most");
    }

    [Theory]
    [InlineData("levels/characters/HoundAtTheGate.asset.json")] // a hound patrolling, standing at its checkpoints
    [InlineData("levels/basics/Warning.asset.json")]            // a warning sign flickering
    [InlineData("levels/Level_01.asset.json")]                  // the tutorial's hand sweeping, resting between sweeps
    [InlineData("levels/hazards/SpikeRow.asset.json")]          // spike traps and a fence striking again and again
    [InlineData("levels/hazards/Gauntlet.asset.json")]          // a fence's strikes beside a saw and a fan
    public void Steady_frames_of_a_level_left_to_itself_allocate_nothing(string level)
    {
        var (frames, _) = Play(level, script: null, seconds: 12, settle: 3);

        Assert.True(frames.Count >= 300, $"only {frames.Count} steady frames were played");
        frames.Sort();
        // Nothing begins or ends here that would need a new record: no frame allocates at all.
        Assert.True(frames[^1] == 0,
            $"{level}: {frames.Count(f => f > 0)} of {frames.Count} untouched frames allocate, {frames[^1]} bytes at most");
    }

    [Theory]
    [InlineData("levels/tangram/Drawbridge.asset.json")] // two pieces
    [InlineData("levels/tangram/Zigzag.asset.json")]     // three pieces, the shape turned on the board
    public void A_tangram_bumping_as_it_finishes_allocates_nothing(string level)
    {
        // Every physics step of the bump rebuilds each piece's shapes at the shape's new scale.
        Vector3? rest = null;
        var bump = Watch(level, world =>
        {
            if (world.FindFirstObjectOfType<TangramShape>() is not { } shape)
                return false;
            rest ??= shape.Transform.LocalScale;
            return shape.ShapeFinish && shape.GameObject.ActiveSelf && shape.Transform.LocalScale != rest;
        });

        Assert.True(bump.Count >= 20, $"only {bump.Count} frames of the bump were played");
        // Shapes made anew would allocate in every frame of the bump. Jitter may grow a list of its own
        // now and then: at its first split of an island (the pieces' contacts taken off), and as its
        // broadphase tree reorganises itself, at frames its own random choices pick.
        int allocating = bump.Count(b => b > 0);
        Assert.True(allocating <= 3 && bump.Max() <= 256, $"{level}: the bump's {bump.Count} frames allocate {string.Join(", ", bump)} bytes");
    }

    [Theory]
    [InlineData("levels/Level_05.asset.json")]        // three stages: two transfers of three balls
    [InlineData("levels/basics/LongHaul.asset.json")] // three stages, a pipe of four balls
    public void Balls_sent_down_the_pipes_after_the_first_allocate_nothing(string level)
    {
        // The frames with balls on their way, from the frame after the stage changed up to the last
        // ball coming out (the stage change and the balls' arrival are left to the next stage).
        int stage = -1;
        bool travelling = false;
        var trips = Watch(level, world =>
        {
            int now = world.FindFirstObjectOfType<LevelStageManager>()?.StageIndex ?? -1;
            bool moving = world.FindObjectsOfType<Pipeline>().Exists(p => p.EnteredBalls.Count > 0);
            bool counts = moving && travelling && now == stage;
            (stage, travelling) = (now, moving);
            return counts;
        });

        Assert.True(trips.Count >= 60, $"only {trips.Count} frames of balls in the pipes were played");
        Assert.True(trips.Sum() == 0, $"{level}: {trips.Count(b => b > 0)} of {trips.Count} frames of the trips allocate, {trips.Sum()} bytes in all");
    }

    /// <summary>
    /// Plays the level by its solution and returns the bytes allocated on the game thread by each
    /// frame that ends with <paramref name="counts"/> true: of two plays, the quieter, as the runtime's
    /// own one-off work (a method compiled again once hot) can land in any frame of the first.
    /// </summary>
    private static List<long> Watch(string level, Func<World, bool> counts)
    {
        var first = WatchOnce(level, counts);
        var second = WatchOnce(level, counts);
        return first.Sum() <= second.Sum() ? first : second;
    }

    private static List<long> WatchOnce(string level, Func<World, bool> counts)
    {
        string solution = Path.Combine(AssetPaths.LocateOrThrow(), LevelChecker.SolutionPath(level));
        var frames = new List<long>();
        long last = -1;
        var sim = new Simulation(new SimulationOptions
        {
            Level = ShippedLevels.Number(level),
            Script = InputScript.Load(solution),
            Seconds = 60,
            AfterFrame = world =>
            {
                long now = GC.GetAllocatedBytesForCurrentThread();
                if (last >= 0 && counts(world))
                    frames.Add(now - last);
                last = GC.GetAllocatedBytesForCurrentThread();
            },
        });
        Assert.Equal(SimulationOutcome.Win, sim.Run());
        sim.World?.LoadSceneNow("Empty");
        return frames;
    }

    /// <summary>
    /// Plays the level and returns the bytes each frame allocated on the game thread, from
    /// <paramref name="settle"/> game seconds in: list growth and first use are not steady play.
    /// </summary>
    private static (List<long> Frames, SimulationOutcome Outcome) Play(string level, InputScript? script, double seconds, double settle)
    {
        var frames = new List<long>();
        long last = -1;
        double start = -1;
        var sim = new Simulation(new SimulationOptions
        {
            Level = ShippedLevels.Number(level),
            Script = script,
            Seconds = seconds,
            AfterFrame = world =>
            {
                long now = GC.GetAllocatedBytesForCurrentThread();
                if (start < 0)
                    start = world.Time.GameTimeExact;
                if (last >= 0 && world.Time.GameTimeExact - start > settle)
                    frames.Add(now - last);
                last = GC.GetAllocatedBytesForCurrentThread();
            },
        });
        var outcome = sim.Run();
        sim.World?.LoadSceneNow("Empty");
        return (frames, outcome);
    }
}
