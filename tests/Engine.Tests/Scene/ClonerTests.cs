/*
 * Checks what World.Instantiate copies from a template hierarchy. Holder offers one field for each
 * kind of case: plain values, references into and out of the hierarchy, collections, and fields
 * that are not authored. The tests fill a template, instantiate it and compare both sides, because
 * a copy must point at its own objects and must not share collections with the template or with
 * other copies.
 */
using System.Numerics;

namespace Corral.Engine.Tests.Scene;

public class ClonerTests
{
    /// <summary>
    /// A plain class held in Holder's list and map. Its target shows that references are mapped
    /// inside nested data too.
    /// </summary>
    [Serializable]
    public sealed class Entry
    {
        public string label = "";
        public GameObject? target;
    }

    public sealed class Holder : Behaviour
    {
        public int count;
        /// <summary>
        /// Private but marked as serialized, so its value is copied.
        /// </summary>
        [SerializeField] private float speed;
        public GameObject? sibling;
        public Holder? other;
        public Transform? anchor;
        public GameObject? outside;
        public List<Entry> entries = new();
        public int[] numbers = Array.Empty<int>();
        public Vector3 offset;
        public Dictionary<string, Entry> byName = new(StringComparer.OrdinalIgnoreCase);
        /// <summary>
        /// Public but marked as not serialized, so a copy starts again from the default of 0.
        /// </summary>
        [NonSerialized] public int runtimeOnly;
        /// <summary>
        /// Private and unmarked, so a copy keeps the initial value 7 whatever the template holds.
        /// </summary>
        private int hidden = 7;

        public float Speed { get => speed; set => speed = value; }
        public int Hidden { get => hidden; set => hidden = value; }
    }

    [Fact]
    public void Copies_authored_fields_and_maps_references_inside_the_hierarchy()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("root") { Tag = "Ball", Layer = 3 };
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        child.SetActive(false);
        var h = root.AddComponent<Holder>();
        var hc = child.AddComponent<Holder>();
        h.count = 5;
        h.Speed = 2.5f;
        h.sibling = child;
        h.other = hc;
        h.anchor = child.Transform;
        // This object is not below root, so the copy must keep the very same reference instead of
        // cloning it.
        h.outside = outside;
        h.entries.Add(new Entry { label = "a", target = child });
        h.numbers = new[] { 1, 2 };
        h.offset = Vector3.UnitY;
        h.runtimeOnly = 9;
        h.Hidden = 99;
        h.Enabled = false;

        var world = new World();
        var copy = world.Instantiate(root);
        var ch = copy.GetComponent<Holder>()!;
        var copyChild = copy.Transform.GetChild(0).GameObject;

        Assert.Equal(("root", "Ball", 3), (copy.Name, copy.Tag, copy.Layer));
        Assert.Equal((5, 2.5f, Vector3.UnitY, false), (ch.count, ch.Speed, ch.offset, ch.Enabled));
        Assert.Same(copyChild, ch.sibling);
        Assert.Same(copyChild.GetComponent<Holder>(), ch.other);
        Assert.Same(copyChild.Transform, ch.anchor);
        Assert.Same(outside, ch.outside);
        // The list has to be a new one, and the target of its entry has to be the copied child,
        // not the template's.
        Assert.NotSame(h.entries, ch.entries);
        Assert.Same(copyChild, Assert.Single(ch.entries).target);
        Assert.NotSame(h.numbers, ch.numbers);
        Assert.Equal(new[] { 1, 2 }, ch.numbers);
        Assert.Equal((0, 7), (ch.runtimeOnly, ch.Hidden)); // not authored: fresh values
        Assert.False(copyChild.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), copyChild.Transform.LocalPosition);
        Assert.Null(root.World); // the template stays a template
    }

    [Fact]
    public void Each_copy_gets_its_own_map_with_the_same_comparer_and_mapped_values()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform, false);
        var h = root.AddComponent<Holder>();
        h.byName["Start"] = new Entry { label = "a", target = child };

        var world = new World();
        var one = world.Instantiate(root).GetComponent<Holder>()!;
        var two = world.Instantiate(root).GetComponent<Holder>()!;
        one.byName["extra"] = new Entry();
        // The lower-case key finds the entry added as Start, so the copied map ignores case as
        // well. Changing the label must not reach the other copy or the template, which means the
        // entries are copied along with the map.
        one.byName["start"].label = "changed";

        Assert.NotSame(one.byName, two.byName);
        Assert.Same(StringComparer.OrdinalIgnoreCase, two.byName.Comparer);
        Assert.Equal(["Start"], two.byName.Keys);
        Assert.Equal("a", two.byName["START"].label);
        Assert.Equal("a", h.byName["Start"].label);
        // The target has to be the second copy's own child, not the template's or the first
        // copy's.
        Assert.Same(two.Transform.GetChild(0).GameObject, two.byName["Start"].target);
    }
}
