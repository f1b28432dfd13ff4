/*
 * Moves transforms in a small hierarchy and checks the kept world values against ones recomputed
 * from the local values. Chain builds root, mid and leaf in a line with a separate other, and
 * Touch must run before the move, since a cache that was not filled cannot go stale. The first
 * theory compares rotations and matrices after one move. The second checks which transforms'
 * Version grows, and the last test compares the combined pose setter with the two single ones.
 */
using System.Numerics;

namespace Corral.Engine.Tests.Scene;

/// <summary>
/// World values are kept between moves; whatever moves, a transform's world rotation and inverse
/// must be exactly what working them out afresh from the local values gives.
/// </summary>
public class TransformCacheTests
{
    private sealed class Chain
    {
        public readonly Transform Root, Mid, Leaf, Other;

        public Chain()
        {
            var world = new World();
            Root = world.CreateObject("root").Transform;
            Mid = world.CreateObject("mid", Root).Transform;
            Leaf = world.CreateObject("leaf", Mid).Transform;
            Other = world.CreateObject("other").Transform;
            // Each of the four transforms gets a position and a rotation that differ from the
            // defaults, so a skipped parent or a swapped multiplication order shows up as a wrong
            // value.
            Root.LocalPosition = new Vector3(1, 2, 3);
            Root.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
            Mid.LocalPosition = new Vector3(0, 1, -2);
            Mid.LocalScale = new Vector3(2, 2, 2);
            Mid.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f);
            Leaf.LocalPosition = new Vector3(0.5f, 0, 0.25f);
            Leaf.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.4f);
            Other.LocalPosition = new Vector3(-4, 0, 0);
            Other.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f);
        }

        /// <summary>Reads every cached value, so a later move has something to invalidate.</summary>
        public void Touch()
        {
            foreach (var t in new[] { Root, Mid, Leaf, Other })
            {
                _ = t.Rotation;
                _ = t.WorldToLocalMatrix;
                _ = t.Position;
            }
        }
    }

    /// <summary>
    /// Recurses up to the root and normalizes after each parent product, leaving a root's own
    /// rotation as it is. The comparison is exact, so these rounding steps matter: normalizing once
    /// at the end could differ in the last bits. Scale plays no part.
    /// </summary>
    private static Quaternion FreshRotation(Transform t) =>
        t.Parent is null ? t.LocalRotation : Quaternion.Normalize(FreshRotation(t.Parent) * t.LocalRotation);

    private static Matrix4x4 FreshMatrix(Transform t)
    {
        // System.Numerics multiplies row vectors from the left, so this scales, then rotates, then
        // translates, and the parent's matrix goes on the right. Under a scale of 2, the local
        // point (1, 0, 0) becomes (2, 0, 0) before it is turned and moved.
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent is null ? local : local * FreshMatrix(t.Parent);
    }

    /// <summary>
    /// Each name needs its own case in the switch below, which has no default; a name without one
    /// would leave the chain unmoved.
    /// </summary>
    public static TheoryData<string> Moves => new()
    {
        "root turns", "root moves", "mid scales", "mid turns", "leaf turns", "leaf placed in world",
        "leaf re-parented", "leaf re-parented keeping its world pose", "root set by world pose",
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void After_any_move_world_rotation_and_inverse_match_a_fresh_working_out(string move)
    {
        var c = new Chain();
        c.Touch();
        switch (move)
        {
            case "root turns": c.Root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2f); break;
            case "root moves": c.Root.Position = new Vector3(7, -1, 0); break;
            // An uneven scale above the turned leaf skews the leaf's matrix, so its world rotation
            // has to come from the chain of rotations and not from the matrix.
            case "mid scales": c.Mid.LocalScale = new Vector3(1, 3, 0.5f); break;
            case "mid turns": c.Mid.LocalEulerAngles = new Vector3(10, 20, 30); break;
            case "leaf turns": c.Leaf.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.9f); break;
            case "leaf placed in world": c.Leaf.SetPositionAndRotation(new Vector3(3, 3, 3), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -1f)); break;
            case "leaf re-parented": c.Leaf.SetParent(c.Other, worldPositionStays: false); break;
            // Keeping the world pose rewrites the leaf's local values, so the fresh results are
            // worked out from the new local pose under Other.
            case "leaf re-parented keeping its world pose": c.Leaf.SetParent(c.Other); break;
            case "root set by world pose": c.Root.SetPositionAndRotation(new Vector3(0, 5, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f)); break;
        }
        foreach (var t in new[] { c.Root, c.Mid, c.Leaf, c.Other })
        {
            // No tolerance is given: rotation and matrices must match in every component, also on
            // transforms the move did not touch.
            Assert.Equal(FreshRotation(t), t.Rotation);
            Assert.Equal(FreshMatrix(t), t.LocalToWorldMatrix);
            // Invert returns false for a matrix without an inverse; no scale used here is zero, so
            // it must succeed.
            Assert.True(Matrix4x4.Invert(FreshMatrix(t), out var inverse));
            Assert.Equal(inverse, t.WorldToLocalMatrix);
        }
    }

    /// <summary>
    /// The second text lists, separated by spaces, the transforms whose Version must grow; the
    /// others must keep the same number. Scaling mid, for example, reaches leaf below it but not
    /// root or other.
    /// </summary>
    public static TheoryData<string, string> MovesAndWhatChanges => new()
    {
        { "root turns", "root mid leaf" },
        { "mid scales", "mid leaf" },
        { "leaf turns", "leaf" },
        { "leaf re-parented", "leaf" },
        { "leaf re-parented keeping its world pose", "leaf" },
        { "other moves", "other" },
    };

    [Theory]
    [MemberData(nameof(MovesAndWhatChanges))]
    public void A_move_moves_the_version_on_of_what_moved_and_everything_under_it_only(string move, string changed)
    {
        var c = new Chain();
        c.Touch();
        var all = new Dictionary<string, Transform> { ["root"] = c.Root, ["mid"] = c.Mid, ["leaf"] = c.Leaf, ["other"] = c.Other };
        // Copies the numbers after Touch, so that the comparison starts from filled caches and
        // sees just what the move did.
        var before = all.ToDictionary(p => p.Key, p => p.Value.Version);
        switch (move)
        {
            case "root turns": c.Root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2f); break;
            case "mid scales": c.Mid.LocalScale = new Vector3(1, 3, 0.5f); break;
            case "leaf turns": c.Leaf.LocalRotation = Quaternion.Identity; break;
            // The new parent has moved less than the old chain: the version must still go on, not back.
            case "leaf re-parented": c.Leaf.SetParent(c.Other, worldPositionStays: false); break;
            case "leaf re-parented keeping its world pose": c.Leaf.SetParent(c.Other); break;
            case "other moves": c.Other.LocalPosition = Vector3.Zero; break;
        }
        foreach (var (name, t) in all)
        {
            if (changed.Split(' ').Contains(name))
                Assert.True(t.Version > before[name], $"{name}: version {t.Version}, before {before[name]}");
            else
                Assert.Equal(before[name], t.Version);
        }
    }

    [Fact]
    public void Setting_the_world_pose_at_once_gives_the_same_local_pose_as_position_then_rotation()
    {
        // Two equal chains let both routes start from the same local values, under a parent that
        // is turned, moved and scaled.
        var a = new Chain();
        var b = new Chain();
        a.Touch();
        b.Touch();
        int before = a.Leaf.Version;
        var position = new Vector3(2, -1, 4);
        // The squares of the four components add up to 0.9, not 1, so the quaternion must be
        // normalized to be a pure rotation.
        var rotation = Quaternion.Normalize(new Quaternion(0.1f, 0.7f, -0.2f, 0.6f));

        a.Leaf.SetPositionAndRotation(position, rotation);
        b.Leaf.Position = position;
        b.Leaf.Rotation = rotation;

        Assert.Equal(b.Leaf.LocalPosition, a.Leaf.LocalPosition);
        Assert.Equal(b.Leaf.LocalRotation, a.Leaf.LocalRotation);
        Assert.NotEqual(before, a.Leaf.Version);
    }
}
