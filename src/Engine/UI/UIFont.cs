using Coilfall.Engine.Assets;
using Coilfall.Engine.Core;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Platform;
using Raylib_cs;

namespace Coilfall.Engine.UI;

/// <summary>
/// A TrueType font for UI text. Layout metrics come from the file itself (no window needed), so
/// headless runs lay text out exactly as the window does. In a window, glyphs are drawn from an
/// atlas that raylib rasterises at <see cref="AtlasPixelHeight"/> with the code points texts have
/// asked for so far; it is rebuilt when new ones appear. Glyph boxes are computed with the same
/// rounding the rasteriser uses, so a quad maps onto its atlas image exactly.
/// </summary>
public sealed class UIFont : Asset, IDisposable
{
    /// <summary>Height from descender to ascender of the atlas glyphs, in atlas pixels (raylib's font size).</summary>
    public const int AtlasPixelHeight = 96;

    /// <summary>Empty pixels around each glyph in the atlas, as raylib pads the fonts it loads.</summary>
    private const int GlyphPadding = 4;

    /// <summary>Drawn for characters the font lacks.</summary>
    public const int FallbackCodepoint = '?';

    private readonly TrueTypeFile file;
    private readonly float atlasScale;
    private readonly Dictionary<int, GlyphMetrics> glyphs = new();
    private readonly HashSet<int> wanted = new();
    private readonly Dictionary<int, Rectangle> atlasRects = new();
    private byte[]? wholeFile;
    private Font atlas;
    private bool atlasLoaded;
    private bool atlasStale = true;
    private IntPtr atlasWindow;

    private static readonly object aheadGate = new();
    private static readonly List<(string Path, Task<AtlasImage?> Image)> ahead = new();

    static UIFont()
    {
        ContentAssets.RegisterLoader(typeof(UIFont), static path => FromFile(path));
    }

    private UIFont(string path, FontBytes bytes)
    {
        FilePath = path;
        file = new TrueTypeFile(bytes);
        atlasScale = AtlasPixelHeight / (float)(file.Ascender - file.Descender);
        for (int c = 32; c < 127; c++)
        {
            wanted.Add(c);
        }
    }

    /// <summary>
    /// Opens a font file. Layout reads its small tables and the headers of the glyphs it meets; the
    /// whole file is read only when an atlas is rasterised from it (never in a run without a window).
    /// </summary>
    public static UIFont FromFile(string path)
    {
        FontBytes bytes = FontBytes.Open(path);
        try
        {
            return new UIFont(path, bytes);
        }
        catch
        {
            bytes.Dispose();
            throw;
        }
    }

