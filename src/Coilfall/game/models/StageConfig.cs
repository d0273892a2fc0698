using Coilfall.Engine.Resources;

namespace Orvel.Coilfall;

/// <summary>The stage run: stage numbers are 1..<see cref="Count"/>.</summary>
public sealed class StageConfig
{
    public int Count { get; set; } = 50;

    /// <summary>Reads this section from the current value of <paramref name="json"/> (null for a JSON null).</summary>
    internal static StageConfig? Read(ref JsonObjectReader json)
    {
        if (!json.BeginObject(typeof(StageConfig).FullName!))
        {
            return null;
        }
        var config = new StageConfig();
        while (json.NextMember(out string name))
        {
            if (json.Is(name, nameof(Count)))
            {
                config.Count = json.Int32();
            }
            else
            {
                json.Skip();
            }
        }
        return config;
    }
}
