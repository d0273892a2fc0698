namespace Coilfall.Engine.Rendering;

/// <summary>
/// Decompresses a deflate stream into a buffer of the size the caller knows it must fill. It is
/// strict: anything not exactly right (a bad block type, an over-full code, a distance before the
/// start, a stream that is cut off, ends early or would write past the buffer) is answered with
/// false, never with a partly guessed result, so that a caller can hand such data to a more
/// forgiving decoder and keep that decoder's verdict.
/// </summary>
internal ref struct Inflater
{
    private const int MaxBits = 15;

    private static readonly ushort[] LengthBase = { 3, 4, 5, 6, 7, 8, 9, 10, 11, 13, 15, 17, 19, 23, 27, 31, 35, 43, 51, 59, 67, 83, 99, 115, 131, 163, 195, 227, 258 };
    private static readonly byte[] LengthExtra = { 0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4, 5, 5, 5, 5, 0 };
    private static readonly ushort[] DistanceBase = { 1, 2, 3, 4, 5, 7, 9, 13, 17, 25, 33, 49, 65, 97, 129, 193, 257, 385, 513, 769, 1025, 1537, 2049, 3073, 4097, 6145, 8193, 12289, 16385, 24577 };
    private static readonly byte[] DistanceExtra = { 0, 0, 0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10, 10, 11, 11, 12, 12, 13, 13 };
    private static readonly byte[] CodeLengthOrder = { 16, 17, 18, 0, 8, 7, 9, 6, 10, 5, 11, 4, 12, 3, 13, 2, 14, 1, 15 };

    private readonly ReadOnlySpan<byte> input;
    private readonly Span<byte> output;
    private int position;
    private ulong bits;
    private int bitCount;
    private int written;

    private Inflater(ReadOnlySpan<byte> input, Span<byte> output)
    {
        this.input = input;
        this.output = output;
    }

    /// <summary>
    /// Inflates the raw deflate stream <paramref name="deflate"/> into <paramref name="output"/>;
    /// true only when the stream is whole and fills the buffer exactly.
    /// </summary>
    public static bool TryInflate(ReadOnlySpan<byte> deflate, Span<byte> output)
    {
        var inflater = new Inflater(deflate, output);
        return inflater.Run() && inflater.written == output.Length;
    }

    private bool Run()
    {
        // Tables are reused by every block of the stream: symbols sorted by code, counts per length.
        Span<ushort> literalCounts = stackalloc ushort[MaxBits + 1];
        Span<ushort> literalSymbols = stackalloc ushort[288];
        Span<ushort> distanceCounts = stackalloc ushort[MaxBits + 1];
        Span<ushort> distanceSymbols = stackalloc ushort[32];
        Span<byte> lengths = stackalloc byte[288 + 32];
        bool last;
        do
        {
            if (!TryBits(1, out int final) || !TryBits(2, out int type))
            {
                return false;
            }
            last = final == 1;
            switch (type)
            {
                case 0:
                    if (!CopyStored())
                    {
                        return false;
                    }
                    break;
                case 1:
                    FixedLengths(lengths);
                    if (!Build(lengths[..288], literalCounts, literalSymbols) || !Build(lengths.Slice(288, 30), distanceCounts, distanceSymbols)
                        || !Codes(literalCounts, literalSymbols, distanceCounts, distanceSymbols))
                    {
                        return false;
                    }
                    break;
                case 2:
                    if (!ReadDynamicLengths(lengths, literalCounts, literalSymbols, out int literals, out int distances)
                        || !Build(lengths[..literals], literalCounts, literalSymbols)
                        || !Build(lengths.Slice(literals, distances), distanceCounts, distanceSymbols)
                        || !Codes(literalCounts, literalSymbols, distanceCounts, distanceSymbols))
                    {
                        return false;
                    }
                    break;
                default:
                    return false;
            }
        }
        while (!last);
        return true;
    }

    private bool TryBits(int count, out int value)
    {
        while (bitCount < count)
        {
            if (position >= input.Length)
            {
                value = 0;
                return false;
            }
            bits |= (ulong)input[position++] << bitCount;
            bitCount += 8;
        }
        value = (int)(bits & ((1UL << count) - 1));
        bits >>= count;
        bitCount -= count;
        return true;
    }

    private bool CopyStored()
    {
        // A stored block starts at the next byte; the bits left of the current one are dropped.
        bits >>= bitCount & 7;
        bitCount -= bitCount & 7;
        if (!TryBits(16, out int length) || !TryBits(16, out int complement) || (length ^ 0xFFFF) != complement)
        {
            return false;
        }
        // Whole bytes still held in the bit buffer come first.
        while (length > 0 && bitCount >= 8)
        {
            if (written >= output.Length)
            {
                return false;
            }
            output[written++] = (byte)bits;
            bits >>= 8;
            bitCount -= 8;
            length--;
        }
        if (length > input.Length - position || length > output.Length - written)
        {
            return false;
        }
        input.Slice(position, length).CopyTo(output[written..]);
        position += length;
        written += length;
        return true;
    }

    private static void FixedLengths(Span<byte> lengths)
    {
        lengths[..144].Fill(8);
        lengths[144..256].Fill(9);
        lengths[256..280].Fill(7);
        lengths[280..288].Fill(8);
        lengths.Slice(288, 30).Fill(5);
    }

    private bool ReadDynamicLengths(scoped Span<byte> lengths, scoped Span<ushort> counts, scoped Span<ushort> symbols, out int literals, out int distances)
    {
        literals = 0;
        distances = 0;
        if (!TryBits(5, out int hlit) || !TryBits(5, out int hdist) || !TryBits(4, out int hclen))
        {
            return false;
        }
        literals = hlit + 257;
        distances = hdist + 1;
        if (literals > 286 || distances > 30)
        {
            return false;
        }
        Span<byte> codeLengths = stackalloc byte[19];
        codeLengths.Clear();
        for (int i = 0; i < hclen + 4; i++)
        {
            if (!TryBits(3, out int length))
            {
                return false;
            }
            codeLengths[CodeLengthOrder[i]] = (byte)length;
        }
        if (!Build(codeLengths, counts, symbols))
        {
            return false;
        }
        int total = literals + distances;
        int n = 0;
        while (n < total)
        {
            if (!TryDecode(counts, symbols, out int symbol))
            {
                return false;
            }
            if (symbol < 16)
            {
                lengths[n++] = (byte)symbol;
                continue;
            }
            int repeat;
            byte value = 0;
            if (symbol == 16)
            {
                if (n == 0 || !TryBits(2, out repeat))
                {
                    return false;
                }
                value = lengths[n - 1];
                repeat += 3;
            }
            else if (symbol == 17)
            {
                if (!TryBits(3, out repeat))
                {
                    return false;
                }
                repeat += 3;
            }
            else
            {
                if (!TryBits(7, out repeat))
                {
                    return false;
                }
                repeat += 11;
            }
            if (n + repeat > total)
            {
                return false;
            }
            lengths.Slice(n, repeat).Fill(value);
            n += repeat;
        }
        // A block without an end-of-block code could never end.
        return lengths[256] != 0;
    }

    /// <summary>Canonical code tables from code lengths; false for an over-full set of lengths.</summary>
    private static bool Build(ReadOnlySpan<byte> lengths, Span<ushort> counts, Span<ushort> symbols)
    {
        counts.Clear();
        foreach (byte length in lengths)
        {
            counts[length]++;
        }
        counts[0] = 0;
        int left = 1;
        for (int length = 1; length <= MaxBits; length++)
        {
            left = (left << 1) - counts[length];
            if (left < 0)
            {
                return false;
            }
        }
        Span<ushort> offsets = stackalloc ushort[MaxBits + 2];
        offsets[1] = 0;
        for (int length = 1; length <= MaxBits; length++)
        {
            offsets[length + 1] = (ushort)(offsets[length] + counts[length]);
        }
        for (int symbol = 0; symbol < lengths.Length; symbol++)
        {
            if (lengths[symbol] != 0)
            {
                symbols[offsets[lengths[symbol]]++] = (ushort)symbol;
            }
        }
        return true;
    }

    /// <summary>One symbol, read a bit at a time (codes are sent first bit first); false for a code no symbol has.</summary>
    private bool TryDecode(scoped ReadOnlySpan<ushort> counts, scoped ReadOnlySpan<ushort> symbols, out int symbol)
    {
        int code = 0;
        int first = 0;
        int index = 0;
        for (int length = 1; length <= MaxBits; length++)
        {
            if (!TryBits(1, out int bit))
            {
                break;
            }
            code |= bit;
            int count = counts[length];
            if (code - first < count)
            {
                symbol = symbols[index + code - first];
                return true;
            }
            index += count;
            first = (first + count) << 1;
            code <<= 1;
        }
        symbol = 0;
        return false;
    }

    private bool Codes(scoped ReadOnlySpan<ushort> literalCounts, scoped ReadOnlySpan<ushort> literalSymbols, scoped ReadOnlySpan<ushort> distanceCounts, scoped ReadOnlySpan<ushort> distanceSymbols)
    {
        while (true)
        {
            if (!TryDecode(literalCounts, literalSymbols, out int symbol))
            {
                return false;
            }
            if (symbol < 256)
            {
                if (written >= output.Length)
                {
                    return false;
                }
                output[written++] = (byte)symbol;
                continue;
            }
            if (symbol == 256)
            {
                return true;
            }
            symbol -= 257;
            if (symbol >= 29 || !TryBits(LengthExtra[symbol], out int extra))
            {
                return false;
            }
            int length = LengthBase[symbol] + extra;
            if (!TryDecode(distanceCounts, distanceSymbols, out int distanceSymbol) || distanceSymbol >= 30
                || !TryBits(DistanceExtra[distanceSymbol], out int distanceExtra))
            {
                return false;
            }
            int distance = DistanceBase[distanceSymbol] + distanceExtra;
            if (distance > written || length > output.Length - written)
            {
                return false;
            }
            // Byte by byte: a copy may overlap the bytes it is writing.
            for (int i = 0; i < length; i++)
            {
                output[written] = output[written - distance];
                written++;
            }
        }
    }
}
