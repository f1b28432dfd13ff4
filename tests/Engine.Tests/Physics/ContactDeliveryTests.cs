/*
 * Sends contact phases straight through World.SendCollision and SendTrigger, with no simulation
 * step, and reads what the behaviours on the target noted down. Small private behaviours each
 * override a few hooks and append a word to Seen, so the lists show which hooks ran and in what
 * order. The second test changes the component list during a delivery.
 */
using Corral.Engine.Physics;

namespace Corral.Engine.Tests.Physics;

/// <summary>Contact and overlap hooks reach every running behaviour that overrides them, however it inherits the override.</summary>
public class ContactDeliveryTests
{
    private class Listener : Behaviour
    {
        public readonly List<string> Seen = new();

        protected override void OnCollisionStay(Collision collision) => Seen.Add("stay");

        protected override void OnTriggerExit(Collider other) => Seen.Add("exit");
    }

    // Overrides nothing itself: the hooks come from its base class.
    private sealed class Inherits : Listener;

    /// <summary>
    /// Overrides a different hook from Listener, so a phase delivered to the wrong behaviours would
    /// show up in one of the lists.
    /// </summary>
    private sealed class EndsOnly : Behaviour
    {
        public readonly List<string> Seen = new();

        protected override void OnCollisionExit(Collision collision) => Seen.Add("end");
    }

    [Fact]
    public void Each_phase_reaches_the_behaviours_that_override_it_and_disabled_ones_get_nothing()
    {
        var world = new World();
        var target = world.CreateObject("target");
        var own = target.AddComponent<Listener>();
        var inherited = target.AddComponent<Inherits>();
        var ends = target.AddComponent<EndsOnly>();
        var off = target.AddComponent<Listener>();
        // Disabled before anything is sent, so its list has to stay empty.
        off.Enabled = false;
        var other = world.CreateObject("other").AddComponent<SphereCollider>();
        var collision = new Collision(other);

        foreach (var phase in new[] { ContactPhase.Begin, ContactPhase.Persist, ContactPhase.End })
        {
            world.SendCollision(target, phase, collision);
            world.SendTrigger(target, phase, other);
        }

        // Begin leaves no entry because no behaviour here overrides a hook for it. Persist gives
        // "stay" through the collision, End gives "exit" through the trigger.
        Assert.Equal(["stay", "exit"], own.Seen);
        Assert.Equal(["stay", "exit"], inherited.Seen);
        Assert.Equal(["end"], ends.Seen);
        Assert.Empty(off.Seen);
    }

    // Adds a listener to its own object when it hears a contact.
    private sealed class Grows : Behaviour
    {
        public Listener? Added;

        /// <summary>
        /// The right side runs only while Added is null, so a second contact does not add a second
        /// listener.
        /// </summary>
        protected override void OnCollisionStay(Collision collision) => Added ??= GameObject.AddComponent<Listener>();
    }

    [Fact]
    public void A_listener_added_by_a_hook_hears_the_same_contact_as_the_components_after_it()
    {
        var world = new World();
        var target = world.CreateObject("target");
        target.AddComponent<Grows>();
        var after = target.AddComponent<Listener>();
        var collision = new Collision(world.CreateObject("other").AddComponent<SphereCollider>());

        world.SendCollision(target, ContactPhase.Persist, collision);

        Assert.Equal(["stay"], after.Seen);
        // The new listener sits behind the component that added it, so the delivery still under
        // way has to reach it.
        Assert.Equal(["stay"], target.GetComponent<Grows>()!.Added!.Seen);
        world.SendCollision(target, ContactPhase.Persist, collision);
        // One more entry, not two: the listener is called once per delivery.
        Assert.Equal(["stay", "stay"], target.GetComponent<Grows>()!.Added!.Seen);
    }
}
