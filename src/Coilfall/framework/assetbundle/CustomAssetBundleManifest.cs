using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Text;

namespace QV.AssetBundle;

/// <summary>
/// The catalogue of one content build: for every bundle its direct dependencies, content hash,
/// file-name hash, file size and platform flag. The content build fills it with <see cref="Add"/>
/// and writes it with <see cref="Save"/>; a loader reads the fetched file with <see cref="Load"/>.
/// The file is one gzip stream holding seven sections, each one field for all N entries: N (int32),
/// the names, the dependency counts (int32 each), the dependency positions (int32 each), the hashes
/// as 32-digit texts, the file sizes (int64 each) and the platform flags (a byte each); integers
/// little-endian, strings as a 7-bit-group length of their UTF-8 bytes followed by those bytes.
/// A file that does not follow the format fails <see cref="Load"/> with <see cref="InvalidDataException"/>.
/// </summary>
public sealed class CustomAssetBundleManifest
{
    /// <summary>Largest inflated manifest accepted; larger payloads fail instead of filling memory.</summary>
    public const int MaxPayloadBytes = 64 * 1024 * 1024;

    // The fewest payload bytes one entry can take: a name of one byte (2), count (4), empty hash (1), size (8), flag (1).
    private const int MinBytesPerEntry = 16;

    public CustomAssetBundleManifest()
    {
    }

    /// <summary>A manifest read from the bytes of a manifest file; raises what <see cref="Load"/> raises.</summary>
    public CustomAssetBundleManifest(byte[] data)
    {
        Load(data);
    }

    /// <summary>One entry per bundle, keyed by the name exactly as stored, in insertion order.</summary>
    public OrderedDictionary<string, Info> InfoDic { get; } = new(StringComparer.Ordinal);

    public void Load(byte[] data)
    {
        InfoDic.Clear();
        LoadFromGZip(data);
    }

    /// <summary>Reads the manifest file format from <paramref name="data"/> and adds its entries.</summary>
    public void LoadFromGZip(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        byte[] payload = Inflate(data, out int length);
        var reader = new PayloadReader(payload, length);
        int count = reader.ReadInt32();
        if (count < 0)
        {
            throw new InvalidDataException($"manifest: the entry count {count} is negative");
        }
        // A count the payload cannot hold is refused before anything is reserved for it.
        if ((long)count * MinBytesPerEntry > length - 4L)
        {
            throw new InvalidDataException($"manifest: {count} entries cannot fit in {length} bytes");
        }
        var names = new List<string>(count);
        var entries = new List<Info>(count);
        bool debug = BasicConfig.Instance?.IsDebugMode ?? false;
        Stopwatch? stopwatch = debug ? Stopwatch.StartNew() : null;
        for (int i = 0; i < count; i++)
        {
            string name = reader.ReadString();
            // Names become URLs and file paths; a name that could climb out of its folder is refused here.
            if (!Coilfall.Engine.Assets.Bundles.BundleFormat.IsValidAssetName(name))
            {
                throw new InvalidDataException($"manifest: the name \"{Printable(name)}\" is not a plain relative bundle name");
            }
            names.Add(name);
            entries.Add(new Info { FileNameHash = GetAssetBunldeFileNameHash(name) });
        }
        if (BasicConfig.Instance?.IsDebugMode ?? false)
        {
            stopwatch ??= new Stopwatch();
            stopwatch.Stop();
            QVDebug.Log("CreateFileNameHash:" + stopwatch.Elapsed.TotalMilliseconds.ToString(CultureInfo.InvariantCulture) + "ms");
        }
        foreach (Info entry in entries)
        {
            int dependencies = reader.ReadInt32();
            if (dependencies < 0 || dependencies > reader.Remaining / 4)
            {
                throw new InvalidDataException($"manifest: {dependencies} dependencies cannot fit in the {reader.Remaining} bytes left");
            }
            entry.Dependencies = new string[dependencies];
        }
        // The positions are kept for the cycle check, which then needs no lookup by name.
        var positions = new int[entries.Count][];
        for (int e = 0; e < entries.Count; e++)
        {
            Info entry = entries[e];
            int[] own = positions[e] = entry.Dependencies.Length == 0 ? [] : new int[entry.Dependencies.Length];
            for (int d = 0; d < entry.Dependencies.Length; d++)
            {
                int index = reader.ReadInt32();
                if (index < 0 || index >= count)
                {
                    throw new InvalidDataException($"manifest: dependency index {index} is outside 0 to {count - 1}");
                }
                own[d] = index;
                entry.Dependencies[d] = names[index];
            }
        }
        foreach (Info entry in entries)
        {
            entry.Hash = HashValue128.Parse(reader.ReadString());
        }
        foreach (Info entry in entries)
        {
            entry.FileSize = reader.ReadInt64();
        }
        foreach (Info entry in entries)
        {
            entry.ByPlatform = reader.ReadByte() != 0;
        }
        RejectCycles(names, positions);
        for (int i = 0; i < count; i++)
        {
            if (!InfoDic.TryAdd(names[i], entries[i]))
            {
                throw new InvalidDataException($"manifest: the name \"{names[i]}\" is listed twice");
            }
        }
    }

