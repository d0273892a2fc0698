using Coilfall.Engine.Resources;

namespace Orvel.Coilfall;

/// <summary>Player magnet tuning.</summary>
public sealed class MangnetConfig
{
    /// <summary>Player magnet speed per pixel of drag.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Turn rate per pixel of drag.</summary>
    public float AngularSpeed { get; set; } = 1f;

    /// <summary>Reads this section from the current value of <paramref name="json"/> (null for a JSON null).</summary>
    internal static MangnetConfig? Read(ref JsonObjectReader json)
    {
        if (!json.BeginObject(typeof(MangnetConfig).FullName!))
        {
            return null;
        }
        var config = new MangnetConfig();
        while (json.NextMember(out string name))
        {
            if (json.Is(name, nameof(Speed)))
            {
                config.Speed = json.Single();
            }
            else if (json.Is(name, nameof(AngularSpeed)))
            {
                config.AngularSpeed = json.Single();
            }
            else
            {
                json.Skip();
            }
        }
        return config;
    }
}
