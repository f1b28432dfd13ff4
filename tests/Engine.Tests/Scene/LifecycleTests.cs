/*
 * Plays small scenarios in a headless world and compares the order in which behaviour hooks ran
 * with a written expectation. Stage.Make puts a Recorder on each object it builds, and these
 * recorders write to the stage's one Journal, while Stage.Frame marks where frames begin. The
 * theory takes a scenario name from Expected, runs the delegate stored under that name in Plays,
 * and compares the journal joined by spaces. The facts after it use a new Stage each to check
 * cloning, templates and destruction.
 */
using Corral.Engine.Hosting;

namespace Corral.Engine.Tests.Scene;

public sealed class Journal : List<string>;

/// <summary>Records every hook it receives as "name:hook" in a shared journal.</summary>
public sealed class Recorder : Behaviour
{
    // A plain class (not [Serializable]) is shared by copies, so clones write to the same journal.
    public Journal Journal = new();
    /// <summary>
    /// The three callbacks run after their hook has been noted, so whatever a callback sets off is
    /// written behind the entry of the hook it ran in.
    /// </summary>
    public Action<Recorder>? OnUpdate;
    public Action<Recorder>? OnEnabling;
    public Action<Recorder>? OnAwaking;

    private void Note(string hook) => Journal.Add($"{ObjectName}:{hook}");

    protected override void Awake()
    {
        Note("Awake");
        OnAwaking?.Invoke(this);
    }
    protected override void OnEnable()
    {
        Note("OnEnable");
        OnEnabling?.Invoke(this);
    }
    protected override void Start() => Note("Start");
    protected override void Update()
    {
        Note("Update");
        OnUpdate?.Invoke(this);
    }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

public class LifecycleTests
{
    /// <summary>A world whose journal gets a "|" at every frame boundary, so one list shows the whole order.</summary>
    public sealed class Stage
    {
        public readonly HeadlessHost Host = new();
        public readonly Journal Journal = new();

        public World World => Host.World;

        public GameObject Make(string name, bool active = true, params GameObject[] children)
        {
            var go = new GameObject(name);
            // The journal is handed over while the object is still outside any world, so even
            // Awake goes to the stage's list and not to the recorder's own default one.
            go.AddComponent<Recorder>().Journal = Journal;
            foreach (var c in children)
                c.Transform.SetParent(go.Transform, false);
            // Comes after parenting and still outside the world, so neither value of active makes
            // a hook run here; hooks start with World.Add.
            go.SetActive(active);
            return go;
        }

        public void Frame()
        {
            // The bar goes in before the host runs. Entries ahead of the first bar therefore come
            // from adding or toggling objects, and hooks run at the end of a frame stand before
            // the next bar.
            Journal.Add("|");
            Host.Frame();
        }
    }

