/*
 * Checks how puzzle pieces snap onto a target rotation and how a shape made of them finishes a
 * level. NewWorld gives a test its own world and a host that steps it by a fixed time, and Piece
 * builds a block in that world. The first test covers one piece for one frame; the others hang a
 * TangramShape under a CustomLevelController and follow the chain from the last correct piece
 * through the delay and the scale animation to the level's end state. The timing assertions count
 * frames, so they depend on the step length and on the order in which the fields are set.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Logging;
using Corral.Game.Levels;
using Corral.Game.Props;
using Corral.Game.Stages;
using Corral.Game.Tests.Stages;

namespace Corral.Game.Tests.Props;

public sealed class TangramTests : WorldStateTest
{
    /// <summary>
    /// Step length in seconds. The frame counts below are derived from it: a 0.4 s delay is 20
    /// frames and a 0.5 s animation is 25.
    /// </summary>
    private const double Frame = 0.02;

    private static (World World, HeadlessHost Host) NewWorld()
    {
        var world = new World(new Logger(new MemorySink()));
        return (world, new HeadlessHost(world, Frame));
    }

    /// <summary>A piece turned to <paramref name="start"/> from its parent (the world, when it has none).</summary>
    private static TangramBlock Piece(World world, Vector3 target, Vector3 start, bool local = false, Transform? parent = null)
    {
        var go = world.CreateObject("Piece");
        if (parent is not null)
            go.Transform.SetParent(parent);
        // Written after the parent is set, so the start angles are read against the parent
        // whatever SetParent does to the pose.
        go.Transform.LocalRotation = Rotations.Euler(start);
        var block = go.AddComponent<TangramBlock>();
        block.TargetEuler = target;
        block.IsLocalEuler = local;
        return block;
    }

    /// <summary>
    /// The outer Abs accepts q and -q, which are the same rotation. The dot product is the cosine
    /// of half the angle between the two, so a slack of 1e-6 lets through roughly 0.16 degrees.
    /// </summary>
    private static bool SameRotation(Quaternion a, Quaternion b) => MathF.Abs(MathF.Abs(Quaternion.Dot(a, b)) - 1f) < 1e-6f;

    /// <summary>
    /// The rows bracket the snapping threshold: 0.1 degrees off counts as correct and 0.3 degrees
    /// off does not. The rest vary the frame of reference and the way an angle is written, where
    /// comparing raw Euler numbers would give a different answer from comparing rotations.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, bool, bool> Angles => new()
    {
        // target, start from the parent, the parent's turn about y, local mode, correct after one frame
        { new Vector3(0, 90, 0), new Vector3(0, 90.1f, 0), 0f, false, true },
        { new Vector3(0, 90, 0), new Vector3(0, 89.7f, 0), 0f, false, false },
        { new Vector3(30, 45, 10), new Vector3(30, 45, 10.1f), 0f, false, true },
        { new Vector3(0, 120, 0), new Vector3(0, 90, 0), 30f, false, true },     // world mode sees the parent's turn
        { new Vector3(0, 90, 0), new Vector3(0, 90.1f, 0), 30f, true, true },    // local mode does not
        { new Vector3(0, 90, 0), new Vector3(0, 60, 0), 30f, true, false },      // on target in the world, 30 degrees off its parent's
        { new Vector3(0, 0, 0), new Vector3(0, 359.9f, 0), 30f, true, true },    // across the wrap
        { new Vector3(0, -180, 0), new Vector3(0, 180, 0), 0f, true, true },     // one turn written two ways
        { new Vector3(0, 0, 90), new Vector3(0, 0, 180), 0f, true, false },      // parallel angle triples are still 90 degrees apart
        { new Vector3(0, 0, 0), new Vector3(0, 0, 45), 0f, true, false },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void A_piece_within_the_threshold_snaps_exactly_onto_its_target(Vector3 target, Vector3 start, float parentYaw, bool local, bool correct)
    {
        var (world, host) = NewWorld();
        var parent = world.CreateObject("Shape").Transform;
        parent.Rotation = Rotations.Euler(0, parentYaw, 0);
        var block = Piece(world, target, start, local, parent);
        var seen = new List<string>();
        block.OnTagramCorrect += () => seen.Add($"correct event, stored {block.IsCorrect}");
        block.m_FinishEvent.AddListener(() => seen.Add("finish event"));
        // Kept so that a piece outside the threshold can be shown to stay exactly where it was,
        // not merely to be reported as wrong.
        var before = block.Transform.Rotation;
        host.Frames(1);

        Assert.Equal(correct, block.IsCorrect);
        if (correct)
        {
            // Fixes the order inside the block: the correct event is raised while IsCorrect still
            // reads false, then the finish event follows. A handler that reads IsCorrect during
            // the first event therefore sees the old value.
            Assert.Equal(new[] { "correct event, stored False", "finish event" }, seen);
            // The snap is compared in the space the target is given in: with the parent at 30, a
            // local target of 90 ends at 120 in the world.
            var q = local ? block.Transform.LocalRotation : block.Transform.Rotation;
            var want = Rotations.Euler(target);
            Assert.True(SameRotation(q, want), $"snapped onto {want}, at {q}");
        }
        else
        {
            Assert.Empty(seen);
            Assert.Equal(before, block.Transform.Rotation);
        }
    }

    [Fact]
    public void Three_pieces_end_the_level_as_won_only_after_the_delay_and_the_animation()
    {
        var (world, host) = NewWorld();
        var levelObject = world.CreateObject("Level");
        var level = levelObject.AddComponent<CustomLevelController>();
        int ends = 0;
        level.LevelEnded += _ => ends++;
        var shapeObject = world.CreateObject("Shape");
        shapeObject.Transform.SetParent(levelObject.Transform);
        // The shape stays inactive until its pieces, delay, curve and finish object are set, so it
        // does not run a frame half configured.
        shapeObject.SetActive(false);
        var shape = shapeObject.AddComponent<TangramShape>();
        // The pieces start 90 degrees off their target, so none is correct before the test turns
        // it.
        var pieces = Enumerable.Range(0, 3).Select(i => Piece(world, new Vector3(0, 90, 0), new Vector3(0, 0, 0), parent: shapeObject.Transform)).ToList();
        shape.TangramBlocks.AddRange(pieces);
        shape.DelayBeforePlayFinishAnim = 0.4f;
        shape.FinishAnimationDuration = 0.5f;
        shape.ScaleFactor = 0.2f;
        shape.FinishAnimationCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        var finished = world.CreateObject("Finished");
        finished.SetActive(false);
        shape.FinishObject = finished;
        shapeObject.SetActive(true);
        host.Frames(2);

        pieces[0].Transform.Rotation = Rotations.Euler(0, 90, 0);
        pieces[1].Transform.Rotation = Rotations.Euler(0, 90, 0);
        // Thirty frames are longer than the delay, so a finish wrongly started by two pieces would
        // have time to show. The count must also stay at 2 although the turned pieces remain on
        // target frame after frame.
        host.Frames(30);
        Assert.Equal(2, shape.TangramCorrectCount);
        Assert.False(shape.ShapeFinish);

        // Slightly off on purpose: the last piece has to count through the threshold, not through
        // an exact match.
        pieces[2].Transform.Rotation = Rotations.Euler(0, 89.9f, 0);
        host.Frames(1);
        Assert.True(shape.ShapeFinish);
        // 0.4 s of waiting, then the scale grows along the curve for 0.5 s: the level is still on.
        host.Frames(20 + 12);
        Assert.Equal(CustomLevelController.State.Playing, level.LevelState);
        // Twelve frames into the animation are 0.24 s of 0.5 s, so the linear curve is at about
        // 0.48 and the scale at about 1 + 0.2 * 0.48 = 1.096.
        Assert.InRange(shapeObject.Transform.LocalScale.X, 1.05f, 1.15f);
        // Now 44 frames, or 0.88 s, after the finish was seen. Delay and animation together take
        // 0.9 s, so the win must come within the next two frames.
        host.Frames(12);
        Assert.Equal(CustomLevelController.State.Playing, level.LevelState);
        Assert.True(shapeObject.ActiveSelf);
        host.Frames(2);

        Assert.Equal(CustomLevelController.State.Win, level.LevelState);
        Assert.Equal(1, ends);
        Assert.False(shapeObject.ActiveSelf);
        Assert.True(finished.ActiveSelf);
        Assert.Equal(1.2f, shapeObject.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// Zero and negative durations leave no time to spread the curve over, yet the shape must still
    /// reach its full scale of 1 + 0.2 and report the win within four frames.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    public void A_finish_without_a_duration_bumps_the_scale_at_once_and_wins(float duration)
    {
        var (world, host) = NewWorld();
        var levelObject = world.CreateObject("Level");
        var level = levelObject.AddComponent<CustomLevelController>();
        var shapeObject = world.CreateObject("Shape");
        shapeObject.Transform.SetParent(levelObject.Transform);
        var shape = shapeObject.AddComponent<TangramShape>();
        // The piece starts on its target, so the shape can finish without the test turning
        // anything.
        shape.TangramBlocks.Add(Piece(world, new Vector3(0, 90, 0), new Vector3(0, 90, 0), parent: shapeObject.Transform));
        shape.DelayBeforePlayFinishAnim = 0f;
        shape.FinishAnimationDuration = duration;
        shape.ScaleFactor = 0.2f;
        shape.FinishAnimationCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

        host.Frames(4);

        Assert.Equal(CustomLevelController.State.Win, level.LevelState);
        Assert.Equal(1.2f, shapeObject.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_shape_finished_after_the_level_was_lost_leaves_it_lost()
    {
        var (world, host) = NewWorld();
        var levelObject = world.CreateObject("Level");
        var level = levelObject.AddComponent<CustomLevelController>();
        var shapeObject = world.CreateObject("Shape");
        shapeObject.Transform.SetParent(levelObject.Transform);
        shapeObject.SetActive(false);
        var shape = shapeObject.AddComponent<TangramShape>();
        shape.TangramBlocks.Add(Piece(world, new Vector3(0, 90, 0), new Vector3(0, 0, 0), parent: shapeObject.Transform));
        shapeObject.SetActive(true);
        host.Frames(1);
        // The state is set before EndLevel, so the level is already over as a loss when the piece
        // is turned.
        level.LevelState = CustomLevelController.State.Lose;
        level.EndLevel();
        shape.TangramBlocks[0].Transform.Rotation = Rotations.Euler(0, 90, 0);
        // Two seconds of frames let the shape run through its default delay and animation. It
        // still hides itself at the end, but must not overwrite the result.
        host.Frames(100);
        Assert.False(shapeObject.ActiveSelf);
        Assert.Equal(CustomLevelController.State.Lose, level.LevelState);
    }
}
