using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Engine.Rendering;
using Corral.Game.Balls;
using Corral.Game.Props;
using Corral.Game.Tests.Balls;

namespace Corral.Game.Tests.Props;

/// <summary>The authored heavy crate and pressure plate on real physics, driven by the finger.</summary>
public sealed class PushingTests : WorldStateTest, IDisposable
{
    // Built after the base constructor has reset the scene singletons, so its input manager counts.
    private readonly BallWorld w;

    public PushingTests()
    {
        w = new BallWorld();
    }

    public void Dispose() => w.Dispose();

    private GameObject Place(string template, Vector3 at) =>
        w.World.Instantiate(w.Assets.LoadTemplate(template), at, Quaternion.Identity);

    // With the finger's pull as strong as in play at 60 frames a second (these frames are 0.02 s).
    [Theory]
    [InlineData(1, 0f, 0.08f)]
    [InlineData(2, 0f, 0.08f)]
    [InlineData(3, 0.1f, 10f)]
    public void The_heavy_crate_needs_several_balls_shoving_together(int balls, float least, float most)
    {
        // A corridor as wide as a level's opening, so the balls cannot roll round the crate.
        w.Box("Wall left", new Vector3(-1.45f, 0.6f, 0), new Vector3(0.5f, 1.2f, 8));
        w.Box("Wall right", new Vector3(1.45f, 0.6f, 0), new Vector3(0.5f, 1.2f, 8));
        var crate = Place("props/HeavyCrate.template.json", new Vector3(0, 0.6f, 0));
        var at = new[] { new Vector2(0, 1.4f), new Vector2(-0.3f, 2.5f), new Vector2(0.3f, 3.6f) };
        var team = at.Take(balls).Select(p => w.Ball(p.X, p.Y)).ToList();
        w.Frames(5);
        var seen = new HashSet<EmojiState>();

        // The first second rolls the balls up and rams the crate; then they lean on it for three more.
        w.Press(new Vector3(0, 0, -6));
        w.Frames(50);
        var start = crate.Transform.Position;
        for (int i = 0; i < 150; i++)
        {
            w.Frames(1);
            foreach (var b in team)
                seen.Add(b.State()!.Value);
        }

        float moved = start.Z - crate.Transform.Position.Z;
        Assert.InRange(moved, least, most);
        Assert.Contains(EmojiState.Pushing, seen);
        if (balls > 1)
            Assert.Contains(EmojiState.Supporting, seen);
    }

    [Fact]
    public void A_plate_fires_once_when_a_ball_rolls_on_breaking_its_wall_in_a_moment_of_slow_motion()
    {
        var colour = w.Camera.GameObject.AddComponent<CustomSaturationOnRenderImage>();
        var plateGo = Place("props/PressurePlate.template.json", new Vector3(0, 0, -2));
        var plate = plateGo.GetComponent<PressurePlate>()!;
        var wall = Place("props/BrickWall.template.json", new Vector3(0, 0, -6)).GetComponent<BrickWall>()!;
        typeof(PressurePlate).GetField("m_BrickWalls", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(plate, new List<BrickWall> { wall });
        int fired = 0;
        plate.OnPressed += () => fired++;
        var first = w.Ball(0, 0);
        var second = w.Ball(1.2f, 0);
        w.Frames(3);
        var top = plateGo.Transform.Find("Top")!;
        float topY = top.LocalPosition.Y;

        w.Press(new Vector3(0, 0, -2.5f));
        w.Host.RunUntil(() => plate.IsPressed, 200, "the plate pressed");
        Assert.Equal(SlowmoToggler.SlowTimeScale, w.World.Time.TimeScale);
        Assert.True(wall.IsBroken && wall.Bricks.All(b => !b.IsKinematic));
        Assert.True(top.LocalPosition.Y < topY, "the plate did not sink");
        Assert.Equal(Shaders.Saturation, colour.customSaturationMaterial?.shader);
        double real = w.World.Time.RealTimeExact;
        w.Host.RunUntil(() => w.World.Time.TimeScale == 1f, 200, "normal speed again");
        Assert.InRange(w.World.Time.RealTimeExact - real, 1.1, 1.3); // its authored 1.2 real seconds
        Assert.Null(colour.customSaturationMaterial);
        w.Frames(60); // the second ball rolls on as well
        Assert.Equal(1, fired);
    }

    [Fact]
    public void A_plate_switched_off_mid_moment_leaves_normal_speed_behind()
    {
        var plate = Place("props/PressurePlate.template.json", Vector3.Zero).GetComponent<PressurePlate>()!;
        w.Frames(1);
        plate.Press();
        Assert.Equal(SlowmoToggler.SlowTimeScale, w.World.Time.TimeScale);
        w.World.Destroy(plate.GameObject);
        w.Frames(1);
        Assert.Equal(1f, w.World.Time.TimeScale);
    }
}
