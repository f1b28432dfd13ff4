using System.Collections.Concurrent;
using System.Reflection;

namespace Corral.Engine.Physics;

/// <summary>Helpers for physics backends: who listens for contact hooks, and late registration.</summary>
public static class PhysicsHooks
{
    private static readonly ConcurrentDictionary<Type, Listens> Cache = new();

    [Flags]
    private enum Listens : byte
    {
        None = 0,
        Contacts = 1,
        Overlaps = 2,
    }

    /// <summary>Whether a component on the object overrides a contact hook (enabled or not), so building a contact record is worth it.</summary>
    public static bool ListensForContacts(GameObject go) => Has(go, Listens.Contacts);

    /// <summary>Whether a component on the object overrides an overlap hook.</summary>
    public static bool ListensForOverlaps(GameObject go) => Has(go, Listens.Overlaps);

    /// <summary>
    /// Registers every running rigid body and collider of the world with <see cref="World.Physics"/>;
    /// for a backend attached after the scene was built. Already registered components are left alone.
    /// </summary>
    public static void RegisterExisting(World world)
    {
        foreach (var body in world.FindObjectsOfType<Rigidbody>())
            body.EnsureRegistered();
        foreach (var collider in world.FindObjectsOfType<Collider>())
            collider.EnsureRegistered();
        foreach (var joint in world.FindObjectsOfType<Joint>())
            joint.EnsureRegistered();
        foreach (var rope in world.FindObjectsOfType<Rope>())
            rope.EnsureRegistered();
        foreach (var quality in world.FindObjectsOfType<PhysicsQuality>())
            quality.EnsureRegistered();
    }

    private static bool Has(GameObject go, Listens what)
    {
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour b && (For(b.GetType()) & what) != 0)
                return true;
        }
        return false;
    }

    private static Listens For(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var result = Listens.None;
        if (Overrides(t, nameof(Behaviour.OnCollisionEnter), typeof(Collision)) || Overrides(t, nameof(Behaviour.OnCollisionStay), typeof(Collision)) || Overrides(t, nameof(Behaviour.OnCollisionExit), typeof(Collision)))
            result |= Listens.Contacts;
        if (Overrides(t, nameof(Behaviour.OnTriggerEnter), typeof(Collider)) || Overrides(t, nameof(Behaviour.OnTriggerStay), typeof(Collider)) || Overrides(t, nameof(Behaviour.OnTriggerExit), typeof(Collider)))
            result |= Listens.Overlaps;
        return result;
    });

    private static bool Overrides(Type type, string name, Type arg)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [arg]);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
