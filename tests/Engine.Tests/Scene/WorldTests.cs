/*
 * Tests World's scene loading, frames split in two, instantiation at a world pose, and lookups of
 * objects and components. Small private behaviours record what they see in their hooks, and the
 * tests compare those records or the state of the world afterwards. LoadSceneNow acts within the
 * call, while LoadScene waits for a frame to finish, so tests using the latter must run a frame
 * before checking the result.
 */
using System.Numerics;
using Corral.Engine.Hosting;

namespace Corral.Engine.Tests.Scene;

public class WorldTests
{
    private sealed class Marker : Behaviour
    {
        public int Id;
    }

    [Fact]
    public void Scene_load_replaces_objects_except_survivors_at_the_end_of_the_frame()
    {
        var host = new HeadlessHost();
        var world = host.World;
        world.Scenes.Register("One", w => w.CreateObject("one").AddComponent<Marker>().Id = 1);
        world.Scenes.Register("Two", w => w.CreateObject("two").AddComponent<Marker>().Id = 2);
        Assert.True(world.LoadSceneNow("One"));
        var keeper = world.CreateObject("keeper");
        // Without this the keeper would go with scene "One", in which it was made.
        world.DontDestroyOnLoad(keeper);
        var one = world.Find("one")!;

        world.LoadScene("Two");
        // The load is only queued so far; the old objects live until the frame has run.
        Assert.True(one.IsAlive);
        host.Frame();

        Assert.False(one.IsAlive);
        Assert.True(keeper.IsAlive);
        Assert.Equal(2, world.FindFirstObjectOfType<Marker>()!.Id);
        Assert.Equal("Two", world.ActiveSceneName);
    }

    private sealed class Journal : Behaviour
    {
        public readonly List<string> Seen = new();

        protected override void Start() => Seen.Add("start");

        protected override void FixedUpdate() => Seen.Add("step");

        protected override void Update() => Seen.Add($"update {Input.PointerHeld}");

        protected override void LateUpdate()
        {
            Seen.Add("late");
            // Destroys the object during the four-frame run, so the compared lists also cover the
            // end of its life and the frames after it.
            if (Time.FrameCount == 2)
                World!.Destroy(GameObject);
        }

        protected override void OnDestroy() => Seen.Add("destroyed");
    }

    [Fact]
    public void A_frame_begun_and_ended_apart_runs_as_a_whole_one_and_its_parts_keep_their_turn()
    {
        // Plays the same four frames either whole or as a begin and end pair, and returns what the
        // hooks recorded.
        List<string> Play(bool apart)
        {
            var host = new HeadlessHost();
            var journal = host.World.CreateObject("j").AddComponent<Journal>();
            // 1/60 s frames: one frame of six has no physics step.
            for (int i = 0; i < 4; i++)
            {
                if (!apart)
                {
                    host.World.RunFrame(1.0 / 60.0);
                    continue;
                }
                host.World.BeginFrame(1.0 / 60.0);
                // Written between the two halves to show that outside code can act there; it is
                // filtered out below, so the lists hold hook entries alone.
                journal.Seen.Add("| ");
                host.World.EndFrame();
            }
            return journal.Seen.Where(s => s != "| ").ToList();
        }
        Assert.Equal(Play(apart: false), Play(apart: true));

        var world = new HeadlessHost().World;
        var j = world.CreateObject("j").AddComponent<Journal>();
        // 0.02 s makes exactly one physics step. Start and FixedUpdate belong to the first half of
        // the frame, Update and LateUpdate to the second.
        world.BeginFrame(0.02);
        Assert.Equal(["start", "step"], j.Seen);
        // A frame that is open cannot be begun again, and one that is closed cannot be ended
        // again. The final list shows that neither refused call ran a hook.
        Assert.Throws<InvalidOperationException>(() => world.BeginFrame(0.02));
        world.EndFrame();
        Assert.Throws<InvalidOperationException>(world.EndFrame);
        Assert.Equal(["start", "step", "update False", "late"], j.Seen);
    }

    private sealed class LeavesSmoke : Behaviour
    {
        /// <summary>
        /// Makes a new object while the old scene is being torn down, so clearing must also catch
        /// objects that appear during the clearing.
        /// </summary>
        protected override void OnDestroy() => World!.CreateObject("smoke");
    }

