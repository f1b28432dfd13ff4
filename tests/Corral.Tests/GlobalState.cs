namespace Corral.Tests;

/// <summary>
/// Tests that read or set the process's own defaults (the process's log) or measure the process
/// (allocations while it plays) run one at a time; a simulation's state is its world's own.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalState
{
    public const string Name = "Global state";
}
