namespace Orvel.Coilfall;

/// <summary>A stage's picture and the number of cubes that clears it.</summary>
public sealed class StageSetting
{
    public DotImageSettings? DotImage { get; set; }

    public int ClearCubeCount { get; set; } = 100;
}
