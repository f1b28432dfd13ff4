/*
 * Puts balls into a small physics world and checks velocity, rotation, state, colour and lifetime
 * after a known number of frames. A typical test creates a ball, runs frames so that it starts up
 * and settles, sets its velocity or state by hand, calls one operation and steps again before
 * reading the result. The constructor gives each test its own world, and Dispose tears down
 * whichever world is current then. Expected speeds are worked out from BallWorld.Step, so frame
 * counts and physics results must stay in step.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Engine.Rendering;
using Corral.Game.Balls;
using Corral.Game.Levels;
using Corral.Game.Stages;

namespace Corral.Game.Tests.Balls;

/// <summary>The ball's own operations: steering, gravity, explosions, wind, level end, colours.</summary>
public sealed class ColorBallTests : WorldStateTest, IDisposable
{
    /// <summary>
    /// Not readonly, because two tests swap in a world with another floor height. They dispose the
    /// old world first, since Dispose reaches only the one held here at the end.
    /// </summary>
    private BallWorld w;

    public ColorBallTests()
    {
        w = new BallWorld();
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The distance is measured after the point's height is replaced by the floor's level under y =
    /// 0, so only its X and Z matter. In the third row the centre is at 0.2 and the point 0.6 away,
    /// giving sqrt(0.36 + 0.04) = 0.63 and a push. In the last, sqrt(0.01 + 0.25) = 0.51 is just
    /// beyond the limit.
    /// </summary>
    [Theory]
    [InlineData(-0.3f, 0.3f, 0f, false)] // centre 0.2 up: 0.36 from the lowered point
    [InlineData(-0.3f, 0.3f, 5f, false)] // the point's height does not count
    [InlineData(-0.3f, 0.6f, 0f, true)]
    [InlineData(0f, 0.1f, 0f, true)] // a centre 0.5 up is never close enough
    public void Steering_pushes_only_from_half_a_unit_away(float floorTop, float pointX, float pointY, bool pushed)
    {
        w.Dispose();
        w = new BallWorld(floorTop);
        var ball = w.Ball(0f);
        // Half a unit is the ball's resting height, so it starts touching the floor. The ten
        // frames let it settle, and clearing the velocity leaves the push as the only source of X
        // speed.
        ball.Transform.Position = new Vector3(0f, floorTop + 0.5f, 0f);
        w.Frames(10);
        ball.Rigidbody.Velocity = Vector3.Zero;
        var before = ball.Transform.Rotation;

        ball.AddForceMoveToPoint(new Vector3(pointX, pointY, 0f), 20f);
        w.Frames(1);

        Assert.Equal(pushed, ball.Rigidbody.Velocity.X > 0.01f);
        // Within the limit the call must not turn the ball either, so the rotation is compared
        // exactly.
        if (!pushed)
            Assert.Equal(before, ball.Transform.Rotation);
    }

    [Fact]
    public void Steering_while_airborne_turns_the_ball_without_force()
    {
        var ball = w.Ball(0f);
        w.Frames(1);
        ball.Transform.Position = new Vector3(0f, 4f, 0f);
        ball.Rigidbody.Velocity = Vector3.Zero;
        ball.AddForceMoveToPoint(new Vector3(0f, 0f, 6f), 50f);
        // Shorter than 1: the ball sits above the plane of the point.
        Assert.Equal(new Vector3(0f, 0f, 6f / MathF.Sqrt(52f)), ball.MoveDirection, new Vector3Comparer(1e-4f));
        // The offset to the point is (0, -4, 6), of length sqrt(52) = 7.21. Dropping its height
        // after normalising leaves 6 / 7.21 = 0.83 in MoveDirection, while the facing has full
        // length.
        Assert.Equal(new Vector3(0f, 0f, 1f), ball.Transform.Forward, new Vector3Comparer(1e-4f));
        w.Frames(1);
        // The steering force of 50 would show up as Z speed within this one step if it were
        // applied in the air.
        Assert.Equal(0f, ball.Rigidbody.Velocity.Z, 3);
    }

    // The ground a ball rolls on stops being ground between frames: its next step already pulls it
    // down twice as hard, however recently it touched that ground.
    [Theory]
    [InlineData("switched off")]
    [InlineData("destroyed")]
    public void A_ball_whose_ground_goes_falls_at_once(string change)
    {
        w.Dispose();
        // The floor lies far below, so the tile is the only thing that can hold the ball. The tile
        // is 1 high and centred at -0.5, which puts its top at y = 0.
        w = new BallWorld(floorTop: -20f);
        var tile = w.Box("Tile", new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f));
        tile.Layer = LayerMask.NameToLayer("Ground");
        var ball = w.Ball(0f);
        w.Frames(30);
        Assert.True(ball.IsGrounded());
        Assert.Equal(0f, ball.Rigidbody.Velocity.Y, 2);

        if (change == "switched off")
        {
            tile.GetComponent<BoxCollider>()!.Enabled = false;
        }
        else
        {
            // Gone at the end of the next frame, in which the ball still rests.
            w.World.Destroy(tile);
            w.Frames(1);
        }
        w.Frames(1);
        // One step of doubled gravity starting from rest. Had the ball still counted as grounded
        // for this step, the speed would be smaller.
        Assert.Equal(-2f * 9.81f * (float)BallWorld.Step, ball.Rigidbody.Velocity.Y, 2);
    }

    /// <summary>
    /// Both balls share one world and the same ten steps, so the only difference is the ground.
    /// They stand 4 apart to keep clear of each other, and a height of 30 leaves room to fall
    /// without landing.
    /// </summary>
    [Fact]
    public void An_airborne_ball_falls_with_twice_the_gravity_and_a_grounded_one_rests()
    {
        var falling = w.Ball(0f);
        var resting = w.Ball(4f);
        w.Frames(1);
        falling.Transform.Position = new Vector3(0f, 30f, 0f);
        falling.Rigidbody.Velocity = Vector3.Zero;
        w.Frames(10);
        Assert.Equal(-2f * 9.81f * 10 * (float)BallWorld.Step, falling.Rigidbody.Velocity.Y, 1);
        Assert.False(falling.IsGrounded());
        Assert.True(resting.IsGrounded());
        Assert.Equal(0f, resting.Rigidbody.Velocity.Y, 1);
        Assert.Equal(0.5f, resting.Transform.Position.Y, 1);
    }

    [Fact]
    public void An_explosion_kills_even_an_invincible_ball_and_only_throws_a_dead_one()
    {
        var ball = w.Ball(0f, controllable: false, uncontrollableTemplate: true);
        var entered = new List<EmojiState>();
        // Subscribed before the first frame, because the list checked at the end also expects the
        // ball's initial entry into Idle.
        ball.OnColorBallStateEntered += entered.Add;
        w.Frames(2);

        // The blast centre is one unit to the left, so the throw is towards positive X. The second
        // blast must add speed but no second Dead entry.
        ball.AddExplosionForce(400f, new Vector3(-1f, 0f, 0f), 5f);
        w.Frames(1);
        Assert.Equal(EmojiState.Dead, ball.State());
        float first = ball.Rigidbody.Velocity.X;
        Assert.True(first > 1f, $"thrown at {first}");

        ball.AddExplosionForce(400f, new Vector3(-1f, 0f, 0f), 5f);
        w.Frames(1);
        Assert.True(ball.Rigidbody.Velocity.X > first + 1f, "the second blast throws it again");
        Assert.Equal(new[] { EmojiState.Idle, EmojiState.Dead }, entered);
    }

    [Fact]
    public void Wind_adds_up_per_call_and_clears_every_frame()
    {
        var ball = w.Ball(0f);
        w.Frames(5);
        ball.Rigidbody.Velocity = Vector3.Zero;
        ball.ApplyWindForce(new Vector3(2f, 0f, 0f));
        ball.ApplyWindForce(new Vector3(2f, 0f, 0f));
        // Read before any frame runs: each call adds wind times step to the velocity at once, so
        // two calls of 2 give 4 times the step.
        Assert.Equal(2f * 2f * (float)BallWorld.Step, ball.Rigidbody.Velocity.X, 4);
        Assert.True(ball.InWindZone);
        // The stored wind is that of a single call, (2, 0, 0), although the velocity received
        // both.
        Assert.Equal(new Vector3(2f, 0f, 0f), ball.WindForce);

        // The force is gone after one frame, but the flag lasts until the second, so a ball blown
        // on every frame never drops out of the zone in between.
        w.Frames(1);
        Assert.True(ball.InWindZone);
        Assert.Equal(Vector3.Zero, ball.WindForce);
        w.Frames(1);
        Assert.False(ball.InWindZone);
    }

    /// <summary>
    /// A living ball changes face once and loses control. A dead one is left alone entirely: no
    /// state change, and it stays controllable.
    /// </summary>
    [Theory]
    [InlineData(CustomLevelController.State.Win, EmojiState.Idle, EmojiState.Excited)]
    [InlineData(CustomLevelController.State.Lose, EmojiState.Idle, EmojiState.Scared)]
    [InlineData(CustomLevelController.State.Win, EmojiState.Dead, EmojiState.Dead)]
    public void The_level_end_handler_subscribed_three_times_ends_in_one_state_change(CustomLevelController.State end, EmojiState before, EmojiState after)
    {
        var level = w.World.CreateObject("Level").AddComponent<CustomLevelController>();
        var ball = w.Ball(0f);
        w.Frames(1);
        ball.colorBallFSM!.SetCurrentState(before);
        var changes = new List<EmojiState>();
        ball.OnColorBallStateEntered += changes.Add;
        for (int i = 0; i < 3; i++)
            ball.SubscribeToLevelController(level);

        level.LevelState = end;
        level.EndLevel();
        Assert.Equal(after, ball.State());
        // Three handlers run, but entering the state the ball is already in raises no event, so a
        // single change is counted.
        Assert.Equal(before == after ? 0 : 1, changes.Count);
        Assert.Equal(before == EmojiState.Dead, ball.Controllable);

        // All three subscriptions were used up.
        ball.Controllable = true;
        // For a living ball, a handler left over from the first end would take control away again
        // here.
        level.EndLevel();
        Assert.True(ball.Controllable);
    }

    [Fact]
    public void A_crowded_level_ends_without_copying_its_handler_list_per_ball()
    {
        var level = w.World.CreateObject("Level").AddComponent<CustomLevelController>();
        // Twenty balls to a row, 1.5 apart so that balls 1 wide do not touch. The integer division
        // picks the row: ball 45 stands at (7.5, 3).
        var balls = Enumerable.Range(0, 300).Select(i => w.Ball(i % 20 * 1.5f, i / 20 * 1.5f)).ToList();
        w.Frames(1);
        foreach (var ball in balls)
            ball.SubscribeToLevelController(level);
        level.LevelState = CustomLevelController.State.Win;

        long before = GC.GetAllocatedBytesForCurrentThread();
        level.EndLevel();
        // Taken before the assertions, which allocate too. The limit of 65,536 bytes leaves about
        // 218 per ball, so a cost that grows with the number of subscribers per ball breaks it.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.All(balls, b => Assert.Equal(EmojiState.Excited, b.State()));
        // Each ball taking itself off the list made a new copy of it: 300 balls, about 570 KB.
        Assert.True(bytes < 64 * 1024, $"{bytes} bytes");
    }

    /// <summary>
    /// A matching colour stops the ball in both cases, and lockControl decides only whether the
    /// player also loses it. Another colour changes neither.
    /// </summary>
    [Theory]
    [InlineData(1, true, false)]
    [InlineData(1, false, true)]
    [InlineData(2, true, true)] // another colour: still controllable, still rolling
    public void A_filled_goal_area_locks_balls_of_its_colour_and_drops_the_subscription(int goalColor, bool lockControl, bool controllable)
    {
        var ball = w.Ball(0f, color: 1);
        var goal = w.World.CreateObject("Goal").AddComponent<ColorBallWinChecker>();
        w.Frames(1);
        ball.SubscribeToWinChecker(goal);
        ball.Rigidbody.Velocity = new Vector3(3f, 0f, 0f);

        ball.OnWinCheckerTriggered(goalColor, lockControl);
        Assert.Equal(controllable, ball.Controllable);
        Assert.Equal(goalColor == 1, ball.Rigidbody.Velocity == Vector3.Zero);

        ball.Controllable = true;
        ball.OnWinCheckerTriggered(1, true); // no longer subscribed, but a direct call still acts
        Assert.False(ball.Controllable);
    }

    [Fact]
    public void Locking_physics_stops_the_ball_and_makes_it_kinematic()
    {
        var ball = w.Ball(0f);
        w.Frames(1);
        ball.Rigidbody.Velocity = new Vector3(4f, 0f, 0f);
        ball.LockPhysics(true);
        Assert.True(ball.Rigidbody.IsKinematic);
        Assert.Equal(Vector3.Zero, ball.Rigidbody.Velocity);
        ball.LockPhysics(false);
        Assert.False(ball.Rigidbody.IsKinematic);
    }

    /// <summary>
    /// Physics is locked first so that gravity cannot disturb the path. The move takes 0.3 seconds,
    /// which falls between the 8th and the 16th frame, and the end is compared without tolerance.
    /// </summary>
    [Fact]
    public void MoveToPosition_ends_exactly_at_the_point()
    {
        var ball = w.Ball(0f);
        w.Frames(1);
        ball.LockPhysics(true);
        ball.MoveToPosition(new Vector3(3f, 2f, 1f), 0.3f);
        w.Frames(8);
        Assert.NotEqual(new Vector3(3f, 2f, 1f), ball.Transform.Position);
        w.Frames(8);
        Assert.Equal(new Vector3(3f, 2f, 1f), ball.Transform.Position);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(3, 3)]
    [InlineData(10, 9)]
    [InlineData(99, 9)]
    public void A_ball_paints_with_its_colour_pack_clamped_into_the_list(int index, int pack)
    {
        var config = BallWorld.Data.ColorBallsConfig!;
        // The rows above rely on ten packs, with 9 as the last index. Adding or removing a pack
        // means changing them.
        Assert.Equal(10, config.BallColorList.Count);
        var ball = w.Ball(0f, color: index);
        w.Frames(1);
        var material = ball.BallRenderer!.Material;
        Assert.Equal(config.BallColorList[pack].mainColor, material.Color);
        Assert.Equal(config.BallColorList[pack].highlightColor, material.GetColor(Material.HighlightColor));
        Assert.Equal(config.BallColorList[pack].shadowColor, material.GetColor(Material.ShadowColor));
    }

    [Fact]
    public void Without_a_game_manager_a_ball_keeps_its_authored_colours_and_face()
    {
        // Removed at once and before the ball exists, so the ball never finds a manager to take
        // pack 3 from.
        World.DestroyImmediate(w.World.FindFirstObjectOfType<GameManager>()!);
        var ball = w.Ball(0f, color: 3);
        w.Frames(1);
        Assert.Equal(Color.White, ball.BallRenderer!.Material.Color);
        Assert.Null(ball.EmojiController!.Icon!.sprite);
    }

    [Fact]
    public void A_dead_ball_from_no_pool_is_destroyed_after_its_delay_and_one_from_a_pool_goes_back()
    {
        var ball = w.Ball(0f);
        var pool = new Vantor.Kits.Pooling.ObjectPool(w.World, w.Assets.LoadTemplate("templates/ControllableBall.template.json"));
        var pooled = pool.Get().GetComponent<ColorBall>()!;
        pooled.Transform.Position = new Vector3(4f, 0.5f, 0f);
        w.Frames(1);
        // Zero force and radius still kill, so both balls start their delay in the same frame
        // without being thrown.
        ball.AddExplosionForce(0f, Vector3.Zero, 0f);
        pooled.AddExplosionForce(0f, Vector3.Zero, 0f);

        int frames = w.Host.RunUntil(() => !ball.GameObject.IsAlive, 30, "the dead ball gone");
        // Frames are turned into seconds. The ball may not go early, and may be at most 0.05
        // seconds late.
        Assert.InRange(frames * BallWorld.Step, ball.SelfDestructDelay, ball.SelfDestructDelay + 0.05);
        Assert.True(pooled.GameObject.IsAlive);
        // Back in the pool means alive but switched off, and counted as idle there.
        Assert.False(pooled.GameObject.ActiveSelf);
        Assert.Equal(1, pool.IdleCount);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Equality within a tolerance gives no usable hash, and equal vectors must share one, so
        /// all get the same value.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
