using System.Text;
using Coilfall.Engine.Loop;
using Raylib_cs;

namespace Coilfall.Engine.Hosting;

/// <summary>
/// A short notice over the top of the window, above everything else, for as long as its source
/// answers a text (for example that progress cannot be saved). Headless runs draw nothing. The text
/// is encoded again only when it changes, so a frame with an unchanged notice allocates nothing.
/// </summary>
public sealed unsafe class NoticeLayer : IScreenLayer
{
    private static readonly Color Back = new(150, 30, 30, 235);
    private static readonly Color Ink = new(255, 255, 255, 255);

    private readonly Func<string?> source;
    private string? shown;
    private byte[] encoded = [0];

    public NoticeLayer(Func<string?> source)
    {
        this.source = source;
    }

    /// <summary>Drawn after the UI and the SDK overlays.</summary>
    public int Order => 10_000;

    /// <summary>The text on screen now, or null when the notice is hidden.</summary>
    public string? Text => source();

    /// <summary>Adds a notice showing <paramref name="source"/>'s text to <paramref name="runtime"/>'s screen layers.</summary>
    public static NoticeLayer Attach(EngineRuntime runtime, Func<string?> source)
    {
        var layer = new NoticeLayer(source);
        runtime.ScreenLayers.Add(layer);
        return layer;
    }

    public void DrawScreen(int screenWidth, int screenHeight)
    {
        string? text = source();
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        if (!ReferenceEquals(text, shown))
        {
            shown = text;
            encoded = Encoding.UTF8.GetBytes(text + "\0");
        }
        int size = Math.Max(12, screenHeight / 48);
        fixed (byte* p = encoded)
        {
            // Long texts shrink to fit the width rather than run off the screen.
            int width = Raylib.MeasureText((sbyte*)p, size);
            while (width > screenWidth - 16 && size > 8)
            {
                size--;
                width = Raylib.MeasureText((sbyte*)p, size);
            }
            int height = size * 2;
            Raylib.DrawRectangle(0, 0, screenWidth, height, Back);
            Raylib.DrawText((sbyte*)p, Math.Max(8, (screenWidth - width) / 2), size / 2, size, Ink);
        }
    }
}
