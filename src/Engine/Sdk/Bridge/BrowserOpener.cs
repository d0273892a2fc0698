using System.Diagnostics;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Platform;

namespace Coilfall.Engine.Sdk.Bridge;

/// <summary>
/// Opens addresses in the platform's browser. Every address is recorded; with a window open it is
/// handed to the desktop's opener as one argument (never through a shell), and only web addresses are.
/// </summary>
public static class BrowserOpener
{
    private static readonly List<string> recorded = new();
    private static readonly object gate = new();

    public static IReadOnlyList<string> Recorded
    {
        get
        {
            lock (gate)
            {
                return recorded.ToArray();
            }
        }
    }

    public static void Open(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        lock (gate)
        {
            recorded.Add(url);
        }
        if (!PlatformInfo.HasWindow)
        {
            return;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.Warning($"browser: not a web address, not opened: {url}");
            return;
        }
        try
        {
            var start = new ProcessStartInfo(OpenerProgram()) { UseShellExecute = false };
            start.ArgumentList.Add(address.AbsoluteUri);
            using Process? process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.Warning($"browser: the desktop opener could not be started: {e.Message}");
        }
    }

    public static void ClearRecorded()
    {
        lock (gate)
        {
            recorded.Clear();
        }
    }

    private static string OpenerProgram() =>
        OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer.exe" : "xdg-open";
}
