namespace Orvel.Coilfall;

/// <summary>Cube tuning: spacing, size and the end-of-stage erase.</summary>
public sealed class CubeConfig
{
    /// <summary>Gap between neighbouring cubes, world units.</summary>
    public float Offset { get; set; } = 0.05f;

    /// <summary>Edge length of a cube, world units.</summary>
    public float Size { get; set; } = 0.2f;

    /// <summary>Cubes sent to the suction port per frame when a stage ends.</summary>
    public int EraseCountPerFrame { get; set; } = 5;

    /// <summary>Seconds a cube takes to fly into the port, and the wait after the last batch.</summary>
    public float EraseDuration { get; set; } = 0.5f;
}