    /// <summary>
    /// Keys must equal the scenario names in Expected. A row there without a play fails with
    /// KeyNotFoundException, while a play without a row is not run by the theory.
    /// </summary>
    private static readonly Dictionary<string, Action<Stage>> Plays = new()
    {
        ["created active"] = s =>
        {
            s.World.Add(s.Make("A"));
            s.Frame();
            s.Frame();
        },
        ["created inactive, activated later"] = s =>
        {
            var a = s.World.Add(s.Make("A", active: false));
            s.Frame();
            a.SetActive(true);
            s.Frame();
        },
        ["created during a frame"] = s =>
        {
            var spawner = s.World.Add(s.Make("S"));
            spawner.GetComponent<Recorder>()!.OnUpdate = r =>
            {
                // Cleared first so that one N is spawned; left in place, S:Update in the second
                // frame would add another.
                r.OnUpdate = null;
                s.World.Add(s.Make("N"));
            };
            s.Frame();
            s.Frame();
        },
        ["destroyed during a frame"] = s =>
        {
            var d = s.World.Add(s.Make("D"));
            d.GetComponent<Recorder>()!.OnUpdate = r =>
            {
                // Destruction waits for the end of the frame, so D:LateUpdate still runs before
                // D:OnDisable and D:OnDestroy, and the second frame leaves a bare bar.
                s.World.Destroy(r.GameObject);
                Assert.True(r.GameObject.IsAlive); // usable until the frame ends
            };
            s.Frame();
            Assert.False(d.IsAlive);
            s.Frame();
        },
        ["parent deactivated, then re-enabled"] = s =>
        {
            var p = s.World.Add(s.Make("P", true, s.Make("C")));
            s.Frame();
            // C's own flag is not touched; it gets OnDisable and OnEnable through its parent.
            // Neither Awake nor Start is repeated when P comes back.
            p.SetActive(false);
            s.Frame();
            p.SetActive(true);
            s.Frame();
        },
        ["behaviour disabled, then re-enabled"] = s =>
        {
            var r = s.World.Add(s.Make("A")).GetComponent<Recorder>()!;
            s.Frame();
            r.Enabled = false;
            s.Frame();
            r.Enabled = true;
            s.Frame();
        },
        ["toggled off and on before its first frame"] = s =>
        {
            var r = s.World.Add(s.Make("A")).GetComponent<Recorder>()!;
            // Both setters act at once, giving OnDisable and a second OnEnable before the first
            // bar, yet Start must still run just once.
            r.Enabled = false;
            r.Enabled = true;
            s.Frame();
            s.Frame();
        },
        ["disabled from inside its first enable hook"] = s =>
        {
            var a = s.Make("A");
            var r = a.GetComponent<Recorder>()!;
            r.OnEnabling = self =>
            {
                // Cleared before disabling, so that setting Enabled to true later enables it for
                // good instead of switching it off again.
                self.OnEnabling = null;
                self.Enabled = false;
            };
            s.World.Add(a);
            s.Frame();
            r.Enabled = true;
            s.Frame();
        },
        ["disabled from inside its creation hook"] = s =>
        {
            var a = s.Make("A");
            var r = a.GetComponent<Recorder>()!;
            // Turned off during Awake, the recorder has not been enabled yet: OnEnable is held
            // back until Enabled becomes true, and no OnDisable is written.
            r.OnAwaking = self => self.Enabled = false;
            s.World.Add(a);
            s.Frame();
            r.Enabled = true;
            s.Frame();
        },
        ["object deactivated by an earlier creation hook"] = s =>
        {
            // The first recorder turns its object off; the second gets its creation hook only when the object is back.
            var a = new GameObject("A");
            // This recorder keeps its own default journal, so the single A:Awake in the expected
            // text belongs to the second recorder.
            a.AddComponent<Recorder>().OnAwaking = self => self.GameObject.SetActive(false);
            a.AddComponent<Recorder>().Journal = s.Journal;
            s.World.Add(a);
            s.Frame();
            a.SetActive(true);
            s.Frame();
        },
        ["disabled before its first frame"] = s =>
        {
            var r = s.World.Add(s.Make("A")).GetComponent<Recorder>()!;
            // Start is put off, not lost: the frame spent disabled stays empty, and Start runs in
            // the first frame after enabling.
            r.Enabled = false;
            s.Frame();
            r.Enabled = true;
            s.Frame();
        },
    };

