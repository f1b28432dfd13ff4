/*
 * Sets off bombs built from the authored template, by a rolling ball or by calling Explode, and
 * checks who is hurt, what is thrown and what is left behind. The helpers place a bomb, a ball
 * moving towards +x and small crates whose layer can be chosen. Each test lays its objects out
 * around the bomb, runs frames of 0.02 s, then reads body speeds, ball states and the blast
 * effect's timer. Explosions are counted through the Exploded event, so a repeated blast shows up.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Game.Balls;
using Corral.Game.Props;
using Corral.Game.Tests.Balls;

namespace Corral.Game.Tests.Props;

/// <summary>Bombs from the authored template on real physics, set off by a ball rolled into them.</summary>
public sealed class BombTests : WorldStateTest, IDisposable
{
    private readonly BallWorld w;

    public BombTests()
    {
        w = new BallWorld();
    }

    public void Dispose() => w.Dispose();

    private HazardBomb Bomb(Vector3 at)
    {
        var go = w.World.Instantiate(w.Assets.LoadTemplate("hazards/Bomb.template.json"), at, Quaternion.Identity);
        return go.GetComponent<HazardBomb>()!;
    }

    /// <summary>A ball at (x, 0) rolling towards +x.</summary>
    private ColorBall Roller(float x, bool invincible = false, string name = "roller")
    {
        var ball = w.Ball(x, 0, controllable: false, name: name);
        // The flag is a private field, so it is set by reflection. Renaming it still compiles, but
        // the lookup then returns null and this line throws.
        typeof(ColorBall).GetField("m_Invincible", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(ball, invincible);
        ball.Rigidbody.Velocity = new Vector3(4f, 0, 0);
        return ball;
    }

    /// <summary>
    /// Crates share one size and, unless told otherwise, one mass, so a difference in how two of
    /// them react comes from layer or place.
    /// </summary>
    private Rigidbody Crate(string name, Vector3 at, string layer = "Interactable", float mass = 1f)
    {
        var go = w.Box(name, at, new Vector3(0.6f, 0.6f, 0.6f), mass: mass);
        go.Layer = LayerMask.NameToLayer(layer);
        return go.GetComponent<Rigidbody>()!;
    }

    [Fact]
    public void A_blast_kills_balls_in_reach_even_invincible_ones_throws_loose_bodies_and_spares_heavy_ones()
    {
        // The bomb sits 2 units ahead of the roller, which covers that well within the 40 frames
        // (0.8 s) at 4 units a second. The bystander is 1.6 away and the crates about 1.4, while
        // the far ball is 5 away and must survive.
        var bomb = Bomb(new Vector3(2, 0, 0));
        var invincible = Roller(0, invincible: true, name: "invincible");
        var bystander = w.Ball(2, 1.6f, controllable: false, name: "bystander");
        var faraway = w.Ball(2, -5f, controllable: false, name: "far away");
        var loose = Crate("loose", new Vector3(3.3f, 0.3f, 0));
        // Same mass as the loose crate and about as near, so it is the layer that spares it, not
        // its weight.
        var heavy = Crate("heavy", new Vector3(2, 0.3f, -1.4f), layer: "HeavyInteractable");
        var blasts = new List<Vector3>();
        bomb.Exploded += blasts.Add;

        w.Frames(40);

        Assert.Equal(new[] { new Vector3(2, 0, 0) }, blasts);
        Assert.False(bomb.GameObject.ActiveSelf);
        // The flag is still set after the blast, so the ball died in spite of it and not because
        // it had been cleared.
        Assert.True(invincible.Invincible);
        foreach (var ball in new[] { invincible, bystander })
            Assert.True(!ball.IsAlive || ball.State() == EmojiState.Dead, $"{ball.ObjectName} lived through the blast");
        Assert.NotEqual(EmojiState.Dead, faraway.State());
        Assert.True(loose.Transform.Position.X > 4f, $"the loose crate stayed at {loose.Transform.Position}");
        Assert.True(Vector3.Distance(new Vector3(2, 0.3f, -1.4f), heavy.Transform.Position) < 0.05f, $"the heavy crate moved to {heavy.Transform.Position}");
        Assert.Single(w.World.FindObjectsOfType<SelfDestructionTimer>(), t => t.ObjectName == "Bomb blast" && Vector3.Distance(t.Transform.Position, new Vector3(2, 0, 0)) < 1e-4f);
    }

    [Fact]
    public void A_ball_on_a_layer_the_bomb_ignores_does_not_set_it_off()
    {
        var bomb = Bomb(new Vector3(2, 0, 0));
        // Narrowed before the first frame, so the roller meets the bomb with the new mask already
        // in place.
        bomb.InteractableMask = LayerMask.GetMask("Interactable");
        var ball = Roller(0);
        w.Frames(40);
        Assert.True(bomb.GameObject.ActiveSelf);
        Assert.False(bomb.HasExploded);
        Assert.NotEqual(EmojiState.Dead, ball.State());
        // The bomb is still solid for a ball it ignores: the ball stops short of x = 2 instead of
        // passing through.
        Assert.True(ball.Transform.Position.X < 1.2f, "the ball should have stopped against the bomb");
    }

    [Fact]
    public void A_wall_is_broken_with_an_impulse_once_while_a_loose_body_gets_a_continuous_force()
    {
        // Wall and crate stand 1.6 to either side of the bomb, so distance does not explain the
        // gap between their speeds.
        var bomb = Bomb(new Vector3(0, 0, 0));
        var wallObject = w.World.Instantiate(w.Assets.LoadTemplate("props/BrickWall.template.json"), new Vector3(0, 0, -1.6f), Quaternion.Identity);
        var wall = wallObject.GetComponent<BrickWall>()!;
        var loose = Crate("loose", new Vector3(0, 0.3f, 1.6f));
        w.Frames(2);
        bomb.Explode();
        // One frame only: the continuous force has then acted for a single 0.02 s step, which
        // keeps it comparable with the impulse.
        w.Frames(1);

        Assert.True(wall.IsBroken);
        float brickSpeed = wall.Bricks.Where(b => b.Exists()).Max(b => b.Velocity.Length());
        float looseSpeed = loose.Velocity.Length();
        // The same force as an impulse moves a body about one physics step's worth (50 times) faster.
        Assert.True(looseSpeed > 0.1f, $"loose {looseSpeed}");
        Assert.True(brickSpeed > 10f * looseSpeed, $"bricks {brickSpeed}, loose {looseSpeed}");
        Assert.True(brickSpeed < 500f, $"bricks {brickSpeed}: the wall was broken more than once");
    }

    [Fact]
    public void A_bomb_with_nothing_in_reach_still_leaves_its_effect_and_goes_once()
    {
        var bomb = Bomb(new Vector3(10, 0, 10));
        int blasts = 0;
        bomb.Exploded += _ => blasts++;
        w.Frames(1);
        bomb.Explode();
        // The second call must do nothing, leaving one event and one effect.
        bomb.Explode();
        w.Frames(1);
        Assert.Equal(1, blasts);
        Assert.False(bomb.GameObject.ActiveSelf);
        Assert.Single(w.World.FindObjectsOfType<SelfDestructionTimer>());
        // 130 frames are 2.6 s, comfortably past the effect's lifetime.
        w.Frames(130); // the effect removes itself after 2 s
        Assert.Empty(w.World.FindObjectsOfType<SelfDestructionTimer>());
    }
}
