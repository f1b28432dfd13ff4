using Corral.Engine.Prefs;
using Vantor.Publisher;

namespace Vantor.Tests;

/// <summary>
/// Tests that use the process-wide preference store or publisher SDK run one at a time in this
/// collection, each with a fresh store and SDK.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalState
{
    public const string Name = "Global state";
}

[Collection(GlobalState.Name)]
public abstract class GlobalStateTest
{
    protected GlobalStateTest()
    {
        Store = new MemoryPreferenceStore();
        PlayerPrefs.Store = Store;
        Sdk = new LocalPublisherSdk();
        PublisherSdk.Api = Sdk;
    }

    protected IPreferenceStore Store { get; set; }

    protected LocalPublisherSdk Sdk { get; }

    /// <summary>Uses <paramref name="store"/> as the process-wide store from now on.</summary>
    protected void UseStore(IPreferenceStore store)
    {
        Store = store;
        PlayerPrefs.Store = store;
    }
}
