/*
 * Checks the services a World holds, one per type. The tests cover setting, removing with null,
 * making on demand, and reading on several threads during writes. Two empty private classes act as
 * the keys.
 */
namespace Corral.Engine.Tests.Scene;

public class WorldServicesTests
{
    private sealed class Sdk;

    private sealed class Recorder;

    [Fact]
    public void Each_type_has_one_service_per_world_and_none_removes_it()
    {
        var a = new World().Services;
        var b = new World().Services;
        var sdk = new Sdk();
        Assert.Null(a.Get<Sdk>());

        a.Set(sdk);
        Assert.Same(sdk, a.Get<Sdk>());
        Assert.Null(a.Get<Recorder>());
        Assert.Null(b.Get<Sdk>());

        a.Set<Sdk>(null);
        Assert.Null(a.Get<Sdk>());
        b.Set<Recorder>(null); // removing what was never there is nothing
        Assert.Null(b.Get<Recorder>());
    }

    [Fact]
    public void Get_or_add_makes_the_service_once_and_keeps_one_set_before()
    {
        var services = new World().Services;
        int made = 0;
        var first = services.GetOrAdd(() => { made++; return new Recorder(); });
        // A second run of the factory would raise made to 2, so the count shows that the stored
        // instance was returned.
        Assert.Same(first, services.GetOrAdd(() => { made++; return new Recorder(); }));
        Assert.Equal(1, made);

        var sdk = new Sdk();
        services.Set(sdk);
        Assert.Same(sdk, services.GetOrAdd(() => new Sdk()));
    }

    [Fact]
    public async Task Readers_on_other_threads_see_a_service_whole_while_others_are_set()
    {
        var services = new World().Services;
        var sdk = new Sdk();
        // Set before the readers start and not changed again, so any other result, null included,
        // counts as wrong.
        services.Set(sdk);
        using var stop = new CancellationTokenSource();
        int wrong = 0;
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                if (!ReferenceEquals(services.Get<Sdk>(), sdk))
                    Interlocked.Increment(ref wrong);
            }
        })).ToArray();
        // Adds a Recorder on even turns and removes it on odd ones, so the store keeps changing
        // under the readers while their own entry stays.
        for (int i = 0; i < 2000; i++)
            services.Set(i % 2 == 0 ? new Recorder() : null);
        stop.Cancel();
        await Task.WhenAll(readers);
        Assert.Equal(0, wrong);
    }
}
