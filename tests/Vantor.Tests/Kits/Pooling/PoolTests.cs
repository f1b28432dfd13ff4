/*
 * Checks how an ObjectPool and the static Pool.Release share objects: Get hands one out active,
 * and Release takes only the object, puts it back inactive if it came from a pool and destroys it
 * otherwise.
 */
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
        // The loose object is checked after a frame has run, not straight after its release.
        host.Frame();

        Assert.True(pooled.IsAlive);
        Assert.False(pooled.ActiveSelf);
        Assert.False(loose.IsAlive);
        Assert.Same(pooled, pool.Get());
        Assert.True(pooled.ActiveSelf);
        Assert.Equal(0, pool.IdleCount);
    }

    [Fact]
    public void An_object_released_twice_waits_once_in_its_pool()
    {
        var host = new HeadlessHost();
        var pool = new ObjectPool(host.World, new GameObject("ball"));
        var ball = pool.Get();
        Pool.Release(ball);
        Pool.Release(ball);
        Assert.Equal(1, pool.IdleCount);

        Assert.Same(ball, pool.Get());
        // Had the ball been stored twice, this Get would return it again and two users would hold
        // one object.
        var other = pool.Get();
        Assert.NotSame(ball, other);
        Assert.True(ball.ActiveSelf);

        // Back in use, it can be released again.
        Pool.Release(ball);
        Assert.Equal(1, pool.IdleCount);
    }
}