    /// <summary>The font at a content address ("Fonts/UIFont" or "Fonts/UIFont.ttf"), loaded once and shared.</summary>
    public static UIFont Load(string address)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        string resolved = address;
        if (!Path.HasExtension(address) && !File.Exists(EnginePaths.ContentPath(address)))
        {
            resolved = address + ".ttf";
        }
        return ContentAssets.Load<UIFont>(resolved);
    }

    public string FilePath { get; }

    public int UnitsPerEm => file.UnitsPerEm;

    public int Ascender => file.Ascender;

    /// <summary>Below the baseline: negative font units.</summary>
    public int Descender => file.Descender;

    public int LineGap => file.LineGap;

    /// <summary>Bumped whenever the atlas is rebuilt, so cached atlas rectangles can be refreshed.</summary>
    public int AtlasVersion { get; private set; }

    public bool HasCharacter(int codepoint) => file.GlyphIndex(codepoint) != 0;

    /// <summary>Width of one line of text at <paramref name="fontSize"/> pixels per em (missing characters measured as the fallback).</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        float scale = fontSize / UnitsPerEm;
        float width = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = ReadCodepoint(text, ref i);
            width += GetGlyph(cp).Advance * scale;
        }
        return width;
    }

    /// <summary>The code point at <paramref name="i"/>, joining a surrogate pair (and moving past its second half).</summary>
    internal static int ReadCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }
        return c;
    }

    /// <summary>Metrics of the glyph drawn for <paramref name="codepoint"/> (the fallback glyph when the font has none).</summary>
    internal GlyphMetrics GetGlyph(int codepoint)
    {
        if (glyphs.TryGetValue(codepoint, out GlyphMetrics m))
        {
            return m;
        }
        int glyph = file.GlyphIndex(codepoint);
        int drawn = codepoint;
        if (glyph == 0 && !char.IsControl((char)Math.Min(codepoint, 0xFFFF)))
        {
            drawn = FallbackCodepoint;
            glyph = file.GlyphIndex(FallbackCodepoint);
        }
        m = new GlyphMetrics { Codepoint = drawn, Advance = glyph == 0 ? 0 : file.AdvanceWidth(glyph) };
        if (glyph != 0 && file.TryGetGlyphBox(glyph, out int x0, out int y0, out int x1, out int y1))
        {
            // The rasteriser's box: font units scaled in single precision, rounded outwards, y down.
            m.X0 = (int)MathF.Floor(x0 * atlasScale);
            m.Y0 = (int)MathF.Floor(-y1 * atlasScale);
            m.X1 = (int)MathF.Ceiling(x1 * atlasScale);
            m.Y1 = (int)MathF.Ceiling(-y0 * atlasScale);
        }
        glyphs[codepoint] = m;
        return m;
    }

    /// <summary>Label units per atlas pixel at <paramref name="fontSize"/> pixels per em.</summary>
    internal float AtlasToLabel(float fontSize) => fontSize / UnitsPerEm / atlasScale;

    /// <summary>
    /// Asks for the characters of <paramref name="text"/> to be in the atlas from its next build on.
    /// A character first drawn later rebuilds the atlas then (about a tenth of a second under
    /// software rendering), so screens that open during play prepare their texts ahead.
    /// </summary>
    public void Prepare(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = ReadCodepoint(text, ref i);
            if (cp >= 32)
            {
                Request(cp);
            }
        }
    }

    /// <summary>Asks for a code point to be in the next atlas.</summary>
    internal void Request(int codepoint)
    {
        if (wanted.Add(codepoint))
        {
            atlasStale = true;
        }
    }

    /// <summary>The atlas texture, (re)built first if needed; false without a window.</summary>
    internal bool TryGetAtlas(out Texture2D texture)
    {
        texture = default;
        if (!Raylib.IsWindowReady())
        {
            return false;
        }
        IntPtr window = WindowHandle();
        if (atlasLoaded && window != atlasWindow)
        {
            // The window the atlas belonged to is gone with its textures.
            atlasLoaded = false;
            atlasStale = true;
        }
        if (!atlasLoaded || atlasStale)
        {
            BuildAtlas(window);
        }
        texture = atlas.Texture;
        return atlasLoaded;
    }

    private static unsafe IntPtr WindowHandle() => (IntPtr)Raylib.GetWindowHandle();

    internal Rectangle GetAtlasRect(int codepoint) => atlasRects.TryGetValue(codepoint, out Rectangle r) ? r : default;

    private void BuildAtlas(IntPtr window)
    {
        if (atlasLoaded)
        {
            Raylib.UnloadFont(atlas);
            atlasLoaded = false;
        }
        var codepoints = new List<int>(wanted.Count);
        foreach (int cp in wanted)
        {
            if (file.GlyphIndex(cp) != 0)
            {
                codepoints.Add(cp);
            }
        }
        codepoints.Sort();
        int[] array = codepoints.ToArray();
        atlasStale = false;
        atlasWindow = window;
        if (!LoadAtlas(array, out atlas))
        {
            EngineLog.Error($"could not build the glyph atlas of {FilePath}");
            return;
        }
        Raylib.SetTextureFilter(atlas.Texture, TextureFilter.Trilinear);
        atlasRects.Clear();
        foreach (int cp in array)
        {
            atlasRects[cp] = Raylib.GetGlyphAtlasRec(atlas, cp);
        }
        atlasLoaded = true;
        AtlasVersion++;
    }

    /// <summary>
    /// Starts rasterising, on a worker, the atlas image a font file's first text needs (the code
    /// points every font asks for from the start), so that the first frame with text only uploads
    /// it. The image waits for the font's first atlas build, which takes it when it was made from
    /// the same file for the same code points, and frees it otherwise.
    /// </summary>
    public static void BuildFirstAtlasAhead(string path)
    {
        string full = Path.GetFullPath(path);
        Task<AtlasImage?> task = Task.Run(() =>
        {
            try
            {
                byte[] data = File.ReadAllBytes(full);
                var font = new TrueTypeFile(data);
                var codepoints = new List<int>();
                for (int c = 32; c < 127; c++)
                {
                    if (font.GlyphIndex(c) != 0)
                    {
                        codepoints.Add(c);
                    }
                }
                return RasteriseAtlas(data, codepoints.ToArray());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                return null;
            }
        });
        lock (aheadGate)
        {
            ahead.Add((full, task));
        }
    }

    /// <summary>The atlas image built ahead for this file and these code points, if one was; others of this file are freed.</summary>
    private AtlasImage? TakeAtlasBuiltAhead(int[] codepoints)
    {
        string full = Path.GetFullPath(FilePath);
        AtlasImage? found = null;
        lock (aheadGate)
        {
            for (int i = ahead.Count - 1; i >= 0; i--)
            {
                if (ahead[i].Path != full)
                {
                    continue;
                }
                Task<AtlasImage?> task = ahead[i].Image;
                try
                {
                    task.Wait();
                }
                catch (AggregateException)
                {
                    // A file the worker could not read or parse: the atlas is built here, and fails here with its message.
                }
                AtlasImage? image = task.IsCompletedSuccessfully ? task.Result : null;
                ahead.RemoveAt(i);
                wholeFile ??= image?.FontFile;
                if (found is null && image is not null && image.Codepoints.AsSpan().SequenceEqual(codepoints))
                {
                    found = image;
                }
                else
                {
                    image?.Free();
                }
            }
        }
        return found;
    }

    /// <summary>
    /// Rasterises the glyphs into one atlas image and uploads it with its mipmaps, made here by
    /// averaging each 2×2 block of the level above (what a GPU's own mipmap generation does).
    /// Asking the GPU for them instead costs about a tenth of a second under software rendering,
    /// on the first frame that shows text.
    /// </summary>
    private unsafe bool LoadAtlas(int[] codepoints, out Font font)
    {
        font = default;
        // The whole file is held from the first atlas on (the one built ahead hands over the bytes it
        // was made from), so a later atlas does not put another copy of it on the large-object heap.
        AtlasImage? built = TakeAtlasBuiltAhead(codepoints) ?? RasteriseAtlas(wholeFile ??= file.ReadAll(), codepoints);
        if (built is null)
        {
            return false;
        }
        Texture2D texture = Raylib.LoadTextureFromImage(built.Image);
        Raylib.UnloadImage(built.Image);
        // Laid out as raylib lays out a font it loads itself, so that unloading it frees everything.
        font = new Font
        {
            BaseSize = AtlasPixelHeight,
            GlyphCount = codepoints.Length,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = built.Recs,
            Glyphs = built.Glyphs,
        };
        return texture.Id != 0 && Raylib.IsFontValid(font);
    }

    /// <summary>The glyphs of <paramref name="codepoints"/> rasterised into one image with its mip chain; no window needed.</summary>
    private static unsafe AtlasImage? RasteriseAtlas(byte[] data, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(bytes, data.Length, AtlasPixelHeight, points, codepoints.Length, FontType.Default);
        }
        if (glyphs is null)
        {
            return null;
        }
        Rectangle* recs = null;
        Raylib_cs.Image image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, AtlasPixelHeight, GlyphPadding, 0);
        if (image.Format == PixelFormat.UncompressedGrayAlpha)
        {
            AddMipmaps(ref image);
        }
        return new AtlasImage(codepoints, glyphs, recs, image, data);
    }

    /// <summary>
    /// Appends the mipmap chain down to 1×1 to a grey-alpha atlas image, each level right after the
    /// one above it as the texture upload expects. Each texel is the mean of the 2×2 texels above it
    /// (the last row or column repeated where a size is odd); grey and alpha are averaged alike.
    /// </summary>
    private static unsafe void AddMipmaps(ref Raylib_cs.Image image)
    {
        const int texel = 2;
        int levels = 1;
        long total = 0;
        for (int w = image.Width, h = image.Height; ; levels++)
        {
            total += (long)w * h * texel;
            if (w == 1 && h == 1)
            {
                break;
            }
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        byte* chain = (byte*)Raylib.MemAlloc((uint)total);
        if (chain is null)
        {
            return;
        }
        long first = (long)image.Width * image.Height * texel;
        Buffer.MemoryCopy(image.Data, chain, total, first);
        byte* above = chain;
        byte* level = chain + first;
        int aw = image.Width, ah = image.Height;
        for (int i = 1; i < levels; i++)
        {
            int lw = Math.Max(1, aw / 2), lh = Math.Max(1, ah / 2);
            for (int y = 0; y < lh; y++)
            {
                int y0 = Math.Min(2 * y, ah - 1), y1 = Math.Min(2 * y + 1, ah - 1);
                byte* row0 = above + ((long)y0 * aw * texel);
                byte* row1 = above + ((long)y1 * aw * texel);
                byte* output = level + ((long)y * lw * texel);
                for (int x = 0; x < lw; x++)
                {
                    int x0 = Math.Min(2 * x, aw - 1) * texel, x1 = Math.Min(2 * x + 1, aw - 1) * texel;
                    for (int c = 0; c < texel; c++)
                    {
                        output[(x * texel) + c] = (byte)((row0[x0 + c] + row0[x1 + c] + row1[x0 + c] + row1[x1 + c] + 2) >> 2);
                    }
                }
            }
            above = level;
            level += (long)lw * lh * texel;
            aw = lw;
            ah = lh;
        }
        Raylib.MemFree(image.Data);
        image.Data = chain;
        image.Mipmaps = levels;
    }

    public void Dispose()
    {
        if (atlasLoaded && Raylib.IsWindowReady() && WindowHandle() == atlasWindow)
        {
            Raylib.UnloadFont(atlas);
        }
        atlasLoaded = false;
        file.Dispose();
    }

    /// <summary>A rasterised atlas in native memory: the glyph data and rectangles a font keeps, and the image to upload.</summary>
    private sealed unsafe class AtlasImage(int[] codepoints, GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image image, byte[] fontFile)
    {
        public int[] Codepoints { get; } = codepoints;

        /// <summary>The font file's bytes the glyphs were rasterised from.</summary>
        public byte[] FontFile { get; } = fontFile;

        public GlyphInfo* Glyphs { get; } = glyphs;

        public Rectangle* Recs { get; } = recs;

        public Raylib_cs.Image Image { get; } = image;

        public void Free()
        {
            Raylib.UnloadFontData(Glyphs, Codepoints.Length);
            Raylib.MemFree(Recs);
            Raylib.UnloadImage(Image);
        }
    }

    /// <summary>Layout metrics of one glyph: advance in font units, box in atlas pixels (y down from the baseline).</summary>
    internal struct GlyphMetrics
    {
        public int Codepoint;
        public int Advance;
        public int X0;
        public int Y0;
        public int X1;
        public int Y1;

        public readonly bool HasImage => X1 > X0 && Y1 > Y0;
    }
}
