namespace Orvel.Coilfall;

/// <summary>Player magnet tuning.</summary>
public sealed class MangnetConfig
{
    /// <summary>Player magnet speed per pixel of drag.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Turn rate per pixel of drag.</summary>
    public float AngularSpeed { get; set; } = 1f;
}
