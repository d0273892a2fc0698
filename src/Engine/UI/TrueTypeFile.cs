using System.Buffers.Binary;

namespace Coilfall.Engine.UI;

/// <summary>
/// Reads what text layout needs from a TrueType font file, on the CPU and without a graphics
/// context: vertical metrics (hhea), advance widths (hmtx), character to glyph mapping (cmap
/// formats 4 and 12) and glyph boxes (the glyf headers). Outlines are not read; the window draws
/// glyphs from an atlas rasterised by raylib from the same file.
/// </summary>
internal sealed class TrueTypeFile : IDisposable
{
    private readonly FontBytes data;
    private readonly int glyf;
    private readonly int loca;
    private readonly int hmtx;
    private readonly int cmapSubtable;
    private readonly int cmapFormat;
    private readonly bool longLoca;
    private readonly int numberOfHMetrics;

    public TrueTypeFile(byte[] data)
        : this(FontBytes.Of(data))
    {
    }

    /// <summary>Reads the font from <paramref name="data"/>; the tables layout reads are kept in memory when it is a file on disk.</summary>
    public TrueTypeFile(FontBytes data)
    {
        this.data = data ?? throw new ArgumentNullException(nameof(data));
        int font = 0;
        if (data.Length >= 12 && Tag(0) == "ttcf")
        {
            font = (int)U32(12);
        }
        uint version = U32(font);
        if (version != 0x00010000 && version != 0x74727565)
        {
            throw new InvalidDataException("not a TrueType font with glyf outlines (OpenType CFF fonts are not supported)");
        }
        int tables = U16(font + 4);
        int head = 0, hhea = 0, maxp = 0, cmap = 0;
        for (int i = 0; i < tables; i++)
        {
            int record = font + 12 + i * 16;
            int offset = (int)U32(record + 8);
            string tag = Tag(record);
            if (tag != "glyf")
            {
                // Every table but the outlines is small and read again and again; a glyph's header is read when asked.
                data.Keep(offset, U32(record + 12));
            }
            switch (tag)
            {
                case "head": head = offset; break;
                case "hhea": hhea = offset; break;
                case "maxp": maxp = offset; break;
                case "cmap": cmap = offset; break;
                case "hmtx": hmtx = offset; break;
                case "loca": loca = offset; break;
                case "glyf": glyf = offset; break;
            }
        }
        if (head == 0 || hhea == 0 || maxp == 0 || cmap == 0 || hmtx == 0 || loca == 0 || glyf == 0)
        {
            throw new InvalidDataException("the font lacks one of the head, hhea, maxp, cmap, hmtx, loca and glyf tables");
        }
        UnitsPerEm = U16(head + 18);
        longLoca = S16(head + 50) != 0;
        Ascender = S16(hhea + 4);
        Descender = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        numberOfHMetrics = U16(hhea + 34);
        GlyphCount = U16(maxp + 4);
        (cmapSubtable, cmapFormat) = PickCmap(cmap);
    }

    public int UnitsPerEm { get; }

    public int Ascender { get; }

    /// <summary>Below the baseline: negative.</summary>
    public int Descender { get; }

    public int LineGap { get; }

    public int GlyphCount { get; }

    /// <summary>The whole file (for the rasteriser), read from disk when only its tables are held.</summary>
    public byte[] ReadAll() => data.ReadAll();

    public void Dispose() => data.Dispose();

    /// <summary>The glyph of a code point; 0 (the missing glyph) when the font has none.</summary>
    public int GlyphIndex(int codepoint) => cmapFormat == 12 ? LookupFormat12(codepoint) : LookupFormat4(codepoint);

    public int AdvanceWidth(int glyph)
    {
        int metric = Math.Min(glyph, numberOfHMetrics - 1);
        return U16(hmtx + metric * 4);
    }

    /// <summary>The glyph's box in font units; false for a glyph without outline (a space).</summary>
    public bool TryGetGlyphBox(int glyph, out int xMin, out int yMin, out int xMax, out int yMax)
    {
        xMin = yMin = xMax = yMax = 0;
        if (glyph < 0 || glyph >= GlyphCount)
        {
            return false;
        }
        long start, end;
        if (longLoca)
        {
            start = U32(loca + glyph * 4);
            end = U32(loca + glyph * 4 + 4);
        }
        else
        {
            start = U16(loca + glyph * 2) * 2L;
            end = U16(loca + glyph * 2 + 2) * 2L;
        }
        if (end <= start)
        {
            return false;
        }
        int g = glyf + (int)start;
        xMin = S16(g + 2);
        yMin = S16(g + 4);
        xMax = S16(g + 6);
        yMax = S16(g + 8);
        return true;
    }

    private (int Offset, int Format) PickCmap(int cmap)
    {
        int count = U16(cmap + 2);
        int best = 0, bestFormat = 0, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + i * 8;
            int platform = U16(record);
            int encoding = U16(record + 2);
            int offset = cmap + (int)U32(record + 4);
            int format = U16(offset);
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            if (rank > bestRank)
            {
                best = offset;
                bestFormat = format;
                bestRank = rank;
            }
        }
        if (bestRank == 0)
        {
            throw new InvalidDataException("the font has no Unicode character map");
        }
        return (best, bestFormat);
    }

    private int LookupFormat4(int codepoint)
    {
        if (codepoint is < 0 or > 0xFFFF)
        {
            return 0;
        }
        int t = cmapSubtable;
        int segments = U16(t + 6) / 2;
        int endCodes = t + 14;
        int startCodes = endCodes + segments * 2 + 2;
        int deltas = startCodes + segments * 2;
        int rangeOffsets = deltas + segments * 2;
        int lo = 0, hi = segments - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (U16(endCodes + mid * 2) < codepoint)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        int seg = lo;
        int start = U16(startCodes + seg * 2);
        if (codepoint < start || codepoint > U16(endCodes + seg * 2))
        {
            return 0;
        }
        int delta = S16(deltas + seg * 2);
        int rangeOffsetAt = rangeOffsets + seg * 2;
        int rangeOffset = U16(rangeOffsetAt);
        if (rangeOffset == 0)
        {
            return (codepoint + delta) & 0xFFFF;
        }
        int glyph = U16(rangeOffsetAt + rangeOffset + (codepoint - start) * 2);
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    private int LookupFormat12(int codepoint)
    {
        int t = cmapSubtable;
        long groups = U32(t + 12);
        long lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            long mid = (lo + hi) / 2;
            int g = t + 16 + (int)mid * 12;
            uint start = U32(g);
            uint end = U32(g + 4);
            if ((uint)codepoint < start)
            {
                hi = mid - 1;
            }
            else if ((uint)codepoint > end)
            {
                lo = mid + 1;
            }
            else
            {
                return (int)(U32(g + 8) + ((uint)codepoint - start));
            }
        }
        return 0;
    }

    // One character per byte.
    private string Tag(int at) => System.Text.Encoding.Latin1.GetString(data.Slice(at, 4));

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at, 2));

    private int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.Slice(at, 2));

    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));
}
