/*
 * Checks how FollowPath and GoToTargetPosition pick a target and turn it into a move vector for an
 * actor. Init hands over the actor, Enable picks the first target, and Update sets the actor's
 * move. The walker has no physics: its position changes only when a test sets it or calls Step.
 * With an agent on the baked surface the steering goes by the agent's route, otherwise straight at
 * the target.
 */
using System.Numerics;
using Corral.Engine;
using Vantor.Navigation;
using Vantor.StateMachine;

namespace Vantor.Tests.Kits;

/// <summary>FollowPath and GoToTargetPosition: choosing points, steering straight or by the baked route.</summary>
public sealed class WalkerTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test, so boxes and surfaces do not carry
    /// over to the next one.
    /// </summary>
    private readonly PhysicsRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>An actor that moves by its move vector times its speed each update, without physics.</summary>
    private sealed class Walker : FollowPath.IMovingActor, GoToTargetPosition.IMoveActor
    {
        public Vector3 Position;
        public Vector3 Move;

        public void SetMoveDirection(Vector3 velocity) => Move = velocity;

        public Vector3 GetPosition() => Position;

        /// <summary>
        /// No frame time enters here: a full move vector of length 1 at speed 0.1 is a tenth of a
        /// unit a call.
        /// </summary>
        public void Step(float speed) => Position += Move * speed;
    }

    private PolyPath Path(params Vector3[] points)
    {
        var path = rig.World.CreateObject("Route").AddComponent<PolyPath>();
        path.points = points.Select(p => new PolyPath.Point(p)).ToList();
        return path;
    }

    [Fact]
    public void Without_an_agent_on_the_surface_the_walk_is_straight_at_the_point_and_slows_over_the_last_unit()
    {
        var walker = new Walker { Position = new Vector3(-3, 0, 3) };
        var follow = new FollowPath { movingPath = Path(new Vector3(3, 0, 3), new Vector3(3, 0, -3)), loop = false };
        follow.Init(walker);
        follow.Enable();
        // The first point is 6 units away and the second about 8.5.
        Assert.Equal(new Vector3(3, 0, 3), follow.TargetPosition); // the nearest point

        follow.Update();
        Assert.True(follow.FoundPath);
        Assert.Equal(Vector3.UnitX, walker.Move);

        walker.Position = new Vector3(2.5f, 0, 3);
        follow.Update();
        // Half a unit is left, so the move is half as long; further out it has length 1.
        Assert.Equal(0.5f, walker.Move.Length(), 4);
        Assert.True(follow.CanRun);

        // Within reach: on to the last point, and there it stays.
        walker.Position = new Vector3(3, 0, 3.2f);
        // At 0.2 units from the point it counts as reached, and the target moves on within the
        // same Update.
        follow.Update();
        Assert.Equal(new Vector3(3, 0, -3), follow.TargetPosition);
        walker.Position = new Vector3(3, 0, -3);
        // With loop off there is no next point, so the target stays and the move drops to zero.
        follow.Update();
        Assert.Equal(new Vector3(3, 0, -3), follow.TargetPosition);
        Assert.Equal(Vector3.Zero, walker.Move);
        Assert.False(follow.CanRun);

        follow.Disable();
        Assert.Equal(Vector3.Zero, walker.Move);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 2)]
    public void At_the_last_point_a_loop_goes_back_to_the_first(bool loop, int expected)
    {
        var points = new[] { new Vector3(-2, 0, 0), new Vector3(0, 0, 0), new Vector3(2, 0, 0) };
        var walker = new Walker { Position = points[2] };
        var follow = new FollowPath { movingPath = Path(points), loop = loop };
        follow.Init(walker);
        follow.Enable();
        // The walker stands on the last point, which is thus the nearest; Enable already moves on
        // from it, to index 0 in a loop and nowhere without one.
        Assert.Equal(points[expected], follow.TargetPosition);

        var single = new FollowPath { movingPath = Path(points[1]), loop = true };
        single.Init(new Walker { Position = points[1] });
        single.Enable();
        // In a loop of one point the next point is that same point.
        Assert.Equal(points[1], single.TargetPosition);
    }

    [Fact]
    public void An_agent_on_the_surface_reaches_a_target_behind_a_wall_by_the_baked_route()
    {
        rig.Wall();
        rig.Surface();
        var agent = rig.Agent(new Vector3(-2, 0, 3));
        var target = rig.World.CreateObject("Target").Transform;
        target.Position = new Vector3(-2, 0.5f, -3);
        rig.Frames(1);

        // The walker is separate from the agent, which starts at the same place and supplies the
        // route.
        var walker = new Walker { Position = new Vector3(-2, 0, 3) };
        var go = new GoToTargetPosition { targetPosition = target, navMeshAgent = agent };
        go.Init(walker);
        go.Enable();
        Assert.Equal(-3f, go.TargetPosition.Z, 3);
        Assert.Equal(0f, go.TargetPosition.Y, 3); // the ground under the target
        Assert.True(go.IsClearPathFound());

        // 400 updates of at most 0.1 allow 40 units, about three times the route of 13.4 or more
        // round the wall.
        for (int i = 0; i < 400 && !go.ReachTargetPosition; i++)
        {
            go.Update();
            Assert.True(go.PathFound);
            walker.Step(0.1f);
            // Within half a unit of the wall's middle line the walker has to be in the gap, which
            // starts at x = 4; 3.9 leaves a little slack.
            if (MathF.Abs(walker.Position.Z) < 0.5f)
                Assert.True(walker.Position.X > 3.9f, $"walked into the wall at {walker.Position}");
        }
        Assert.True(go.ReachTargetPosition, $"stopped at {walker.Position}");
        Assert.Equal(target.Position with { Y = 0 }, go.GetNavMeshEndPoint());
    }

    [Fact]
    public void An_agent_off_the_surface_falls_back_to_steering_straight_and_a_disabled_agent_finds_no_clear_path()
    {
        rig.Wall();
        rig.Surface();
        var agent = rig.Agent(new Vector3(30, 0, 30)); // far off the baked area
        var target = rig.World.CreateObject("Target").Transform;
        target.Position = new Vector3(-2, 0, -3);
        rig.Frames(1);

        var walker = new Walker { Position = new Vector3(-2, 0, 3) };
        var go = new GoToTargetPosition { targetPosition = target, navMeshAgent = agent };
        go.Init(walker);
        // Enable was not called, and Update still finds a path and sets the move.
        go.Update();
        Assert.False(agent.IsOnNavMesh);
        Assert.True(go.PathFound);
        Assert.Equal(-Vector3.UnitZ, walker.Move); // straight through the wall
        Assert.True(go.IsClearPathFound());
        // Off the surface there is no route to end, so the walker's own position is returned.
        Assert.Equal(walker.Position, go.GetNavMeshEndPoint());

        agent.Enabled = false;
        Assert.False(go.IsClearPathFound());
        // With no target, agent or actor the answer is zero rather than an exception.
        Assert.Equal(Vector3.Zero, new GoToTargetPosition().GetNavMeshEndPoint());
    }

    [Fact]
    public void A_target_beyond_reach_gives_a_partial_route_and_no_found_path()
    {
        // The four boxes overlap at the corners and close off the ground around (-4, 0, -5), so
        // the target has floor under it but no way in.
        rig.Box("Pen", new Vector3(-4, 0.6f, -4), new Vector3(3, 1.2f, 0.4f)); // one side of a pen
        rig.Box("Pen", new Vector3(-4, 0.6f, -6), new Vector3(3, 1.2f, 0.4f));
        rig.Box("Pen", new Vector3(-5.4f, 0.6f, -5), new Vector3(0.4f, 1.2f, 2.4f));
        rig.Box("Pen", new Vector3(-2.6f, 0.6f, -5), new Vector3(0.4f, 1.2f, 2.4f));
        rig.Surface();
        var agent = rig.Agent(new Vector3(2, 0, 2));
        rig.Frames(1);

        var walker = new Walker { Position = new Vector3(2, 0, 2) };
        var follow = new FollowPath { movingPath = Path(new Vector3(-4, 0, -5)), navMeshAgent = agent };
        follow.Init(walker);
        follow.Enable();
        follow.Update();
        Assert.False(follow.FoundPath);
        // The path is reported as not found, yet the walker still sets off along the partial
        // route.
        Assert.NotEqual(Vector3.Zero, walker.Move);
    }
}
