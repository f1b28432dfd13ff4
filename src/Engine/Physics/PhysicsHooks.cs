namespace Corral.Engine.Physics;

/// <summary>Helpers for physics backends: who listens for contact hooks, and late registration.</summary>
public static class PhysicsHooks
{
    /// <summary>Whether a component on the object overrides a contact hook (enabled or not), so building a contact record is worth it.</summary>
    public static bool ListensForContacts(GameObject go) => Has(go, Component.ContactHookBits);

    /// <summary>Whether a contact hook on the object may read its collision's points or impulse (see <see cref="ContactPointsUnreadAttribute"/>).</summary>
    public static bool ReadsContactPoints(GameObject go) => Has(go, Component.ContactPointsBit);

    /// <summary>Whether a component on the object overrides an overlap hook.</summary>
    public static bool ListensForOverlaps(GameObject go) => Has(go, Component.OverlapHookBits);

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

    private static bool Has(GameObject go, int bits)
    {
        foreach (var (c, _) in go.HookedComponents)
        {
            if ((c.PhysicsHookMask & bits) != 0)
                return true;
        }
        return false;
    }
}
