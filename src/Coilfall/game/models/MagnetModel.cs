namespace Orvel.Coilfall;

/// <summary>One magnet: its family and whether it is one of the stage's fixed magnets.</summary>
public sealed class MagnetModel
{
    public MagnetModel(int id, bool isFreeze)
    {
        Id = id;
        IsFreeze = isFreeze;
    }

    public int Id { get; }

    public bool IsFreeze { get; }
}
