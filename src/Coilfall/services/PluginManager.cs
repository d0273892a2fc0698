using System.Net;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Sdk.Bridge;

namespace QV;

/// <summary>The platform's native calls: the bundle version, the clipboard and sharing to two social services.</summary>
public static class PluginManager
{
    /// <summary>Host of the short-message service's post address.</summary>
    public static string TwitterHost { get; set; } = "twitter.com";

    /// <summary>Host of the chat service's message address.</summary>
    public static string LineHost { get; set; } = "line.me";

    /// <summary>The application's version name.</summary>
    public static string GetBundleVersion() => PlatformInfo.BundleVersion;

    /// <summary>Puts <paramref name="text"/> on the clipboard as plain text; returns at once.</summary>
    public static void SetClipBoard(string text) => Clipboard.SetText(text ?? "");

    /// <summary>Opens the post address with <paramref name="text"/>; <paramref name="path"/> is not used.</summary>
    public static void PostToTwitter(string text, string? path = null)
    {
        _ = path;
        BrowserOpener.Open("https://" + TwitterHost + "/intent/tweet?text=" + Escape(text));
    }

    public static void PostTextToLine(string text) => BrowserOpener.Open("http://" + LineHost + "/R/msg/text/?" + Escape(text));

    /// <summary>Image sharing does not exist on this platform.</summary>
    public static void PostImageToLine(string path) => _ = path;

    /// <summary>Form escaping of the text's UTF-8 bytes: a space becomes "+", other reserved bytes %XX.</summary>
    internal static string Escape(string? text) => WebUtility.UrlEncode(text ?? "");
}