    /// <summary>
    /// Within a frame the hooks run phase by phase over all objects, as in "P:Update C:Update
    /// P:LateUpdate C:LateUpdate". An object added during S:Update gets Awake and OnEnable on the
    /// spot, but has no LateUpdate in that frame and gets its Start at the beginning of the next.
    /// </summary>
    public static TheoryData<string, string> Expected => new()
    {
        { "created active", "A:Awake A:OnEnable | A:Start A:Update A:LateUpdate | A:Update A:LateUpdate" },
        { "created inactive, activated later", "| A:Awake A:OnEnable | A:Start A:Update A:LateUpdate" },
        { "created during a frame", "S:Awake S:OnEnable | S:Start S:Update N:Awake N:OnEnable S:LateUpdate | N:Start S:Update N:Update S:LateUpdate N:LateUpdate" },
        { "destroyed during a frame", "D:Awake D:OnEnable | D:Start D:Update D:LateUpdate D:OnDisable D:OnDestroy |" },
        {
            "parent deactivated, then re-enabled",
            "P:Awake C:Awake P:OnEnable C:OnEnable | P:Start C:Start P:Update C:Update P:LateUpdate C:LateUpdate " +
            "P:OnDisable C:OnDisable | P:OnEnable C:OnEnable | P:Update C:Update P:LateUpdate C:LateUpdate"
        },
        { "behaviour disabled, then re-enabled", "A:Awake A:OnEnable | A:Start A:Update A:LateUpdate A:OnDisable | A:OnEnable | A:Update A:LateUpdate" },
        { "disabled before its first frame", "A:Awake A:OnEnable A:OnDisable | A:OnEnable | A:Start A:Update A:LateUpdate" },
        { "toggled off and on before its first frame", "A:Awake A:OnEnable A:OnDisable A:OnEnable | A:Start A:Update A:LateUpdate | A:Update A:LateUpdate" },
        { "disabled from inside its first enable hook", "A:Awake A:OnEnable A:OnDisable | A:OnEnable | A:Start A:Update A:LateUpdate" },
        { "disabled from inside its creation hook", "A:Awake | A:OnEnable | A:Start A:Update A:LateUpdate" },
        { "object deactivated by an earlier creation hook", "| A:Awake A:OnEnable | A:Start A:Update A:LateUpdate" },
    };

    [Theory]
    [MemberData(nameof(Expected))]
    public void Hooks_run_in_the_documented_order(string scenario, string expected)
    {
        var stage = new Stage();
        Plays[scenario](stage);
        Assert.Equal(expected, string.Join(' ', stage.Journal));
    }

    [Fact]
    public void Instantiate_runs_every_creation_hook_before_any_enable_hook()
    {
        var s = new Stage();
        // Template and clone write to the same journal, so the exact text also shows that the
        // template ran no hook. K2 is inactive and leaves no entry.
        var template = s.Make("R", true, s.Make("K1"), s.Make("K2", active: false));
        s.World.Instantiate(template);
        Assert.Equal("R:Awake K1:Awake R:OnEnable K1:OnEnable", string.Join(' ', s.Journal));
        Assert.DoesNotContain(template, s.World.Roots);
    }

    [Fact]
    public void A_template_outside_the_world_runs_no_hooks()
    {
        var s = new Stage();
        s.Make("T");
        s.Frame();
        Assert.Equal("|", string.Join(' ', s.Journal));
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_and_hooks_that_throw_only_log()
    {
        var s = new Stage();
        var parent = s.World.Add(s.Make("P", true, s.Make("C")));
        var child = parent.Transform.GetChild(0).GameObject;
        child.AddComponent<Thrower>();
        // The exception from Thrower.Update must not escape this call; it has to turn up in the
        // world's log, under the object's and the behaviour's names.
        s.Frame();
        s.World.Destroy(parent);
        s.Frame();
        Assert.False(child.IsAlive);
        Assert.False(child.GetComponent<Recorder>().Exists());
        Assert.Empty(s.World.Roots);
        Assert.Contains(s.World.Log.Problems, p => p.Message.Contains("'C' (Thrower)") && p.Message.Contains("per-frame"));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Destroyed_component_is_not_found_and_its_object_lives_on()
    {
        var s = new Stage();
        var go = s.World.Add(s.Make("A"));
        var r = go.GetComponent<Recorder>()!;
        // Takes effect at the end of the frame: until then GetComponent still returns the
        // recorder, afterwards it returns null while the object stays alive.
        s.World.Destroy(r);
        Assert.Same(r, go.GetComponent<Recorder>());
        s.Frame();
        Assert.Null(go.GetComponent<Recorder>());
        Assert.True(go.IsAlive);
        Assert.False(r.Exists());
    }
}
