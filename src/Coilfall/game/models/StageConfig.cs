namespace Orvel.Coilfall;

/// <summary>The stage run: stage numbers are 1..<see cref="Count"/>.</summary>
public sealed class StageConfig
{
    public int Count { get; set; } = 50;
}
