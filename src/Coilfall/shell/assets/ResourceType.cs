namespace Orvel.Common.Asset;

/// <summary>Kinds of numbered templates that a <see cref="ResourceCommand{T}"/> can address.</summary>
public enum ResourceType
{
    None = 0,
    Worker = 1,
    WorkerBase = 2,
    Crystal = 3,
    World = 4,
}
