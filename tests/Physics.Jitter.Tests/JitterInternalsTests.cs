using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Corral.Physics.Jitter.Tests;

/// <summary>
/// The physics gives Jitter's own sets room ahead, reaching them by name: a Jitter upgrade that
/// renames one should fail here, not quietly bring back garbage in every frame a contact begins.
/// </summary>
public class JitterInternalsTests
{
    [Fact]
    public void The_sets_sized_ahead_are_still_where_the_physics_looks_for_them()
    {
        Assert.Equal(typeof(HashSet<RigidBody>), JitterPhysics.IslandBodySet?.FieldType);
        Assert.Equal(typeof(HashSet<Arbiter>), JitterPhysics.BodyContactSet?.FieldType);
        Assert.Equal(typeof(List<RigidBody>), JitterPhysics.BodyConnectionList?.FieldType);
        Assert.Equal(typeof(Island), JitterPhysics.IslandBodySet!.DeclaringType);
        var any = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        Assert.All(JitterPhysics.WorldLists, f => Assert.NotNull(f?.FieldType.GetMethod("EnsureCapacity", any, [typeof(int)])));
    }
}
