using System.Numerics;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Mathematics;
using Coilfall.Engine.Platform;
using Raylib_cs;

namespace Coilfall.Engine.ImmediateGui;

/// <summary>
/// Draws the immediate-mode layer in the raylib window with the UI font. The glyph atlas holds the
/// code points seen so far; a text with a new one asks for a rebuild, made at the start of the next
/// pass (never while a frame's text is being batched), so such a character shows one frame late.
/// Without the font file raylib's built-in font is used (ASCII only).
/// </summary>
public sealed class RaylibGuiPainter : IGuiPainter, IDisposable
{
    /// <summary>Pixel size the atlas is rasterised at; text is scaled from it.</summary>
    private const int AtlasSize = 48;

    private readonly string fontAddress;
    private readonly HashSet<int> codepoints = new();
    private Font font;
    private bool fontLoaded;
    private bool fontStale = true;
    private bool fontMissing;

    public RaylibGuiPainter(string fontAddress = "Fonts/UIFont.ttf")
    {
        this.fontAddress = fontAddress;
        for (int c = 32; c < 127; c++)
        {
            codepoints.Add(c);
        }
    }

    /// <summary>Rebuilds the atlas when texts asked for new characters; call before the pass draws.</summary>
    public void BeginPass()
    {
        if (!fontStale || fontMissing)
        {
            return;
        }
        fontStale = false;
        string path;
        try
        {
            path = EnginePaths.ContentPath(fontAddress);
        }
        catch (ArgumentException)
        {
            fontMissing = true;
            return;
        }
        if (!File.Exists(path))
        {
            EngineLog.Warning($"immediate GUI font not found: {fontAddress}; using the built-in font");
            fontMissing = true;
            return;
        }
        if (fontLoaded)
        {
            Raylib.UnloadFont(font);
            fontLoaded = false;
        }
        int[] points = codepoints.Order().ToArray();
        font = Raylib.LoadFontEx(path, AtlasSize, points, points.Length);
        if (!Raylib.IsFontValid(font))
        {
            EngineLog.Error($"could not load the immediate GUI font {fontAddress}");
            fontMissing = true;
            return;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        fontLoaded = true;
    }

    private Font CurrentFont => fontLoaded ? font : Raylib.GetFontDefault();

    public float MeasureText(string text, float fontSize)
    {
        Request(text);
        return Raylib.MeasureTextEx(CurrentFont, text, fontSize, 0f).X;
    }

    public float LineHeight(float fontSize) => MathF.Ceiling(fontSize * 1.25f);

    public void FillRect(GuiRect rect, Mathematics.Color32 color) => Raylib.DrawRectangleRec(ToRectangle(rect), ToRaylib(color));

    public void OutlineRect(GuiRect rect, float thickness, Mathematics.Color32 color) =>
        Raylib.DrawRectangleLinesEx(ToRectangle(rect), thickness, ToRaylib(color));

    public void DrawText(string text, Vector2 position, float fontSize, Mathematics.Color32 color)
    {
        Request(text);
        Raylib.DrawTextEx(CurrentFont, text, position, fontSize, 0f, ToRaylib(color));
    }

    public void SetClip(GuiRect rect)
    {
        Raylib.EndScissorMode();
        Raylib.BeginScissorMode((int)MathF.Floor(rect.X), (int)MathF.Floor(rect.Y), (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));
    }

    public void ClearClip() => Raylib.EndScissorMode();

    public void Dispose()
    {
        if (fontLoaded && Raylib.IsWindowReady())
        {
            Raylib.UnloadFont(font);
        }
        fontLoaded = false;
    }

    private void Request(string text)
    {
        if (fontMissing)
        {
            return;
        }
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp >= 32 && codepoints.Add(cp))
            {
                fontStale = true;
            }
        }
    }

    private static Rectangle ToRectangle(GuiRect r) => new(r.X, r.Y, r.Width, r.Height);

    private static Raylib_cs.Color ToRaylib(Mathematics.Color32 c) => new(c.R, c.G, c.B, c.A);
}
