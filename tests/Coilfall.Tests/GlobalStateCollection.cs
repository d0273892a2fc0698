namespace Orvel.Coilfall.Tests;

/// <summary>Tests that swap process-wide state (default store, resource overrides) run one at a time.</summary>
[CollectionDefinition("Global state", DisableParallelization = true)]
public sealed class GlobalStateCollection
{
}
