/*
 * Checks the walkable grid and the agents that use it, on boxes placed in a real physics world by
 * PhysicsRig. The grid tests bake a surface with EnsureBaked, or draw a grid with FromCells, and
 * then ask for cells, heights and routes directly. The agent tests run frames instead and read the
 * outcome from the agent and the log sink. Boxes have to stand in the world before the bake, which
 * takes the ground from them.
 */
using System.Numerics;
using Corral.Engine;
using Vantor.Navigation;

namespace Vantor.Tests.Kits;

/// <summary>The walkable grid: what the bake keeps out, routes round obstacles, and the agent's queries.</summary>
public sealed class NavigationTests : IDisposable
{
    private readonly PhysicsRig rig = new();

    public void Dispose() => rig.Dispose();

    // Walkable at floor height (the top of the wall is walkable ground of its own).
    private static bool WalkableAt(NavGrid grid, float x, float z)
    {
        // Walkable alone is not enough here: over the wall the grid's height is 1.2, so only the
        // height check tells its top from the floor.
        var (cx, cz) = grid.CellOf(new Vector3(x, 0, z));
        return grid.IsWalkable(cx, cz) && MathF.Abs(grid.HeightAt(cx, cz)) < 0.01f;
    }

    [Fact]
    public void The_bake_keeps_static_obstacles_and_their_margin_out_but_not_moving_bodies_triggers_or_the_void()
    {
        rig.Wall();
        rig.Box("Ball", new Vector3(2, 0.5f, 3), Vector3.One, mass: 1f);
        rig.Box("Sight", new Vector3(-2, 0.5f, 3), new Vector3(2, 1, 2), trigger: true);
        // The ledge's top is at height 0 like the floor's, but it begins at x = 9, while a surface
        // 16 wide around the origin ends at x = 8.
        rig.Box("Ledge", new Vector3(10, -0.5f, 0), new Vector3(2, 1, 2)); // outside the baked area
        var surface = rig.Surface();
        surface.size = new Vector2(16, 12);
        var grid = surface.EnsureBaked()!;

        Assert.False(WalkableAt(grid, 0, 0));          // under the wall
        Assert.Equal(1.2f, grid.HeightAt(grid.CellOf(Vector3.Zero).X, grid.CellOf(Vector3.Zero).Z), 3); // its top
        // The wall's face is at z = 0.2, so this point is 0.15 away from it and the next one 0.5.
        Assert.False(WalkableAt(grid, 0, 0.35f));      // within the walker's radius of it
        Assert.True(WalkableAt(grid, 0, 0.7f));
        Assert.True(WalkableAt(grid, 5, 0));           // the gap
        Assert.True(WalkableAt(grid, 2, 3));           // a ball is not ground's owner
        Assert.True(WalkableAt(grid, -2, 3));          // a trigger blocks nothing
        Assert.False(WalkableAt(grid, 7, 0));          // off the floor
        Assert.Equal(0f, grid.HeightAt(grid.CellOf(new Vector3(1, 0, 3)).X, grid.CellOf(new Vector3(1, 0, 3)).Z), 3);
    }

    [Fact]
    public void A_route_round_a_wall_has_few_corners_every_leg_of_which_stays_on_the_grid()
    {
        rig.Wall();
        var grid = rig.Surface().EnsureBaked()!;
        var corners = new List<Vector3>();

        var status = grid.FindPath(new Vector3(-2, 0, 3), new Vector3(-2, 0, -3), 0.5f, corners);

        Assert.Equal(NavMeshPathStatus.PathComplete, status);
        Assert.Equal(new Vector3(-2, 0, 3), corners[0]);
        Assert.Equal(new Vector3(-2, 0, -3), corners[^1]);
        Assert.InRange(corners.Count, 3, 5);
        for (int i = 1; i < corners.Count; i++)
            Assert.True(grid.Clear(corners[i - 1], corners[i]), $"leg {i} from {corners[i - 1]} to {corners[i]} crosses the wall");
        // The wall runs from the floor's left edge at x = -6 to x = 4, so the way through is the
        // gap on the right.
        Assert.Contains(corners, c => c.X > 4f && MathF.Abs(c.Z) < 1f);

        // Straight when nothing is in the way.
        grid.FindPath(new Vector3(-2, 0, 3), new Vector3(2, 0, 4), 0.5f, corners);
        // The list still held at least three corners from the first route, so a count of two also
        // shows that FindPath replaces what it is given.
        Assert.Equal(2, corners.Count);
    }

