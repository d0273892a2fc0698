using System.Text;
using Coilfall.Engine.Loop;
using Raylib_cs;

namespace Coilfall.Engine.Hosting;

/// <summary>
/// A short notice across the bottom of the window, drawn over everything else, for as long as its source
/// answers a text (for example that progress cannot be saved). Headless runs draw nothing. The text
/// is laid out again only when it or the screen changes, so a frame with an unchanged notice allocates
/// nothing. A long text is wrapped onto more lines rather than shrunk.
/// </summary>
public sealed unsafe class NoticeLayer : IScreenLayer
{
    private static readonly Color Back = new(150, 30, 30, 235);
    private static readonly Color Ink = new(255, 255, 255, 255);
    private const int Margin = 8;

    private readonly Func<string?> source;
    private readonly Func<int>? bottomInset;
    private string? shown;
    private int shownWidth;
    private int shownSize;
    private byte[][] lines = [];
    private int[] lineWidths = [];

    /// <param name="bottomInset">Pixels at the bottom of the screen the notice stays above (a banner); none when null.</param>
    public NoticeLayer(Func<string?> source, Func<int>? bottomInset = null)
    {
        this.source = source;
        this.bottomInset = bottomInset;
    }

    /// <summary>Drawn after the UI and the SDK overlays.</summary>
    public int Order => 10_000;

    /// <summary>The text on screen now, or null when the notice is hidden.</summary>
    public string? Text => source();

    /// <summary>Adds a notice showing <paramref name="source"/>'s text to <paramref name="runtime"/>'s screen layers.</summary>
    public static NoticeLayer Attach(EngineRuntime runtime, Func<string?> source, Func<int>? bottomInset = null)
    {
        var layer = new NoticeLayer(source, bottomInset);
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
        int size = Math.Max(12, screenHeight / 48);
        if (!string.Equals(text, shown, StringComparison.Ordinal) || screenWidth != shownWidth || size != shownSize)
        {
            shown = text;
            shownWidth = screenWidth;
            shownSize = size;
            Layout(text, screenWidth - 2 * Margin, size);
        }
        int lineHeight = size + size / 4;
        int height = lines.Length * lineHeight + size / 2;
        // At the bottom, where the game keeps no controls, just above the banner.
        int top = Math.Max(0, screenHeight - Math.Max(0, bottomInset?.Invoke() ?? 0) - height);
        Raylib.DrawRectangle(0, top, screenWidth, height, Back);
        for (int i = 0; i < lines.Length; i++)
        {
            fixed (byte* p = lines[i])
            {
                Raylib.DrawText((sbyte*)p, Math.Max(Margin, (screenWidth - lineWidths[i]) / 2), top + size / 4 + i * lineHeight, size, Ink);
            }
        }
    }

    /// <summary>Breaks the text at spaces into lines that fit <paramref name="width"/>, so it stays readable at any length.</summary>
    private void Layout(string text, int width, int size)
    {
        var wrapped = new List<string>();
        string line = "";
        foreach (string word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string longer = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Measure(longer, size) > width)
            {
                wrapped.Add(line);
                line = word;
            }
            else
            {
                line = longer;
            }
        }
        wrapped.Add(line);
        lines = wrapped.Select(l => Encoding.UTF8.GetBytes(l + "\0")).ToArray();
        lineWidths = wrapped.Select(l => Measure(l, size)).ToArray();
    }

    private static int Measure(string text, int size)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text + "\0");
        fixed (byte* p = bytes)
        {
            return Raylib.MeasureText((sbyte*)p, size);
        }
    }
}
