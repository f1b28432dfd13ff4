/*
 * Checks the saw built from its template, both as a spinning blade and as a deadly obstacle. One
 * test sets the blade's rotation and speed by hand and compares the result after half a second;
 * the other rolls two balls into two saws, only one ball being invincible.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Game.Balls;
using Corral.Game.Props;
using Corral.Game.Tests.Balls;

namespace Corral.Game.Tests.Props;

/// <summary>The saw from its authored template: it spins its blade and its hazard tag kills.</summary>
public sealed class SawTests : WorldStateTest, IDisposable
{
    private readonly BallWorld w;

    public SawTests()
    {
        w = new BallWorld();
    }

    public void Dispose() => w.Dispose();

    private HazardSaw Saw(Vector3 at) =>
        w.World.Instantiate(w.Assets.LoadTemplate("hazards/Saw.template.json"), at, Quaternion.Identity).GetComponent<HazardSaw>()!;

    [Fact]
    public void The_blade_turns_about_its_own_axis_at_the_authored_speed()
    {
        var saw = Saw(Vector3.Zero);
        var blade = saw.RotateObject!;
        // Stood on edge, the blade's own up is world z: it must turn about that, not world up.
        blade.LocalRotation = Rotations.Euler(90, 0, 0);
        saw.RotateSpeed = 180f;
        w.Frames(25); // 0.5 s
        // The right-hand rotation applies first, so this is a turn about the blade's own Y axis:
        // 180 degrees a second for 0.5 s is 90 degrees.
        var expected = Rotations.Euler(90, 0, 0) * Rotations.Euler(0, 90, 0);
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, blade.LocalRotation)) > 0.9999f, $"blade at {Rotations.ToEuler(blade.LocalRotation)}");
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1), Vector3.Transform(Vector3.UnitY, blade.Rotation)) < 1e-3f);
    }

    [Fact]
    public void A_ball_that_rolls_into_the_saw_dies_unless_it_is_invincible()
    {
        Saw(new Vector3(2, 0, 0));
        Saw(new Vector3(2, 0, 3));
        var ball = w.Ball(0, 0, controllable: false, name: "plain");
        var tough = w.Ball(0, 3, controllable: false, name: "invincible");
        typeof(ColorBall).GetField("m_Invincible", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(tough, true);
        ball.Rigidbody.Velocity = tough.Rigidbody.Velocity = new Vector3(4f, 0, 0);
        // At 4 units a second, 30 frames cover up to 2.4 units, enough to reach the saws at x = 2.
        w.Frames(30);
        Assert.True(!ball.IsAlive || ball.State() == EmojiState.Dead);
        Assert.NotEqual(EmojiState.Dead, tough.State());
        Assert.Equal(("Hazard", "Hazard"), (Saw(Vector3.One).Tag, LayerMask.LayerToName(Saw(Vector3.One).Layer)));
    }
}
