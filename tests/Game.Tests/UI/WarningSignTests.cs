/*
 * Runs a warning sign frame by frame and checks how often its sprite switches, when it stores its
 * key and what a stored key changes. Make builds a sign in a new or given host, and Blinks steps
 * that host until the key appears in the store. The store is the link between runs: a sign that
 * finds its key there skips the blinking.
 */
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Rendering;
using Corral.Game.UI;

namespace Corral.Game.Tests.UI;

public class WarningSignTests : WorldStateTest
{
    private const string Key = "WARNING_SIGN_LEVEL_3";

    private (HeadlessHost Host, WarningSign Sign, SpriteRenderer Sprite) Make(int fps, HeadlessHost? host = null)
    {
        // A given host is kept along with its running clock, so a second sign can start later in
        // the same world; fps then has no effect.
        host ??= NewHost(1.0 / fps);
        var go = new GameObject("Warning");
        var sprite = go.AddComponent<SpriteRenderer>();
        var sign = go.AddComponent<WarningSign>();
        // Key and sprite are set before the object enters the world, so the sign has them from its
        // first frame.
        sign.PrefKey = Key;
        sign.SpriteRenderer = sprite;
        host.World.Add(go);
        return (host, sign, sprite);
    }

    /// <summary>Runs until the key is stored (or the limit), counting the frames in which the sprite switched before that.</summary>
    private int Blinks(HeadlessHost host, SpriteRenderer sprite, double limitSeconds, out double storedAt)
    {
        int changes = 0;
        bool last = sprite.Enabled;
        // Stays -1 if the limit is reached first, which fails the range checks of the callers.
        storedAt = -1;
        while (host.World.Time.GameTimeExact < limitSeconds)
        {
            host.Frame();
            // Checked before the comparison, so the final hiding in the storing frame is not
            // counted. From enabled, 120 switches end at enabled again, and the hiding would make
            // it 121.
            if (Store.HasKey(Key))
            {
                storedAt = host.World.Time.GameTimeExact;
                break;
            }
            if (sprite.Enabled != last)
                changes++;
            last = sprite.Enabled;
        }
        return changes;
    }

    /// <summary>
    /// The blink count depends on the frame rate: both rows are 2 s divided by the frame time, so
    /// 120 at 60 fps and 60 at 30 fps. The key is therefore stored near 13 s and near 7 s.
    /// </summary>
    [Theory]
    [InlineData(60, 120)]
    [InlineData(30, 60)]
    public void The_sign_blinks_one_frame_time_per_blink_then_hides_and_remembers(int fps, int blinks)
    {
        var (host, sign, sprite) = Make(fps);
        host.RunFor(0.9);
        Assert.False(sign.Triggered);
        Assert.True(sprite.Enabled); // as authored until it starts

        Assert.Equal(blinks, Blinks(host, sprite, 30, out double storedAt));
        // 1 s of waiting, then one blink every 0.1 s.
        Assert.InRange(storedAt, 1 + blinks * 0.1 - 0.05, 1 + blinks * 0.1 + 0.15);
        Assert.False(sprite.Enabled);
        Assert.Equal(1, Store.GetInt(Key));
    }

    [Fact]
    public void With_its_key_stored_the_sign_stays_as_authored_then_hides_without_blinking()
    {
        // Stored before the sign exists, as if an earlier run had finished.
        Store.SetInt(Key, 1);
        var (host, sign, sprite) = Make(60);
        int changes = 0;
        bool last = sprite.Enabled;
        for (int i = 0; i < 600; i++)
        {
            host.Frame();
            if (sprite.Enabled != last)
                changes++;
            last = sprite.Enabled;
            if (host.World.Time.GameTimeExact < 1.0)
                Assert.True(sprite.Enabled);
        }
        Assert.True(sign.Triggered);
        // The one change is the hiding, which comes no earlier than 1 s; 600 frames are 10 s,
        // enough to catch a blink.
        Assert.Equal(1, changes);
        Assert.False(sprite.Enabled);
    }

    [Fact]
    public void A_sign_reloaded_before_its_run_ended_blinks_again_from_the_start()
    {
        var (host, sign, sprite) = Make(60);
        // Past the first second but far from the end near 13 s, so the sign is destroyed in the
        // middle of its blinking.
        host.RunFor(4);
        Assert.True(sign.Triggered);
        World.DestroyImmediate(sign.GameObject);
        Assert.False(Store.HasKey(Key)); // stored only when a run reaches its end

        var (_, again, sprite2) = Make(60, host);
        // The clock already stands near 4 s, so limit and stored time are measured from here.
        double start = host.World.Time.GameTimeExact;
        Assert.Equal(120, Blinks(host, sprite2, start + 30, out double storedAt));
        Assert.InRange(storedAt - start, 12.9, 13.2);
        Assert.False(again.StageReached);
        _ = sprite;
    }
}
