using Corral.Engine;
using Corral.Engine.Prefs;
using Corral.Game.Levels;
using Vantor.Publisher;

namespace Corral.Game.Tests;

/// <summary>
/// Tests that use process-wide state (the preference store, the publisher SDK, the scene
/// singletons and the global data cache) run one at a time in this collection, each from a clean start.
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
        GameManager.ResetStatics();
        GlobalVariableSingleton.ResetStatics();
        Corral.Game.Balls.InputManager.ResetStatics();
        Resources.Database = null;
    }

    protected IPreferenceStore Store { get; set; }

    protected LocalPublisherSdk Sdk { get; }
}
