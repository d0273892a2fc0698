using Coilfall.Engine.Core;

namespace Orvel.Coilfall;

/// <summary>A stage's picture and the number of cubes that clears it.</summary>
public sealed class StageSetting
{
    [Serialize] public DotImageSettings? DotImage { get; set; }

    [Serialize] public int ClearCubeCount { get; set; } = 100;
}
