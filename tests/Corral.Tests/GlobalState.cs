namespace Corral.Tests;

/// <summary>
/// Tests that run the game in this process share its process-wide state (the preference store, the
/// resources, the publisher SDK, scene singletons), so they run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalState
{
    public const string Name = "Global state";
}
