using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;
using System.Text;

namespace Coilfall.Engine.Input;

/// <summary>
/// Looks up function symbols by name in the full symbol table of a 64-bit little-endian ELF
/// shared library (the table a library keeps when it is not stripped, local symbols included).
/// Every offset and size is checked against the image, so a damaged file is an
/// <see cref="InvalidDataException"/>, never a crash or an endless loop.
/// </summary>
internal static class ElfFunctionSymbols
{
    private const int SymbolTableType = 2;
    private const int FunctionType = 2;
    private const int SectionHeaderSize = 64;
    private const int SymbolSize = 24;

    /// <summary>The values (addresses relative to the library's load base) of those of <paramref name="names"/> that are defined functions.</summary>
    /// <remarks>
    /// The file is mapped rather than read: a library is megabytes, and a copy of it on the managed
    /// heap would be a large object read for a few kilobytes of tables.
    /// </remarks>
    public static unsafe Dictionary<string, ulong> Read(string path, params string[] names)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        if (file.Length == 0)
        {
            return Read(ReadOnlySpan<byte>.Empty, names);
        }
        if (file.Length > int.MaxValue)
        {
            throw new InvalidDataException($"{path} is too large for a library");
        }
        using var map = MemoryMappedFile.CreateFromFile(file, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: true);
        using MemoryMappedViewAccessor view = map.CreateViewAccessor(0, file.Length, MemoryMappedFileAccess.Read);
        byte* start = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
        try
        {
            return Read(new ReadOnlySpan<byte>(start + view.PointerOffset, (int)file.Length), names);
        }
        finally
        {
            view.SafeMemoryMappedViewHandle.ReleasePointer();
        }
    }

    /// <inheritdoc cref="Read(string, string[])"/>
    public static Dictionary<string, ulong> Read(ReadOnlySpan<byte> image, params string[] names)
    {
        if (image.Length < 64 || image[0] != 0x7F || image[1] != (byte)'E' || image[2] != (byte)'L' || image[3] != (byte)'F')
        {
            throw new InvalidDataException("not an ELF file");
        }
        if (image[4] != 2 || image[5] != 1)
        {
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        }
        ulong sectionTable = BinaryPrimitives.ReadUInt64LittleEndian(image[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(image[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(image[0x3C..]);
        if (entrySize != SectionHeaderSize)
        {
            throw new InvalidDataException($"section headers of {entrySize} bytes");
        }
        ReadOnlySpan<byte> sections = Slice(image, sectionTable, (ulong)sectionCount * SectionHeaderSize, "section table");

        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        int longest = 0;
        foreach (string name in wanted)
        {
            longest = Math.Max(longest, Encoding.UTF8.GetByteCount(name));
        }
        for (int s = 0; s < sectionCount && found.Count < wanted.Count; s++)
        {
            ReadOnlySpan<byte> header = sections.Slice(s * SectionHeaderSize, SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTableType)
            {
                continue;
            }
            ReadOnlySpan<byte> symbols = Slice(image, BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]), "symbol table");
            uint link = BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            if (link >= sectionCount)
            {
                throw new InvalidDataException($"symbol table names section {link} of {sectionCount}");
            }
            ReadOnlySpan<byte> stringsHeader = sections.Slice((int)link * SectionHeaderSize, SectionHeaderSize);
            ReadOnlySpan<byte> strings = Slice(image, BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x20..]), "string table");
            for (int i = 0; i + SymbolSize <= symbols.Length; i += SymbolSize)
            {
                ReadOnlySpan<byte> symbol = symbols.Slice(i, SymbolSize);
                if ((symbol[4] & 0xF) != FunctionType || BinaryPrimitives.ReadUInt16LittleEndian(symbol[6..]) == 0)
                {
                    continue;
                }
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= strings.Length)
                {
                    continue;
                }
                ReadOnlySpan<byte> rest = strings[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end < 0 || end > longest)
                {
                    continue;
                }
                string name = Encoding.UTF8.GetString(rest[..end]);
                if (wanted.Contains(name))
                {
                    found[name] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                }
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> image, ulong offset, ulong length, string what)
    {
        if (offset > (ulong)image.Length || length > (ulong)image.Length - offset)
        {
            throw new InvalidDataException($"{what} at {offset} ({length} bytes) lies outside the {image.Length}-byte file");
        }
        return image.Slice((int)offset, (int)length);
    }
}
