using Coilfall.Engine.Core;

namespace Orvel.Coilfall;

/// <summary>A stage's picture and the number of cubes that clears it.</summary>
public sealed class StageSetting
{
    [Serialize] public DotImageSettings? DotImage { get; set; }

    private int clearCubeCount = 100;

    /// <summary>Cubes to draw into the port; a negative target could never be reached, so it is refused.</summary>
    [Serialize]
    public int ClearCubeCount
    {
        get => clearCubeCount;
        set => clearCubeCount = value >= 0 ? value : throw new InvalidDataException($"ClearCubeCount must be 0 or more, not {value}");
    }
}
