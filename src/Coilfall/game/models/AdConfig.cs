using Coilfall.Engine.Resources;

namespace Orvel.Coilfall;

/// <summary>How often interstitials follow clears.</summary>
public sealed class AdConfig
{
    /// <summary>An interstitial is due every this many clears.</summary>
    public int InterstitialInterval { get; set; } = 3;

    /// <summary>Reads this section from the current value of <paramref name="json"/> (null for a JSON null).</summary>
    internal static AdConfig? Read(ref JsonObjectReader json)
    {
        if (!json.BeginObject(typeof(AdConfig).FullName!))
        {
            return null;
        }
        var config = new AdConfig();
        while (json.NextMember(out string name))
        {
            if (json.Is(name, nameof(InterstitialInterval)))
            {
                config.InterstitialInterval = json.Int32();
            }
            else
            {
                json.Skip();
            }
        }
        return config;
    }
}