    [Fact]
    public void Objects_made_by_destroy_hooks_during_a_scene_load_go_with_the_old_scene()
    {
        var host = new HeadlessHost();
        var world = host.World;
        world.Scenes.Register("One", w => w.CreateObject("one").AddComponent<LeavesSmoke>());
        world.Scenes.Register("Two", w => w.CreateObject("two"));
        world.LoadSceneNow("One");
        world.LoadScene("Two");
        host.Frame();
        Assert.Equal(new[] { "two" }, world.Roots.Select(r => r.Name));
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_an_error_and_changes_nothing()
    {
        var world = new World(new Logging.Logger());
        world.Scenes.Register("One", w => w.CreateObject("one"));
        world.LoadSceneNow("One");
        // Does not throw for an unknown name: the frame runs on, "one" stays, and the logged
        // problem names the scene asked for as well as the registered "One".
        world.LoadScene("Nope");
        world.RunFrame(0.016);
        Assert.NotNull(world.Find("one"));
        Assert.Contains(world.Log.Problems, p => p.Message.Contains("'Nope'") && p.Message.Contains("One"));
    }

    private sealed class PoseWitness : Behaviour
    {
        /// <summary>
        /// Keep the world position as seen inside each hook; a copy placed only after its hooks had
        /// run would show another position here.
        /// </summary>
        public Vector3 AtCreation, AtEnable;

        protected override void Awake() => AtCreation = Transform.Position;

        protected override void OnEnable() => AtEnable = Transform.Position;
    }

    [Fact]
    public void Instantiating_at_a_world_pose_under_a_parent_places_the_copy_before_its_hooks_run()
    {
        var world = new World();
        var parent = world.CreateObject("parent");
        // The parent is moved, scaled and turned, so the local position must be worked out. World
        // (1, 2, 3) is (-9, 2, 3) from the parent; undoing the quarter turn gives (-3, 2, -9), and
        // halving gives (-1.5, 1, -4.5).
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var template = new GameObject("t");
        template.AddComponent<PoseWitness>();
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);

        var copy = world.Instantiate(template, new Vector3(1, 2, 3), turn, parent.Transform);

        var witness = copy.GetComponent<PoseWitness>()!;
        Assert.Equal(new Vector3(1, 2, 3), witness.AtCreation, new Vector3Near(1e-4f));
        Assert.Equal(new Vector3(1, 2, 3), witness.AtEnable, new Vector3Near(1e-4f));
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position, new Vector3Near(1e-4f));
        // A quaternion and its negative describe the same rotation, so the absolute value of the
        // dot product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, copy.Transform.Rotation)) > 0.9999f);
        Assert.Same(parent.Transform, copy.Transform.Parent);
    }

    private sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code; a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    private sealed class Other : Behaviour;

    [Fact]
    public void Get_component_answers_the_first_live_match_as_components_come_and_go()
    {
        var world = new World();
        var go = world.CreateObject("o");
        Assert.Null(go.GetComponent<Marker>());
        var first = go.AddComponent<Marker>();
        Assert.Same(first, go.GetComponent<Marker>());
        go.AddComponent<Other>();
        var second = go.AddComponent<Marker>();
        Assert.Same(first, go.GetComponent<Marker>());
        Assert.NotNull(go.GetComponent<Other>());

        // Takes effect without a frame, so the next lookup must already pass over first and find
        // second.
        World.DestroyImmediate(first);
        Assert.Same(second, go.GetComponent<Marker>());
        // A lookup by base type takes the first live match in the order of adding: Other was added
        // before second.
        Assert.IsType<Other>(go.GetComponent<Behaviour>());
        World.DestroyImmediate(go);
        Assert.Null(go.GetComponent<Marker>()); // dead components stay listed on a dead object, but are no match
    }

    [Fact]
    public void Find_skips_inactive_objects_unless_asked()
    {
        var world = new World();
        var parent = world.CreateObject("p");
        var child = world.CreateObject("c", parent.Transform);
        child.AddComponent<Marker>().Id = 7;
        // Only the parent is switched off; the child's own flag stays set, yet the child counts as
        // inactive.
        parent.SetActive(false);
        Assert.Null(world.FindFirstObjectOfType<Marker>());
        Assert.Equal(7, world.FindFirstObjectOfType<Marker>(includeInactive: true)!.Id);
        // The search starts at the object itself: the Marker sits on child, not on its parent.
        Assert.Same(child.GetComponent<Marker>(), child.GetComponentInParent<Marker>(includeInactive: true));
        Assert.Null(child.GetComponentInParent<Marker>());
    }
}
