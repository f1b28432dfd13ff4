/*
 * Checks that a behaviour's disabled state carries over from a template to its copies, and that
 * Find uses a child's present name.
 */
using Corral.Engine.Logging;

namespace Corral.Engine.Tests.Scene;

public sealed class TemplateCopyTests
{
    [Fact]
    public void A_behaviour_disabled_before_it_is_attached_or_in_a_template_stays_disabled_in_copies()
    {
        var template = new GameObject("T");
        // Enabled is set before the behaviour has an object, so attaching must not switch it back
        // on.
        var off = (Probe)template.AddComponent(new Probe { Enabled = false });
        var world = new World(new Logger());

        var copy = world.Instantiate(template).GetComponent<Probe>()!;

        Assert.False(off.Enabled);
        Assert.False(copy.Enabled);
        Assert.Equal(0, copy.Enables);
        copy.Enabled = true;
        // The count goes from 0 to 1: the copy's enable hook first runs when Enabled is set.
        Assert.Equal(1, copy.Enables);
    }

    [Fact]
    public void Find_follows_the_current_names_of_children()
    {
        var root = new GameObject("Root");
        var child = new GameObject("Before");
        child.Transform.SetParent(root.Transform);
        child.Name = "After";

        Assert.Same(child.Transform, root.Transform.Find("After"));
        Assert.Null(root.Transform.Find("Before"));
    }

    private sealed class Probe : Behaviour
    {
        public int Enables;

        protected override void OnEnable() => Enables++;
    }
}
