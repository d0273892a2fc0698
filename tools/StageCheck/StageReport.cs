namespace Coilfall.Tools.StageCheck;

/// <summary>What the check found for one stage; <see cref="Errors"/> is empty when the stage is sound.</summary>
public sealed record StageReport(
    int Number,
    int Width,
    int Height,
    int Cubes,
    int Target,
    int HeldAtStart,
    int Magnets,
    bool PortOnBoard,
    bool StartOnBoard,
    bool MagnetsOnBoard,
    bool PictureOnBoard,
    IReadOnlyList<string> Errors)
{
    public double Ratio => Cubes == 0 ? double.PositiveInfinity : (double)Target / Cubes;
}
