namespace Coilfall.Engine.Assets.Bundles;

/// <summary>
/// The bundle file layout. A fixed header of <see cref="HeaderSize"/> bytes at offset 0 (all
/// integers little-endian):
/// <code>
///  0  8  magic "CFBUNDLE"
///  8  2  format version (1)
/// 10  2  reserved, 0
/// 12  4  entry count
/// 16  8  index offset
/// 24  4  index length in bytes
/// 28  4  reserved, 0
/// 32  8  total file length in bytes (a cut file disagrees)
/// 40  8  XxHash64 of the index bytes
/// </code>
/// then the asset bytes one after another, then the index, which ends the file. Each index entry is
/// a 2-byte name length, the UTF-8 name, a kind byte, the 8-byte offset and length of the asset's
/// bytes and their 8-byte XxHash64. One asset is read by seeking to its offset; nothing else is unpacked.
/// </summary>
public static class BundleFormat
{
    public const int HeaderSize = 48;

    public const ushort Version = 1;

    /// <summary>Longest asset name in UTF-8 bytes.</summary>
    public const int MaxNameBytes = 1024;

    /// <summary>Smallest index entry: empty name length, kind, offset, length, hash.</summary>
    public const int MinEntrySize = 2 + 1 + 8 + 8 + 8;

    public static ReadOnlySpan<byte> Magic => "CFBUNDLE"u8;

    /// <summary>
    /// Whether <paramref name="name"/> may name an asset: non-empty, "/"-separated segments that are
    /// neither empty, "." nor "..", no backslash, colon or control character, and a bounded length.
    /// </summary>
    public static bool IsValidAssetName(string name)
    {
        if (string.IsNullOrEmpty(name) || System.Text.Encoding.UTF8.GetByteCount(name) > MaxNameBytes)
        {
            return false;
        }
        int segmentStart = 0;
        for (int i = 0; i <= name.Length; i++)
        {
            if (i == name.Length || name[i] == '/')
            {
                ReadOnlySpan<char> segment = name.AsSpan(segmentStart, i - segmentStart);
                if (segment.Length == 0 || segment is "." or "..")
                {
                    return false;
                }
                segmentStart = i + 1;
                continue;
            }
            char c = name[i];
            if (char.IsControl(c) || c is '\\' or ':')
            {
                return false;
            }
        }
        return true;
    }
}