    [Fact]
    public void A_walled_off_target_gives_a_partial_route_to_the_nearest_reachable_cell()
    {
        // Rows run along z and characters along x. The full middle row parts the start, at the
        // left of the top row, from the target, at the right of the bottom one; the route ends at
        // (3.5, 0.5), two units short.
        var grid = NavGrid.FromCells(Vector3.Zero, 1f, [
            "....",
            "####",
            "..#.",
        ]);
        var corners = new List<Vector3>();
        var status = grid.FindPath(new Vector3(0.5f, 0, 0.5f), new Vector3(3.5f, 0, 2.5f), 1f, corners);
        Assert.Equal(NavMeshPathStatus.PathPartial, status);
        Assert.Equal(new Vector3(3.5f, 0, 0.5f), corners[^1]);

        Assert.Equal(NavMeshPathStatus.PathInvalid, grid.FindPath(new Vector3(9, 0, 9), Vector3.Zero, 1f, corners));
        Assert.Empty(corners);
    }

    [Fact]
    public void An_agent_set_on_a_destination_walks_the_route_and_stops_its_stopping_distance_short()
    {
        rig.Wall();
        rig.Surface();
        var agent = rig.Agent(new Vector3(-2, 0, 3));
        agent.updatePosition = true;
        agent.speed = 4f;
        agent.stoppingDistance = 0.5f;
        rig.Frames(1);

        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(-2, 0, -3)));
        float straight = 6f;
        // By way of the wall's end at (4, 0) each half is √(6² + 3²) ≈ 6.7 long, so the route is
        // at least 13.4.
        Assert.True(agent.RemainingDistance > straight + 4f, $"remaining {agent.RemainingDistance}");

        // 300 frames of 0.02 s make 6 s, in which a speed of 4 can cover 24 units.
        rig.Frames(300);
        Assert.Equal(0.5f, agent.RemainingDistance, 1);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(-2, 0, -3)) < 0.6f, $"at {agent.Transform.Position}");

        Assert.False(agent.Warp(new Vector3(0, 0, 0))); // inside the wall
        Assert.True(agent.Warp(new Vector3(0, 0, 0.5f))); // brushing it still counts
        agent.Enabled = false;
        Assert.False(agent.IsOnNavMesh);
    }

    [Fact]
    public void A_surface_without_ground_warns_and_its_agents_are_off_it()
    {
        using var empty = new PhysicsRig(floor: false);
        var surface = empty.Surface();
        var agent = empty.Agent(Vector3.Zero);
        empty.Frames(1);
        // A bake that finds no ground still counts as baked; the warning and the failing agent
        // queries are what give it away.
        Assert.True(surface.IsBaked);
        Assert.Contains(empty.Sink.Entries, e => e.Message.Contains("no walkable ground"));
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.CalculatePath(Vector3.One, new NavMeshPath()));
    }

    [Theory]
    [InlineData(0f, 12f)]
    [InlineData(-0.25f, 12f)]
    [InlineData(0.001f, 12f)] // 144 million cells
    [InlineData(0.25f, 0f)]
    public void A_surface_that_cannot_be_baked_says_so_once_and_its_agents_steer_straight(float cell, float size)
    {
        var surface = rig.Surface(cell);
        surface.size = new Vector2(size, size);
        var agent = rig.Agent(Vector3.Zero);
        // Several frames, so that an error logged again on a later one would make Assert.Single
        // fail.
        rig.Frames(3);
        Assert.False(surface.IsBaked);
        Assert.False(agent.IsOnNavMesh);
        var errors = rig.Sink.Entries.Where(e => e.Message.Contains("cannot be baked")).ToList();
        Assert.Single(errors);
        Assert.Contains("'Surface'", errors[0].Message);
    }
}
