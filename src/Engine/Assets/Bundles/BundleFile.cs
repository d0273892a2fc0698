using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Coilfall.Engine.Assets.Bundles;

/// <summary>
/// An opened bundle file (layout in <see cref="BundleFormat"/>): its index is read and checked when
/// it opens, and each asset's bytes are read on demand from its offset. Anything that does not
/// agree with the layout fails with <see cref="InvalidDataException"/>. Thread-safe reads.
/// </summary>
public sealed class BundleFile : IDisposable
{
    private readonly Stream stream;
    private readonly object gate = new();
    private readonly BundleEntry[] entries;
    private readonly Dictionary<string, int> byName = new(StringComparer.OrdinalIgnoreCase);
    private bool disposed;

    private BundleFile(Stream stream, BundleEntry[] entries)
    {
        this.stream = stream;
        this.entries = entries;
        for (int i = 0; i < entries.Length; i++)
        {
            byName[entries[i].Name] = i;
        }
    }

    public IReadOnlyList<BundleEntry> Entries => entries;

    /// <summary>Opens the bundle at <paramref name="path"/>; the file stays open (shared for reading) until disposed.</summary>
    public static BundleFile Open(string path)
    {
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 4096, FileOptions.RandomAccess);
        try
        {
            return Open(stream);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>Opens a bundle held in memory.</summary>
    public static BundleFile Open(byte[] bytes) => Open(new MemoryStream(bytes, writable: false));

    /// <summary>Reads and checks the header and index of <paramref name="stream"/> (seekable), which the bundle then owns.</summary>
    public static BundleFile Open(Stream stream)
    {
        if (!stream.CanSeek || !stream.CanRead)
        {
            throw new ArgumentException("a bundle needs a readable, seekable stream", nameof(stream));
        }
        long fileLength = stream.Length;
        if (fileLength < BundleFormat.HeaderSize)
        {
            throw Invalid($"{fileLength} bytes are too few for a bundle header");
        }
        var header = new byte[BundleFormat.HeaderSize];
        stream.Position = 0;
        stream.ReadExactly(header);
        if (!header.AsSpan(0, 8).SequenceEqual(BundleFormat.Magic))
        {
            throw Invalid("the file does not start with the bundle mark");
        }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(8));
        if (version != BundleFormat.Version)
        {
            throw Invalid($"bundle format version {version} is not known");
        }
        int count = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(12));
        long indexOffset = BinaryPrimitives.ReadInt64LittleEndian(header.AsSpan(16));
        int indexLength = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(24));
        long declaredLength = BinaryPrimitives.ReadInt64LittleEndian(header.AsSpan(32));
        ulong indexHash = BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(40));
        if (declaredLength != fileLength)
        {
            throw Invalid($"the header announces {declaredLength} bytes but the file has {fileLength}");
        }
        if (indexOffset < BundleFormat.HeaderSize || indexLength < 0 || indexOffset + indexLength != fileLength)
        {
            throw Invalid("the index does not end the file");
        }
        // The count is checked against the bytes that hold it before anything is reserved for it.
        if (count < 0 || (long)count * BundleFormat.MinEntrySize > indexLength)
        {
            throw Invalid($"{count} entries cannot fit in an index of {indexLength} bytes");
        }
        var index = new byte[indexLength];
        stream.Position = indexOffset;
        stream.ReadExactly(index);
        if (XxHash64.HashToUInt64(index) != indexHash)
        {
            throw Invalid("the index does not match its hash");
        }
        var entries = new BundleEntry[count];
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        int at = 0;
        for (int i = 0; i < count; i++)
        {
            if (at + 2 > index.Length)
            {
                throw Invalid("the index ends inside an entry");
            }
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(index.AsSpan(at));
            at += 2;
            if (nameLength > BundleFormat.MaxNameBytes || at + nameLength + 25 > index.Length)
            {
                throw Invalid("the index ends inside an entry");
            }
            string name;
            try
            {
                name = new UTF8Encoding(false, true).GetString(index, at, nameLength);
            }
            catch (DecoderFallbackException)
            {
                throw Invalid("an asset name is not UTF-8");
            }
            at += nameLength;
            var kind = (BundleAssetKind)index[at++];
            long offset = BinaryPrimitives.ReadInt64LittleEndian(index.AsSpan(at));
            long length = BinaryPrimitives.ReadInt64LittleEndian(index.AsSpan(at + 8));
            ulong hash = BinaryPrimitives.ReadUInt64LittleEndian(index.AsSpan(at + 16));
            at += 24;
            if (!BundleFormat.IsValidAssetName(name) || !seen.Add(name))
            {
                throw Invalid($"asset name \"{name}\" is not valid or repeated");
            }
            if (offset < BundleFormat.HeaderSize || length < 0 || length > int.MaxValue || offset > indexOffset - length)
            {
                throw Invalid($"asset \"{name}\" lies outside the asset bytes");
            }
            entries[i] = new BundleEntry(name, kind, offset, length, hash);
        }
        if (at != index.Length)
        {
            throw Invalid("the index has bytes after its last entry");
        }
        return new BundleFile(stream, entries);
    }

    /// <summary>Whether <paramref name="path"/> opens as a bundle whose every asset matches its hash; <paramref name="error"/> says why not.</summary>
    public static bool IsValid(string path, out string error)
    {
        try
        {
            using BundleFile bundle = Open(path);
            bundle.VerifyAll();
            error = "";
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Whether <paramref name="path"/> opens as a bundle (header, index and entry bounds; asset bytes are not read).</summary>
    public static bool Opens(string path, out string error)
    {
        try
        {
            using BundleFile bundle = Open(path);
            error = "";
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>The entry of the asset named <paramref name="name"/> (case ignored), if any.</summary>
    public bool TryGetEntry(string name, out BundleEntry entry)
    {
        if (byName.TryGetValue(name, out int i))
        {
            entry = entries[i];
            return true;
        }
        entry = default;
        return false;
    }

    /// <summary>Reads one asset's bytes and checks them against the index.</summary>
    public byte[] Read(BundleEntry entry)
    {
        var bytes = new byte[entry.Length];
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            stream.Position = entry.Offset;
            stream.ReadExactly(bytes);
        }
        if (XxHash64.HashToUInt64(bytes) != entry.Hash)
        {
            throw Invalid($"asset \"{entry.Name}\" does not match its hash");
        }
        return bytes;
    }

    /// <summary>Reads every asset once and checks its hash, through one pooled buffer (no array per asset).</summary>
    public void VerifyAll()
    {
        byte[] buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(1 << 17);
        try
        {
            var hasher = new XxHash64();
            lock (gate)
            {
                ObjectDisposedException.ThrowIf(disposed, this);
                foreach (BundleEntry entry in entries)
                {
                    hasher.Reset();
                    stream.Position = entry.Offset;
                    long left = entry.Length;
                    while (left > 0)
                    {
                        int chunk = (int)Math.Min(left, buffer.Length);
                        stream.ReadExactly(buffer, 0, chunk);
                        hasher.Append(buffer.AsSpan(0, chunk));
                        left -= chunk;
                    }
                    if (hasher.GetCurrentHashAsUInt64() != entry.Hash)
                    {
                        throw Invalid($"asset \"{entry.Name}\" does not match its hash");
                    }
                }
            }
        }
        catch (EndOfStreamException e)
        {
            throw Invalid("an asset runs past the end of the file: " + e.Message);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (!disposed)
            {
                disposed = true;
                stream.Dispose();
            }
        }
    }

    private static InvalidDataException Invalid(string why) => new("not a readable bundle: " + why);
}
