using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Logging;
using Corral.Engine.Prefs;
using Vantor.Publisher;

namespace Corral.TestSupport;

/// <summary>
/// A test with a preference store and a publisher SDK of its own, handed to each world it builds
/// (<see cref="Adopt"/>); worlds keep their own state, so these tests run side by side.
/// </summary>
public abstract class WorldStateTest
{
    protected IPreferenceStore Store { get; set; } = new MemoryPreferenceStore();

    protected LocalPublisherSdk Sdk { get; } = new();

    /// <summary>Gives <paramref name="world"/> this test's store and SDK.</summary>
    protected virtual World Adopt(World world)
    {
        world.Prefs = Store;
        PublisherSdk.Use(world, Sdk);
        return world;
    }

    /// <summary>A headless host on a new world with this test's store and SDK.</summary>
    protected HeadlessHost NewHost(double frameTime = 1.0 / 60.0, Logger? log = null) =>
        new(Adopt(new World(log ?? new Logger(new MemorySink()))), frameTime);
}

/// <summary>Tests of the process's own defaults, read with no world current, run one at a time in this collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessState
{
    public const string Name = "Process state";
}

/// <summary>A test that uses the process's store and SDK (no world current): its store and SDK are the process's.</summary>
[Collection(ProcessState.Name)]
public abstract class ProcessStateTest : WorldStateTest
{
    protected ProcessStateTest()
    {
        PlayerPrefs.Store = Store;
        PublisherSdk.Api = Sdk;
    }

    /// <summary>Uses <paramref name="store"/> as this test's and the process's store from now on.</summary>
    protected void UseStore(IPreferenceStore store)
    {
        Store = store;
        PlayerPrefs.Store = store;
    }
}
