using Coilfall.Engine.Resources;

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

    /// <summary>Reads this section from the current value of <paramref name="json"/> (null for a JSON null).</summary>
    internal static CubeConfig? Read(ref JsonObjectReader json)
    {
        if (!json.BeginObject(typeof(CubeConfig).FullName!))
        {
            return null;
        }
        var config = new CubeConfig();
        while (json.NextMember(out string name))
        {
            if (json.Is(name, nameof(Offset)))
            {
                config.Offset = json.Single();
            }
            else if (json.Is(name, nameof(Size)))
            {
                config.Size = json.Single();
            }
            else if (json.Is(name, nameof(EraseCountPerFrame)))
            {
                config.EraseCountPerFrame = json.Int32();
            }
            else if (json.Is(name, nameof(EraseDuration)))
            {
                config.EraseDuration = json.Single();
            }
            else
            {
                json.Skip();
            }
        }
        return config;
    }
}