    /// <summary>Writes every entry to <paramref name="filePath"/>, replacing it.</summary>
    public void Save(string filePath)
    {
        using var file = new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.None);
        Save(file);
    }

    /// <summary>Writes the manifest file format to <paramref name="output"/> (left open).</summary>
    public void Save(Stream output)
    {
        var names = new List<string>(InfoDic.Count);
        var entries = new List<Info>(InfoDic.Count);
        foreach (KeyValuePair<string, Info> pair in InfoDic)
        {
            names.Add(pair.Key);
            entries.Add(pair.Value);
        }
        // Position of the first name equal to a dependency; the same answer as a linear search.
        var firstPosition = new Dictionary<string, int>(names.Count, StringComparer.Ordinal);
        for (int i = 0; i < names.Count; i++)
        {
            firstPosition.TryAdd(names[i], i);
        }
        using var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true);
        using var writer = new BinaryWriter(gzip, new UTF8Encoding(false), leaveOpen: true);
        writer.Write(names.Count);
        foreach (string name in names)
        {
            writer.Write(name);
        }
        foreach (Info entry in entries)
        {
            writer.Write(entry.Dependencies?.Length ?? 0);
        }
        foreach (Info entry in entries)
        {
            foreach (string dependency in entry.Dependencies ?? [])
            {
                writer.Write(firstPosition.TryGetValue(dependency, out int position) ? position : -1);
            }
        }
        foreach (Info entry in entries)
        {
            writer.Write(entry.Hash.ToString());
        }
        foreach (Info entry in entries)
        {
            writer.Write(entry.FileSize);
        }
        foreach (Info entry in entries)
        {
            writer.Write((byte)(entry.ByPlatform ? 1 : 0));
        }
    }

    public byte[] ToArray()
    {
        using var memory = new MemoryStream();
        Save(memory);
        return memory.ToArray();
    }

    /// <summary>Adds an entry under <paramref name="bundleName"/> as given; a name already present raises an argument error.</summary>
    public void Add(string bundleName, string[] dependencies, HashValue128 hash, long fileSize, bool byPlatform)
    {
        if (InfoDic.ContainsKey(bundleName))
        {
            throw new ArgumentException($"the manifest already has an entry {bundleName}", nameof(bundleName));
        }
        InfoDic.Add(bundleName, new Info(dependencies, hash, fileSize, byPlatform));
    }

    /// <summary>The entry stored under the lower-cased <paramref name="bundleName"/>, or none.</summary>
    public Info? GetInfo(string bundleName) => InfoDic.TryGetValue(bundleName.ToLowerInvariant(), out Info? info) ? info : null;

    public string[] GetDirectDependencies(string bundleName) => GetInfo(bundleName)?.Dependencies ?? [];

    /// <summary>Every transitive dependency once, each after its own dependencies; the bundle itself is not included.</summary>
    public string[] GetAllDependencies(string bundleName)
    {
        var set = new OrderedSet(StringComparer.Ordinal);
        GetDependenciesRecursive(bundleName, set, false);
        return set.ToArray();
    }

    /// <summary>
    /// Records the dependencies of <paramref name="bundleName"/> that <paramref name="set"/> lacks, each
    /// after its own, then the name itself when <paramref name="storeToHashSet"/>. Walks with its own
    /// stack, so a deep chain cannot exhaust the thread's; a cycle raises <see cref="InvalidOperationException"/> naming it.
    /// </summary>
    public void GetDependenciesRecursive(string bundleName, ICollection<string> set, bool storeToHashSet)
    {
        var stack = new Stack<(string Name, Info Info, int Next, bool Store)>();
        var onPath = new HashSet<string>(StringComparer.Ordinal);
        Info? start = GetInfo(bundleName);
        if (start is null)
        {
            return;
        }
        stack.Push((bundleName, start, 0, storeToHashSet));
        onPath.Add(bundleName);
        while (stack.Count > 0)
        {
            var (name, info, next, store) = stack.Pop();
            string[] dependencies = info.Dependencies ?? [];
            if (next < dependencies.Length)
            {
                stack.Push((name, info, next + 1, store));
                string dependency = dependencies[next];
                if (set.Contains(dependency))
                {
                    continue;
                }
                if (onPath.Contains(dependency))
                {
                    throw new InvalidOperationException("dependency cycle: " + string.Join(" -> ", stack.Reverse().Select(static f => f.Name).Append(dependency)));
                }
                Info? child = GetInfo(dependency);
                if (child is not null)
                {
                    stack.Push((dependency, child, 0, true));
                    onPath.Add(dependency);
                }
                continue;
            }
            onPath.Remove(name);
            if (store && !set.Contains(name))
            {
                set.Add(name);
            }
        }
    }

    public HashValue128 GetAssetBundleHash(string bundleName) => GetInfo(bundleName)?.Hash ?? default;

    public HashValue128 GetAssetBundleFileNameHash(string bundleName) => GetInfo(bundleName)?.FileNameHash ?? default;

    public long GetAssetBundleFileSize(string bundleName) => GetInfo(bundleName)?.FileSize ?? 0;

    public bool GetAssetBundleByPlayformFlag(string bundleName) => GetInfo(bundleName)?.ByPlatform ?? false;

    public string[] GetAllAssetBundles() => InfoDic.Keys.ToArray();

    /// <summary>The hash of "_{" + name + "}_", the name exactly as given.</summary>
    public static HashValue128 GetAssetBunldeFileNameHash(string assetBundleName) => HashValue128.Compute("_{" + assetBundleName + "}_");

    /// <summary>
    /// The inflater stops quietly when a file is cut inside or before the gzip trailer, so the trailer
    /// (CRC-32 and length of the payload, the last 8 bytes of the one gzip member) is checked here:
    /// a cut file fails instead of passing as a whole one.
    /// </summary>
    private static void CheckTrailer(byte[] data, byte[] payload, int length)
    {
        const int MinGzipSize = 18;
        if (data.Length < MinGzipSize)
        {
            throw new InvalidDataException($"manifest: {data.Length} bytes are too few for a gzip stream");
        }
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(data.Length - 8));
        uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(data.Length - 4));
        if (size != (uint)length || crc != System.IO.Hashing.Crc32.HashToUInt32(payload.AsSpan(0, length)))
        {
            throw new InvalidDataException("manifest: the gzip stream is cut short or damaged (its trailer does not match the payload)");
        }
    }

    private static byte[] Inflate(byte[] data, out int length)
    {
        try
        {
            using var gzip = new GZipStream(new MemoryStream(data, writable: false), CompressionMode.Decompress);
            // The trailer's length (untrusted) sizes the buffer, within 16 times the input (more only as
            // the inflater really delivers it) and the cap; one spare byte shows a payload that runs over.
            long announced = data.Length >= 4 ? BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(data.Length - 4)) : 0;
            long reachable = Math.Min(data.Length * 16L, MaxPayloadBytes);
            byte[] buffer = new byte[Math.Clamp(Math.Min(announced, reachable) + 1, 256, MaxPayloadBytes)];
            length = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (buffer.Length >= MaxPayloadBytes)
                    {
                        throw new InvalidDataException($"manifest: the inflated payload exceeds {MaxPayloadBytes} bytes");
                    }
                    Array.Resize(ref buffer, (int)Math.Min(buffer.Length * 2L, MaxPayloadBytes));
                }
                int read = gzip.Read(buffer, length, buffer.Length - length);
                if (read == 0)
                {
                    CheckTrailer(data, buffer, length);
                    return buffer;
                }
                length += read;
            }
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith("manifest:", StringComparison.Ordinal))
        {
            throw new InvalidDataException("manifest: not a gzip stream: " + e.Message, e);
        }
    }

    /// <summary>Refuses a dependency graph with a cycle, naming one.</summary>
    private static string Printable(string name)
    {
        string shown = new(name.Take(80).Select(static c => char.IsControl(c) ? '?' : c).ToArray());
        return name.Length > 80 ? shown + "…" : shown;
    }

    private static void RejectCycles(List<string> names, int[][] positions)
    {
        // 0 unvisited, 1 on the current path, 2 done.
        var state = new byte[names.Count];
        var stack = new Stack<(int Node, int Next)>();
        for (int root = 0; root < names.Count; root++)
        {
            if (state[root] != 0)
            {
                continue;
            }
            stack.Push((root, 0));
            state[root] = 1;
            while (stack.Count > 0)
            {
                var (node, next) = stack.Pop();
                int[] dependencies = positions[node];
                if (next == dependencies.Length)
                {
                    state[node] = 2;
                    continue;
                }
                stack.Push((node, next + 1));
                int child = dependencies[next];
                if (state[child] == 1)
                {
                    string path = string.Join(" -> ", stack.Reverse().Select(f => names[f.Node]).SkipWhile(n => n != names[child]).Append(names[child]));
                    throw new InvalidDataException("manifest: dependency cycle: " + path);
                }
                if (state[child] == 0)
                {
                    state[child] = 1;
                    stack.Push((child, 0));
                }
            }
        }
    }

    /// <summary>One bundle's catalogue entry.</summary>
    public sealed class Info
    {
        public Info()
        {
        }

        public Info(string[] dependencies, HashValue128 hash, long fileSize, bool byPlatform)
        {
            Dependencies = dependencies;
            Hash = hash;
            FileSize = fileSize;
            ByPlatform = byPlatform;
        }

        public string[] Dependencies { get; set; } = null!;

        public HashValue128 Hash { get; set; }

        public HashValue128 FileNameHash { get; set; }

        public long FileSize { get; set; }

        public bool ByPlatform { get; set; }
    }

    /// <summary>An insertion-ordered set of names.</summary>
    private sealed class OrderedSet : ICollection<string>
    {
        private readonly HashSet<string> members;
        private readonly List<string> order = new();

        public OrderedSet(IEqualityComparer<string> comparer)
        {
            members = new HashSet<string>(comparer);
        }

        public int Count => order.Count;

        public bool IsReadOnly => false;

        public void Add(string item)
        {
            if (members.Add(item))
            {
                order.Add(item);
            }
        }

        public bool Contains(string item) => members.Contains(item);

        public string[] ToArray() => order.ToArray();

        public void Clear()
        {
            members.Clear();
            order.Clear();
        }

        public void CopyTo(string[] array, int arrayIndex) => order.CopyTo(array, arrayIndex);

        public bool Remove(string item) => members.Remove(item) && order.Remove(item);

        public IEnumerator<string> GetEnumerator() => order.GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => order.GetEnumerator();
    }

    /// <summary>Reads the payload's fields; running past its end fails with <see cref="InvalidDataException"/>.</summary>
    private struct PayloadReader
    {
        private static readonly UTF8Encoding Utf8 = new(false, false);
        private readonly byte[] payload;
        private readonly int length;
        private int at;

        public PayloadReader(byte[] payload, int length)
        {
            this.payload = payload;
            this.length = length;
            at = 0;
        }

        public readonly int Remaining => length - at;

        public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

        public byte ReadByte() => Take(1)[0];

        public string ReadString()
        {
            int byteCount = Read7BitLength();
            return byteCount == 0 ? "" : Utf8.GetString(Take(byteCount));
        }

        private int Read7BitLength()
        {
            uint value = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                byte b = ReadByte();
                value |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    if (shift == 28 && b > 0x0F || value > int.MaxValue)
                    {
                        break;
                    }
                    return (int)value;
                }
            }
            throw new InvalidDataException("manifest: a string length is malformed");
        }

        private ReadOnlySpan<byte> Take(int count)
        {
            if (count > length - at)
            {
                throw new InvalidDataException($"manifest: the payload ends after {length} bytes, inside a field at {at}");
            }
            var span = new ReadOnlySpan<byte>(payload, at, count);
            at += count;
            return span;
        }
    }
}
