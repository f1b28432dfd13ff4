/*
 * Builds a straight rope, lets the headless host run a frame so that RopeTube fills the renderer's
 * mesh, and checks the vertices, bounds and normals against the rope's line along x. The rope is
 * then torn in the middle, and the same mesh must show a gap there on the next frame.
 */
using System.Numerics;
using Corral.Engine.Hosting;
using Corral.Engine.Physics;
using Corral.Engine.Rendering;

namespace Corral.Engine.Tests.Rendering;

public class RopeTubeTests
{
    private readonly HeadlessHost host = new();

    [Fact]
    public void The_tube_wraps_the_particles_at_its_radius_and_a_tear_splits_it_in_two()
    {
        var go = host.World.CreateObject("rope");
        go.Transform.Position = new Vector3(0f, 1f, 0f);
        go.AddComponent<RopeSolver>();
        var rope = go.AddComponent<Rope>();
        // The end points, spacing and radius are set while the rope is disabled, so it becomes
        // active only with its final values.
        rope.Enabled = false;
        rope.startPoint = Vector3.Zero;
        rope.endPoint = new Vector3(3f, 0f, 0f);
        rope.particleSpacing = 0.15f;
        rope.radius = 0.05f;
        rope.Enabled = true;
        var renderer = go.AddComponent<MeshRenderer>();
        go.AddComponent<RopeTube>();
        host.Frames(1);

        var mesh = renderer.mesh!;
        Assert.Null(mesh.Validate());
        // Local space: the rope runs along x at height 0 of its object, every vertex on the tube or on a cap.
        Assert.All(mesh.Vertices, v => Assert.InRange(new Vector2(v.Y, v.Z).Length(), 0f, 0.0501f));
        Assert.Equal(0f, mesh.Bounds.Min.X, 3);
        Assert.Equal(3f, mesh.Bounds.Max.X, 3);
        // Side normals point straight out from the axis; the caps' look along it.
        Assert.All(Enumerable.Range(0, mesh.Vertices.Length), i =>
        {
            var v = mesh.Vertices[i];
            var n = mesh.Normals[i];
            Assert.InRange(n.Length(), 0.999f, 1.001f);
            var radial = new Vector3(0f, v.Y, v.Z);
            // A vertex on the axis has no outward direction to normalise, so its normal must lie
            // along x instead. Elsewhere 0.999 allows about 2.6 degrees of error.
            Assert.True(radial.Length() < 1e-4f ? MathF.Abs(n.X) > 0.999f : Vector3.Dot(n, Vector3.Normalize(radial)) > 0.999f, $"normal {n} at {v}");
        });

        var middle = rope.Elements[10];
        Assert.True(rope.Tear(middle));
        rope.RebuildConstraints();
        host.Frames(1);
        float gapStart = 10 * rope.Spacing, gapEnd = 11 * rope.Spacing;
        // The margin of 1e-3 lets end caps sit exactly on the edges of the gap.
        Assert.DoesNotContain(mesh.Vertices, v => v.X > gapStart + 1e-3f && v.X < gapEnd - 1e-3f);
        Assert.Contains(mesh.Vertices, v => v.X < gapStart);
        Assert.Contains(mesh.Vertices, v => v.X > gapEnd);
    }
}
