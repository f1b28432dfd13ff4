using Corral.Engine;
using Corral.Engine.Hosting;
using Vantor.Kits.Pooling;

namespace Vantor.Tests.Kits.Pooling;

public class PoolTests
{
    [Fact]
    public void Released_objects_return_to_their_pool_and_others_are_destroyed()
    {
        var host = new HeadlessHost();
        var pool = new ObjectPool(host.World, new GameObject("ball"));
        var pooled = pool.Get();
        var loose = host.World.CreateObject("loose");

        Pool.Release(pooled);
        Pool.Release(loose);
        host.Frame();

        Assert.True(pooled.IsAlive);
        Assert.False(pooled.ActiveSelf);
        Assert.False(loose.IsAlive);
        Assert.Same(pooled, pool.Get());
        Assert.True(pooled.ActiveSelf);
        Assert.Equal(0, pool.IdleCount);
    }
}
