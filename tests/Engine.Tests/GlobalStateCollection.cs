namespace Coilfall.Engine.Tests;

/// <summary>Tests that use the process-wide engine runtime or other statics run one at a time.</summary>
[CollectionDefinition("Global state", DisableParallelization = true)]
public sealed class GlobalStateCollection
{
}
