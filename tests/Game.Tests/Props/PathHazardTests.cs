using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Game.Props;
using Corral.Game.Tests.Balls;
using Vantor.Kits.Paths;

namespace Corral.Game.Tests.Props;

/// <summary>Hazards that follow a path: a patrol on the frame clock, a body pushed along its track.</summary>
public sealed class PathHazardTests : WorldStateTest, IDisposable
{
    private readonly BallWorld w;

    public PathHazardTests()
    {
        w = new BallWorld();
    }

    public void Dispose() => w.Dispose();

    private PathCreator Path(params Vector3[] points)
    {
        var path = w.World.CreateObject("path").AddComponent<PathCreator>();
        path.points.AddRange(points);
        return path;
    }

    [Theory]
    [InlineData(125, 5f)]
    [InlineData(250, 10f)]
    [InlineData(350, 6f)]
    [InlineData(500, 0f)]
    [InlineData(625, 5f)]
    public void A_patrol_runs_to_the_far_end_and_back(int frames, float expectedX)
    {
        // A path of length 10 at 2 units a second: the far end after 5 s, back at the start after 10 s.
        var saw = w.World.CreateObject("saw");
        var patrol = w.World.CreateObject("patrol").AddComponent<MovingHazardObject>();
        patrol.PatrolPath = Path(new Vector3(0, 0.5f, 3), new Vector3(10, 0.5f, 3));
        patrol.PatrolSpeed = 2f;
        patrol.MoveObject = saw.Transform;
        w.Frames(frames);
        Assert.Equal(expectedX, saw.Transform.Position.X, 2);
        Assert.Equal(3f, saw.Transform.Position.Z, 3);
    }

    [Fact]
    public void A_pushed_hazard_slides_along_its_track_at_one_unit_a_second()
    {
        var track = Path(new Vector3(0, 0.4f, 0), new Vector3(6, 0.4f, 0));
        var block = w.Box("spiked block", new Vector3(1, 0.4f, 0), new Vector3(0.8f, 0.8f, 0.8f), mass: 2f);
        var body = block.GetComponent<Rigidbody>()!;
        var pushed = block.AddComponent<PushableHazardObject>();
        pushed.Path = track;
        pushed.Body = body;
        var pusher = w.Box("pusher", new Vector3(0.2f, 0.4f, 0), new Vector3(0.6f, 0.6f, 0.6f), mass: 1f).GetComponent<Rigidbody>()!;
        w.Frames(1);
        pusher.Velocity = new Vector3(3f, 0, 0);
        w.Frames(12);
        // However hard the push, the block goes at the track's pace, along the track.
        Assert.Equal(1f, body.Velocity.Length(), 3);
        Assert.True(Vector3.Distance(Vector3.UnitX, body.Velocity) < 0.05f, $"velocity {body.Velocity}");
        // Every contact of the push steers it, but the log hears of the push once.
        var said = Assert.Single(w.Sink.Entries, e => e.Message.Split(' ') is [var along, _, ..] && float.TryParse(along, System.Globalization.CultureInfo.InvariantCulture, out float a) && a is >= 0f and <= 1f);
        Assert.Equal(Engine.Logging.LogLevel.Debug, said.Level);
    }

    [Fact]
    public void A_resting_contact_leaves_a_pushable_hazard_alone()
    {
        var track = Path(new Vector3(0, 0.4f, 0), new Vector3(4, 0.4f, 0));
        var block = w.Box("spiked block", new Vector3(1, 0.4f, 0), new Vector3(0.8f, 0.8f, 0.8f), mass: 2f);
        var pushed = block.AddComponent<PushableHazardObject>();
        pushed.Path = track;
        pushed.Body = block.GetComponent<Rigidbody>();
        w.Frames(30); // resting on the floor: touching, but nothing moves against it
        Assert.True(block.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f);
    }
}
