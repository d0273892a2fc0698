using System.Numerics;
using QV.Network;

namespace Orvel.Common;

/// <summary>The application-wide model: the UI's design sizes and the data the server hands out at the gate.</summary>
public static class GameModel
{
    public static Vector2 IdealScreenSize { get; } = new(1334, 750);

    public static Vector2 MaxScreenSize { get; } = new(1624, 750);

    public static string ResourceServerAddress { get; set; } = "";

    public static string WebviewServerAddress { get; set; } = "";

    public static string ResourceVersion { get; set; } = "";

    public static bool IsTutorialEnd { get; set; }

    public static int PolicyVersion { get; set; } = -1;

    public static float IdealAspectRate => IdealScreenSize.X / IdealScreenSize.Y;

    public static float MaxAspectRate => MaxScreenSize.X / MaxScreenSize.Y + 0.001f;

    /// <summary>Takes the resource and web-view addresses and the resource version from the gate-open response's data.</summary>
    public static void SetServerData(GateOpen.ResponseBody.BasicData basicData)
    {
        ArgumentNullException.ThrowIfNull(basicData);
        ResourceServerAddress = basicData.EpRes;
        WebviewServerAddress = basicData.EpWebview;
        ResourceVersion = basicData.ResVer;
    }
}
