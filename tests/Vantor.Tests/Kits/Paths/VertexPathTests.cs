/*
 * Checks paths as VertexPath answers them, by distance, by time from 0 to 1 and by closest point,
 * and as PathCreator places them in the world. Most numbers come from one straight path along x,
 * where the expected point can be worked out by hand; a curved path covers even spacing and
 * passing through the given points.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Hosting;
using Vantor.Kits.Paths;

namespace Vantor.Tests.Kits.Paths;

public class VertexPathTests
{
    /// <summary>
    /// Ten units long, so a distance is also the x of its point and a time is a tenth of that. The
    /// tests share it and only query it.
    /// </summary>
    private static readonly VertexPath Straight = new(new[] { Vector3.Zero, new Vector3(5, 0, 0), new Vector3(10, 0, 0) });

    /// <summary>
    /// Stop clamps to 0..10. Loop wraps, so 12 gives 12 - 10 = 2. Reverse goes there and back every
    /// 20 units: 12 gives 20 - 12 = 8, and 25 is 5 into the second round.
    /// </summary>
    [Theory]
    [InlineData(0f, EndOfPathInstruction.Stop, 0f)]
    [InlineData(4f, EndOfPathInstruction.Stop, 4f)]
    [InlineData(12f, EndOfPathInstruction.Stop, 10f)]
    [InlineData(-3f, EndOfPathInstruction.Stop, 0f)]
    [InlineData(12f, EndOfPathInstruction.Loop, 2f)]
    [InlineData(12f, EndOfPathInstruction.Reverse, 8f)]
    [InlineData(20f, EndOfPathInstruction.Reverse, 0f)]
    [InlineData(25f, EndOfPathInstruction.Reverse, 5f)]
    public void Distance_queries_follow_the_end_instruction(float distance, EndOfPathInstruction end, float expectedX)
    {
        Assert.Equal(10f, Straight.Length, 3);
        var p = Straight.GetPointAtDistance(distance, end);
        Assert.Equal(expectedX, p.X, 3);
        Assert.Equal(0f, p.Z, 3);
    }

    [Fact]
    public void Time_direction_rotation_and_closest_time()
    {
        Assert.Equal(new Vector3(5, 0, 0), Straight.GetPointAtTime(0.5f));
        Assert.Equal(Vector3.UnitX, Straight.GetDirection(1f));
        // The nearest point on the line to (3, 4, 1) is (3, 0, 0), 3 of 10 units along; a point
        // past the end gives 1.
        Assert.Equal(0.3f, Straight.GetClosestTimeOnPath(new Vector3(3, 4, 1)), 3);
        Assert.Equal(1f, Straight.GetClosestTimeOnPath(new Vector3(50, 0, 0)), 3);
        // Forward is -Z in this engine, so the rotation has to turn -Z onto the path's direction,
        // +X.
        var forward = Vector3.Transform(-Vector3.UnitZ, Straight.GetRotationAtDistance(2f));
        Assert.True(Vector3.Distance(Vector3.UnitX, forward) < 1e-4f);
    }

    [Fact]
    public void A_curved_path_passes_through_its_points_with_even_spacing()
    {
        var pts = new[] { Vector3.Zero, new Vector3(4, 0, 0), new Vector3(4, 0, -4), new Vector3(8, 1, -4) };
        var path = new VertexPath(pts, spacing: 0.1f);
        foreach (var p in pts)
            Assert.True(Vector3.Distance(p, path.GetPointAtTime(path.GetClosestTimeOnPath(p))) < 0.02f, $"misses {p}");
        var v = path.Vertices;
        var gaps = Enumerable.Range(0, v.Count - 1).Select(i => Vector3.Distance(v[i], v[i + 1])).ToArray();
        // The last gap is compared too, so a short remainder at the end, say 0.05 beside gaps of
        // 0.1, would fail.
        Assert.True(gaps.Max() - gaps.Min() < 0.01f, $"spacing {gaps.Min()}..{gaps.Max()}");
        Assert.True(path.Length > 12f); // longer than the straight chords where it rounds the corners
    }

    [Fact]
    public void A_patrol_of_length_ten_at_speed_two_turns_at_five_seconds()
    {
        // After 7 s the distance is 14, which Reverse folds to 20 - 14 = 6.
        float Travel(float seconds) => Straight.GetPointAtDistance(2f * seconds, EndOfPathInstruction.Reverse).X;
        Assert.Equal(10f, Travel(5f), 3);
        Assert.Equal(0f, Travel(10f), 3);
        Assert.Equal(6f, Travel(7f), 3);
    }

    [Fact]
    public void The_component_answers_in_world_space_and_follows_its_object()
    {
        var host = new HeadlessHost();
        var go = host.World.CreateObject("pipe");
        var creator = go.AddComponent<PathCreator>();
        creator.points.AddRange(new[] { Vector3.Zero, new Vector3(0, 0, -10) });
        go.Transform.Position = new Vector3(1, 2, 3);
        // The points are local: (0, 0, -10) moved by (1, 2, 3) is (1, 2, -7).
        Assert.Equal(new Vector3(1, 2, -7), creator.Path.GetPointAtTime(1f));
        go.Transform.Rotation = Rotations.Euler(0, 90, 0); // -Z turns to -X
        // Path is read again after the turn, and its answers have to follow the object's new
        // rotation.
        var end = creator.Path.GetPointAtTime(1f);
        Assert.True(Vector3.Distance(new Vector3(-9, 2, 3), end) < 1e-3f, $"{end}");
        Assert.Equal(0.5f, creator.Path.GetClosestTimeOnPath(new Vector3(-4, 2, 3)), 3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_path_needs_two_points(int count) =>
        Assert.Throws<ArgumentException>(() => new VertexPath(Enumerable.Repeat(Vector3.One, count).ToArray()));
}
