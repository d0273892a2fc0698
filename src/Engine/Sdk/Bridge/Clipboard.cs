using Coilfall.Engine.Platform;
using Raylib_cs;

namespace Coilfall.Engine.Sdk.Bridge;

/// <summary>
/// The device's clipboard. Every text set is recorded; with a window open it also goes to the
/// desktop's clipboard through the window.
/// </summary>
public static class Clipboard
{
    private static readonly List<string> recorded = new();
    private static readonly object gate = new();

    /// <summary>The texts set so far, oldest first.</summary>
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

    /// <summary>The last text set, or "" when none was.</summary>
    public static string Text
    {
        get
        {
            lock (gate)
            {
                return recorded.Count == 0 ? "" : recorded[^1];
            }
        }
    }

    public static void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (gate)
        {
            recorded.Add(text);
        }
        if (PlatformInfo.HasWindow)
        {
            Raylib.SetClipboardText(text);
        }
    }

    public static void ClearRecorded()
    {
        lock (gate)
        {
            recorded.Clear();
        }
    }
}
