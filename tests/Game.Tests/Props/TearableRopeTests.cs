/*
 * Checks when a rope tied to a ball tears and what that does to the level. The constructor builds
 * one scene for a test: a tied ball, two free balls, a goal, a level, and a rope from the ball to
 * a fixed point, with a saw and a wall standing out of its reach. Most tests feed a contact
 * straight into the solver through Touch, so that the distance and the particle are exact; the
 * last one lets the moving ball drag the rope into a blade. The ends counter and tiedAtEnd record
 * what the level's end event looked like when it was raised.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Game.Balls;
using Corral.Game.Levels;
using Corral.Game.Props;
using Corral.Game.Stages;
using Corral.Game.Tests.Balls;
using Corral.Game.Tests.Stages;

namespace Corral.Game.Tests.Props;

/// <summary>A ball tied to a fixed point by a rope that must hold, in a level with a goal area, on real physics.</summary>
public sealed class TearableRopeTests : WorldStateTest, IDisposable
{
    private readonly BallWorld w;
    private readonly ColorBall tied;
    private readonly List<ColorBall> free = new();
    private readonly CustomLevelController level;
    private readonly LevelStageManager manager;
    private readonly Rope rope;
    private readonly RopeSolver solver;
    private readonly TearableRope tearable;
    private readonly RopeAttachment tie;
    private readonly GameObject saw;
    private readonly GameObject wall;
    private int ends;
    /// <summary>
    /// State of the tied ball at the moment LevelEnded is raised; null while the level has not
    /// ended.
    /// </summary>
    private EmojiState? tiedAtEnd;

    public TearableRopeTests()
    {
        w = new BallWorld();
        // Rope particles do not collide with other colliders on the rope layer.
        w.Physics.IgnoreLayerCollision(LayerMask.NameToLayer("Rope"), LayerMask.NameToLayer("Rope"));
        tied = w.Ball(-3f, 0f, controllable: false);
        free.Add(w.Ball(3f, 3f, controllable: false));
        free.Add(w.Ball(4.5f, 3f, controllable: false));
        var goal = w.Goal(new Vector3(0f, 0f, -8f), 2);
        (level, manager) = w.Level(new Stage(new[] { tied, free[0], free[1] }, w.StageCamera(Vector3.Zero), new[] { goal }));
        // Added before the balls listen, so it sees the tied ball as the rope left it.
        level.LevelEnded += _ => { ends++; tiedAtEnd = tied.State(); };

        // Created inactive so that the rope, its attachments and the tearing component wake
        // together, with end points and targets already set.
        var go = w.Inactive("Rope");
        go.Layer = LayerMask.NameToLayer("Rope");
        solver = go.AddComponent<RopeSolver>();
        rope = go.AddComponent<Rope>();
        // The rope starts 0.6 to the side of the ball's centre at x = -3 and ends at x = 0, which
        // makes it 2.4 long.
        rope.startPoint = new Vector3(-2.4f, 0.5f, 0f);
        rope.endPoint = new Vector3(0f, 0.5f, 0f);
        tie = go.AddComponent<RopeAttachment>();
        tie.target = tied.GameObject;
        // No target is given here, so the rope's last end is held at a fixed point and not at an
        // object.
        go.AddComponent<RopeAttachment>().end = RopeEnd.Last;
        tearable = go.AddComponent<TearableRope>();
        tearable.LeftAnchor = tied;
        tearable.LeftAttachment = tie;
        go.SetActive(true);

        // Saw and wall have the same size and differ in the tag, so the tag alone decides between
        // them. At z = 6 and 7.5 they are clear of the rope at z = 0, and the contacts come from
        // Touch only.
        saw = w.Box("Saw", new Vector3(0f, 0.5f, 6f), new Vector3(1f, 1f, 1f), tag: BallWorld.Data.HazardTag);
        wall = w.Box("Wall", new Vector3(0f, 0.5f, 7.5f), new Vector3(1f, 1f, 1f));
        w.Frames(2);
    }

    public void Dispose() => w.Dispose();

    /// <summary>Reports one contact of the rope's middle particle with a collider, as the physics would after a step.</summary>
    private void Touch(GameObject what, float distance, int particle = -1)
    {
        // A negative particle stands for the middle one, at half the particle count.
        int local = particle < 0 ? rope.ParticleCount / 2 : particle;
        solver.AddContact(rope, local, what.GetComponent<Collider>()!, distance, rope.GetParticlePosition(local));
        // Ends the solver step by hand, so the contact is handed to its listeners before Touch
        // returns and no frame has to run.
        solver.EndStep();
    }

    /// <summary>
    /// The limit is exclusive: 0.0099 tears and 0.01 does not. A negative distance means overlap,
    /// which tears on the saw but not on the wall, however deep.
    /// </summary>
    [Theory]
    [InlineData(0.0099f, "Saw", true)]
    [InlineData(-0.2f, "Saw", true)]
    [InlineData(0.01f, "Saw", false)]
    [InlineData(0.03f, "Saw", false)]
    [InlineData(-0.2f, "Wall", false)]
    public void Only_a_hazard_closer_than_a_hundredth_tears_the_rope(float distance, string what, bool tears)
    {
        Touch(what == "Saw" ? saw : wall, distance);

        Assert.Equal(tears, tearable.RopeCut);
        Assert.Equal(tears, rope.IsTorn);
        Assert.Equal(tears ? CustomLevelController.State.Lose : CustomLevelController.State.Playing, level.LevelState);
        if (tears)
            Assert.True(rope.Elements[rope.ParticleCount / 2].Torn, "the rope tears at the touching particle");
    }

    [Fact]
    public void A_torn_rope_loses_once_with_balls_left_and_its_ball_goes_idle()
    {
        // The ball is made active first, so finding it idle at the end proves that the tear
        // changed it.
        tied.SetBallActive();
        tied.colorBallFSM!.SetCurrentState(EmojiState.Active);
        Touch(saw, 0f);
        // Aimed at another particle, so a second tear would show up as a torn element 2 and a
        // second loss as ends being 2.
        Touch(saw, 0f, particle: 2); // the saw still touches the rope on the next step
        w.Frames(3);

        Assert.Equal(CustomLevelController.State.Lose, level.LevelState);
        Assert.Equal(1, ends);
        Assert.Equal(EmojiState.Idle, tiedAtEnd);
        Assert.False(rope.Elements[2].Torn, "a cut rope stops listening");
        Assert.False(manager.IsLoseByNotEnoughBall || manager.IsRopeConstraintDie, "the stage manager did not end this level");
        Assert.All(free, b => Assert.NotEqual(EmojiState.Dead, b.State()));
    }

    [Fact]
    public void A_rope_torn_after_a_win_tears_but_keeps_the_win()
    {
        // The level is won and closed before the contact. The rope may still be cut, but the state
        // and the single end event must stay as they are.
        level.LevelState = CustomLevelController.State.Win;
        level.EndLevel();
        Touch(saw, 0f);
        Assert.True(tearable.RopeCut);
        Assert.Equal(CustomLevelController.State.Win, level.LevelState);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void The_tied_balls_death_frees_the_ropes_end_without_ending_the_level()
    {
        w.Frames(10);
        var before = rope.GetParticlePosition(0);
        Assert.True(Vector3.Distance(before, tied.Transform.Position) < 0.7f, "the rope's first end is held at the ball");
        tied.Kill();
        w.Frames(2);
        // Two frames after the death the attachment component itself must be gone, not just
        // switched off, or it would keep pulling the rope's end.
        Assert.False(tie.IsAlive, "the attachment at the dead ball is gone");
        // The dead ball is carried off; the freed end stays where it fell.
        tied.Transform.Position = new Vector3(-3f, 0.5f, -6f);
        w.Frames(30);

        // The ball now lies at z = -6. An end still held by it would be drawn that way, so staying
        // above -1 shows that it was released.
        Assert.True(rope.GetParticlePosition(0).Z > -1f, $"the freed end did not follow the ball (at {rope.GetParticlePosition(0)})");
        Assert.False(rope.IsTorn);
        Assert.Equal(CustomLevelController.State.Playing, level.LevelState);
        Assert.Equal(0, ends);
    }

    [Fact]
    public void A_rope_swept_into_a_saw_by_its_ball_is_torn_by_the_physics()
    {
        // The ball runs round the post; the rope sweeps through a saw standing in its way.
        w.Box("Blade", new Vector3(0f, 0.5f, -1.2f), new Vector3(0.2f, 1f, 1f), tag: BallWorld.Data.HazardTag);
        tied.Rigidbody.Velocity = new Vector3(0f, 0f, -6f);
        w.Until(() => tearable.RopeCut, 2.0, "the rope tears on the blade");
        Assert.Equal(CustomLevelController.State.Lose, level.LevelState);
    }
}
