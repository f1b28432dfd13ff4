/*
 * Checks that the static entry points PlayerPrefs, LayerMask and Logger.Shared answer for the
 * world that is current on the calling thread. Make gives each world a number that can be read
 * back through them. One test nests MakeCurrent scopes, and the other runs several worlds in
 * parallel with a Reader in each.
 */
using Corral.Engine.Hosting;
using Corral.Engine.Logging;
using Corral.Engine.Prefs;

namespace Corral.Engine.Tests.Scene;

/// <summary>The state behind the static entry points is each world's own.</summary>
public sealed class WorldStateTests
{
    /// <summary>Counts, every frame, the frames in which the static entry points answered for its own world.</summary>
    private sealed class Reader : Behaviour
    {
        public int Own, Frames;

        protected override void Update()
        {
            Frames++;
            int key = PlayerPrefs.GetInt("world");
            // A read and a write through the static entry point: if worlds shared a store, their
            // counts would mix and miss 2000.
            PlayerPrefs.SetInt("frames", PlayerPrefs.GetInt("frames") + 1);
            if (key == World!.Prefs.GetInt("world") && Logger.Shared == World.Log && LayerMask.NameToLayer("Own") == key)
                Own++;
        }
    }

    private static World Make(int id)
    {
        var world = new World(new Logger(new MemorySink()))
        {
            // The id is both the layer number of "Own" and the "world" pref, so two separate entry
            // points must give the same number.
            Settings = new ProjectSettings(new Dictionary<int, string> { [id] = "Own" }),
        };
        world.Prefs.SetInt("world", id);
        return world;
    }

    [Fact]
    public void The_entry_points_answer_for_the_current_world_and_its_scope_puts_back_the_one_before()
    {
        var (a, b) = (Make(8), Make(9));
        using (a.MakeCurrent())
        {
            Assert.Equal((8, 8), (PlayerPrefs.GetInt("world"), LayerMask.NameToLayer("Own")));
            using (b.MakeCurrent())
                Assert.Equal((9, 9, b.Log), (PlayerPrefs.GetInt("world"), LayerMask.NameToLayer("Own"), Logger.Shared));
            // The inner scope has ended, so a is current again, not null.
            Assert.Same(a.Prefs, PlayerPrefs.Store);
        }
        Assert.Null(World.Current);
        Assert.NotSame(a.Prefs, PlayerPrefs.Store); // outside any world: the process's own
        Assert.NotSame(a.Log, Logger.Shared);
    }

    [Fact]
    public void Worlds_running_frames_on_threads_at_once_each_see_only_their_own_state()
    {
        var worlds = Enumerable.Range(8, 6).Select(Make).ToList();
        var readers = worlds.Select(w => w.CreateObject("reader").AddComponent<Reader>()).ToList();
        // The limit equals the number of worlds, ids 8 to 13, so all six may run at once.
        Parallel.ForEach(worlds, new ParallelOptions { MaxDegreeOfParallelism = worlds.Count }, w => new HeadlessHost(w).Frames(2000));

        Assert.All(readers, r => Assert.Equal((2000, 2000), (r.Frames, r.Own)));
        Assert.All(worlds, w => Assert.Equal(2000, w.Prefs.GetInt("frames")));
    }
}
