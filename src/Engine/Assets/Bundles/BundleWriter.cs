using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Coilfall.Engine.Assets.Bundles;

/// <summary>Writes a bundle file (layout in <see cref="BundleFormat"/>): add assets, then <see cref="Save"/>.</summary>
public sealed class BundleWriter
{
    private readonly List<(string Name, BundleAssetKind Kind, byte[] Bytes)> assets = new();
    private readonly HashSet<string> names = new(StringComparer.OrdinalIgnoreCase);

    public int Count => assets.Count;

    /// <summary>Adds an asset; names are unique regardless of case and must pass <see cref="BundleFormat.IsValidAssetName"/>.</summary>
    public void Add(string name, BundleAssetKind kind, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!BundleFormat.IsValidAssetName(name))
        {
            throw new ArgumentException($"not a valid asset name: \"{name}\"", nameof(name));
        }
        if (!names.Add(name))
        {
            throw new ArgumentException($"the bundle already holds an asset named \"{name}\"", nameof(name));
        }
        assets.Add((name, kind, bytes));
    }

    /// <summary>Writes the bundle to <paramref name="path"/> through a temporary file, so a failed write leaves no half file.</summary>
    public void Save(string path)
    {
        string temporary = path + ".writing";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            WriteTo(stream);
        }
        File.Move(temporary, path, overwrite: true);
    }

    public byte[] ToArray()
    {
        using var memory = new MemoryStream();
        WriteTo(memory);
        return memory.ToArray();
    }

    public void WriteTo(Stream stream)
    {
        var index = new MemoryStream();
        long offset = BundleFormat.HeaderSize;
        Span<byte> number = stackalloc byte[8];
        foreach (var (name, kind, bytes) in assets)
        {
            byte[] nameBytes = Encoding.UTF8.GetBytes(name);
            BinaryPrimitives.WriteUInt16LittleEndian(number, (ushort)nameBytes.Length);
            index.Write(number[..2]);
            index.Write(nameBytes);
            index.WriteByte((byte)kind);
            BinaryPrimitives.WriteInt64LittleEndian(number, offset);
            index.Write(number);
            BinaryPrimitives.WriteInt64LittleEndian(number, bytes.Length);
            index.Write(number);
            BinaryPrimitives.WriteUInt64LittleEndian(number, XxHash64.HashToUInt64(bytes));
            index.Write(number);
            offset += bytes.Length;
        }
        byte[] indexBytes = index.ToArray();
        var header = new byte[BundleFormat.HeaderSize];
        BundleFormat.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(8), BundleFormat.Version);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12), assets.Count);
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(16), offset);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(24), indexBytes.Length);
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(32), offset + indexBytes.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(40), XxHash64.HashToUInt64(indexBytes));
        stream.Write(header);
        foreach (var (_, _, bytes) in assets)
        {
            stream.Write(bytes);
        }
        stream.Write(indexBytes);
    }
}
