/*
 * Checks that levels described by data turn into the right objects: board floors and walls, a
 * camera framed on the board, stages loaded from a template, and balls laid out by groups. The
 * board test compares the computed layout with an independent description of the shape, given by
 * Named, InCut and In, at many sample points. The other tests build objects in a BallWorld and
 * read the results back from transforms, the stage manager or the log. Board coordinates are
 * Vector2 values whose Y is the world's z, with the back at negative z.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Game.Balls;
using Corral.Game.Stages;
using Corral.Game.Tests.Balls;
using Vantor.Kits.Cameras;

namespace Corral.Game.Tests.Stages;

public sealed class AuthoringTests : WorldStateTest, IDisposable
{
    private readonly BallWorld w;

    public AuthoringTests() => w = new BallWorld();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Boards made here carry a cut of 3 by 4 even when they are rectangles; the cut matters only
    /// for the L shape.
    /// </summary>
    private static Board Board(Vector2 size, BoardShape shape = BoardShape.Rectangle, BoardCorner corner = BoardCorner.BackRight, params BoardRect[] holes) =>
        new() { size = size, shape = shape, cut = new Vector2(3f, 4f), cutCorner = corner, holes = holes.ToList(), wallThickness = 0.4f };

    /// <summary>
    /// Names stand in for boards in the test data, and Named turns them into boards. Its last arm
    /// serves "L and hole", and would also take a misspelt name.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "rectangle", "L back right", "L front left", "hole inside", "hole on the edge", "L and hole" };

    private static Board Named(string name) => name switch
    {
        "rectangle" => Board(new Vector2(8, 12)),
        "L back right" => Board(new Vector2(8, 12), BoardShape.L, BoardCorner.BackRight),
        "L front left" => Board(new Vector2(8, 12), BoardShape.L, BoardCorner.FrontLeft),
        "hole inside" => Board(new Vector2(8, 12), holes: new BoardRect { center = new Vector2(0, -1), size = new Vector2(2, 3) }),
        "hole on the edge" => Board(new Vector2(8, 12), holes: new BoardRect { center = new Vector2(-3, 0), size = new Vector2(2, 2) }),
        _ => Board(new Vector2(8, 12), BoardShape.L, BoardCorner.FrontRight, new BoardRect { center = new Vector2(-1, -2), size = new Vector2(2, 2) }),
    };

    /// <summary>
    /// Tells whether a point lies in the corner missing from an L board. For a size of 8 by 12 and
    /// a cut of 3 by 4 at the back right, that is x &gt; 4 - 3 = 1 and z &lt; -6 + 4 = -2. Points
    /// beyond the board's outline can also return true, so callers test the outline too.
    /// </summary>
    private static bool InCut(Board b, Vector2 p)
    {
        if (b.shape != BoardShape.L)
            return false;
        var half = b.size / 2;
        bool left = b.cutCorner is BoardCorner.BackLeft or BoardCorner.FrontLeft;
        bool back = b.cutCorner is BoardCorner.BackLeft or BoardCorner.BackRight;
        bool inX = left ? p.X < -half.X + b.cut.X : p.X > half.X - b.cut.X;
        bool inZ = back ? p.Y < -half.Y + b.cut.Y : p.Y > half.Y - b.cut.Y;
        return inX && inZ;
    }

    /// <summary>
    /// Strict on all four sides: a point on a shared edge belongs to neither area, which is why the
    /// samples must avoid the edges.
    /// </summary>
    private static bool In(BoardArea a, Vector2 p) => p.X > a.Min.X && p.X < a.Max.X && p.Y > a.Min.Y && p.Y < a.Max.Y;

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Floor_covers_the_board_once_and_walls_close_it_without_entering_it(string shape)
    {
        var board = Named(shape);
        var layout = board.Layout();
        var half = board.size / 2;
        // Sample the board and a band round it at points off every grid edge.
        for (float x = -half.X - 0.35f; x <= half.X + 0.35f; x += 0.1f)
        {
            for (float z = -half.Y - 0.35f; z <= half.Y + 0.35f; z += 0.1f)
            {
                var p = new Vector2(x + 0.013f, z + 0.017f);
                // A hole still counts as part of the board here: it must have no floor, but no
                // wall may stand in it either.
                bool onBoard = MathF.Abs(p.X) < half.X && MathF.Abs(p.Y) < half.Y && !InCut(board, p);
                bool hole = board.holes.Any(h => In(new BoardArea(h.center, h.size), p));
                int floors = layout.Floor.Count(f => In(f, p));
                bool wall = layout.Walls.Any(wl => In(wl, p));
                if (onBoard)
                {
                    // Exactly one floor piece is asked for, so overlapping pieces fail just as
                    // gaps do.
                    Assert.True(floors == (hole ? 0 : 1), $"{shape}: {floors} floor pieces at {p}");
                    Assert.False(wall, $"{shape}: a wall stands on the board at {p}");
                }
                else
                {
                    Assert.Equal(0, floors);
                    // Just outside the outline (within the wall's thickness) a wall must close the board.
                    bool nearBoard = Enumerable.Range(0, 9).Any(k =>
                    {
                        var q = p + new Vector2((k % 3 - 1) * 0.35f, (k / 3 - 1) * 0.35f);
                        return MathF.Abs(q.X) < half.X && MathF.Abs(q.Y) < half.Y && !InCut(board, q);
                    });
                    if (nearBoard)
                        Assert.True(wall, $"{shape}: a gap in the wall at {p}");
                }
            }
        }
    }

    [Fact]
    public void A_framed_board_reaches_the_bottom_of_the_screen_and_stays_inside_the_frame_below_the_hud()
    {
        foreach (var size in new[] { new Vector2(8, 14), new Vector2(6, 9), new Vector2(10, 10) })
        {
            var go = w.World.CreateObject("Stage");
            var board = go.AddComponent(new Board { size = size, killDepth = 0f }) as Board;
            // The camera is made a child of the board's object before the framing is added. No
            // frame runs before the pose is read, so the framing has to be complete when
            // AddComponent returns.
            var camGo = w.World.CreateObject("Camera", go.Transform);
            camGo.AddComponent<VirtualCamera>();
            camGo.AddComponent(new BoardFraming { pitch = 58f, maxPitch = 68f });

            w.Camera.Transform.SetPositionAndRotation(camGo.Transform.Position, camGo.Transform.Rotation);
            var screen = BoardFraming.Corners(board!).Select(c => w.Camera.WorldToScreenPoint(c)).ToList();
            Assert.All(screen, s => Assert.InRange(s.X, 0f, 540f));
            // The screen is 540 by 960 with y growing downwards. The top eighth, 120 pixels, is
            // kept free for the HUD, with one pixel of tolerance.
            Assert.All(screen, s => Assert.InRange(s.Y, 960f / 8f - 1f, 960f));
            // The lowest corner must come within 20 pixels of the bottom edge, so a board that is
            // framed too small fails as well.
            Assert.InRange(screen.Max(s => s.Y), 960f - 20f, 960f);
            // A camera looking down has a forward y of minus the sine of its pitch. The result
            // must lie between pitch and maxPitch, widened by 0.1 degrees for rounding.
            float pitch = MathF.Asin(-camGo.Transform.Forward.Y) * 180f / MathF.PI;
            Assert.InRange(pitch, 57.9f, 68.1f);
            // Removes this board and its camera before the next size is built.
            w.World.Destroy(go);
            w.Frames(1);
        }
    }

    [Fact]
    public void A_level_file_of_templates_makes_its_stages_in_order_with_their_own_balls_goals_cameras_and_pipes()
    {
        var level = w.World.Instantiate(w.Assets.LoadTemplate("levels/Level_05.template.json"));
        var manager = level.GetComponent<LevelStageManager>()!;

        Assert.Equal(3, manager.Stages.Count);
        // Single also fails a stage that has no goal or more than one.
        var names = manager.Stages.Select(s => s.WinCheckers.Select(g => g.ObjectName).Single()).ToList();
        Assert.Equal(new[] { "Goal 1", "Goal 2", "Goal 3" }, names);
        Assert.Equal(new[] { 2, 1, 0 }, manager.Stages.Select(s => s.ColorBalls.Count));
        Assert.All(manager.Stages, s => Assert.NotNull(s.StageCameraTarget));
        Assert.Equal(3, manager.Stages.Select(s => s.StageCameraTarget).Distinct().Count());
        Assert.NotNull(manager.Stages[0].WinCheckerBallTransfer);
        Assert.NotNull(manager.Stages[1].WinCheckerBallTransfer);
        // The last stage has no following stage to send balls to, and no transfer is expected
        // there.
        Assert.Null(manager.Stages[2].WinCheckerBallTransfer);
        // Each stage's things are where its stage is: stage 2 lies 22 along -z.
        Assert.Equal(-22f - 1f, manager.Stages[1].ColorBalls[0].Transform.Position.Z, 3);
    }

    [Fact]
    public void Ball_groups_lay_out_rows_rings_and_grids_and_use_their_colours_in_turn_leaving_unsteered_balls_out_of_the_stage()
    {
        // Built away from the world, as a loaded file is, then added at once.
        var level = new GameObject("Level");
        var controller = (Corral.Game.Levels.CustomLevelController)level.AddComponent(new Corral.Game.Levels.CustomLevelController());
        // The manager's controller field is filled by name, so renaming that field breaks this
        // test without a compile error.
        level.AddComponent(new LevelStageManager().Set("m_CustomLevelController", controller));
        var stageGo = new GameObject("Stage");
        stageGo.AddComponent(new StageContents());
        stageGo.Transform.SetParent(level.Transform);
        // Adds the group before parenting it, which works because nothing here is in the world
        // until the whole level is added below.
        BallGroup Group(string name, BallGroup group)
        {
            var go = new GameObject(name);
            go.AddComponent(group);
            go.Transform.SetParent(stageGo.Transform);
            return group;
        }
        var row = Group("Row", new BallGroup { count = 3, spacing = 2f, colors = [0, 1] });
        var ring = Group("Ring", new BallGroup { layout = BallLayout.Ring, count = 4, radius = 2f, colors = [2] });
        var grid = Group("Grid", new BallGroup { layout = BallLayout.Grid, count = 5, columns = 3, spacing = 1f });
        var wild = Group("Wild", new BallGroup { count = 1, ball = w.Assets.LoadTemplate("templates/UncontrollableBall.template.json") });
        w.World.Add(level);

        // Rows are centred on the group: three balls with a spacing of 2 sit at -2, 0 and 2. Two
        // colours over three balls start again at the first, giving 0, 1, 0.
        Assert.Equal(new[] { -2f, 0f, 2f }, row.Balls.Select(b => b.Transform.LocalPosition.X));
        Assert.Equal(new[] { 0, 1, 0 }, row.Balls.Select(b => b.ColorIndex));
        Assert.All(ring.Balls, b => Assert.Equal(2f, new Vector2(b.Transform.LocalPosition.X, b.Transform.LocalPosition.Z).Length(), 3));
        // Five balls in three columns make a full row and a rest of two. The short row is centred
        // on its own, at -0.5 and 0.5, one spacing further along z.
        Assert.Equal(new[] { new Vector2(-1, 0), new(0, 0), new(1, 0), new(-0.5f, 1), new(0.5f, 1) },
            grid.Balls.Select(b => new Vector2(b.Transform.LocalPosition.X, b.Transform.LocalPosition.Z)));
        Assert.All(row.Balls.Concat(ring.Balls), b => Assert.Equal(0.5f, b.Transform.LocalPosition.Y));

        // The stage gathers the groups' balls, but not the one the player does not steer.
        var stage = level.GetComponent<LevelStageManager>()!.Stages.Single();
        // The order matters too: groups follow one another as they were parented to the stage, and
        // balls keep their order within a group.
        Assert.Equal(row.Balls.Concat(ring.Balls).Concat(grid.Balls), stage.ColorBalls);
        Assert.DoesNotContain(stage.ColorBalls, b => b is UncontrollableColorBall);
        // The group itself still owns the unsteered ball; only the stage's list leaves it out.
        Assert.Single(wild.Balls);
    }

    [Fact]
    public void A_board_of_no_size_and_a_stage_outside_a_level_say_so_and_build_nothing()
    {
        var board = w.World.CreateObject("Flat board");
        // One side of zero is enough to refuse the board, even though the other is 10.
        board.AddComponent(new Board { size = new Vector2(0, 10) });
        Assert.Equal(0, board.Transform.ChildCount);

        var stray = new GameObject("Stray stage");
        stray.AddComponent(new StageContents());
        w.World.Add(stray);
        Assert.Null(stray.GetComponent<StageContents>()!.Stage);

        // Both mistakes must be logged as errors that name the object at fault, since nothing is
        // thrown.
        var errors = w.Sink.Entries.Where(e => e.Level == Corral.Engine.Logging.LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Contains(errors, m => m.Contains("Board 'Flat board' has size 0 x 10", StringComparison.Ordinal));
        Assert.Contains(errors, m => m.Contains("Stage 'Stray stage' is not inside a level", StringComparison.Ordinal));
    }
}
