using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Coilfall.Tests.Shared;
using QV.AssetBundle;

namespace Orvel.Coilfall.Tests.Framework.AssetBundle;

public sealed class CustomManifestTests
{
    private static readonly HashValue128 H1 = HashValue128.Compute("one");
    private static readonly HashValue128 H2 = HashValue128.Compute("two");

    [Fact]
    public void APayloadOfJustNZeroIsAnEmptyManifest()
    {
        var manifest = new CustomAssetBundleManifest(Gzip([0, 0, 0, 0]));
        Assert.Empty(manifest.InfoDic);
        Assert.Empty(manifest.GetAllAssetBundles());
        Assert.Equal([0, 0, 0, 0], Inflate(new CustomAssetBundleManifest().ToArray()));
    }

    [Fact]
    public void WrittenSectionsFollowTheFormatByteForByte()
    {
        var manifest = new CustomAssetBundleManifest();
        manifest.Add("abc", [], H1, 7, true);
        manifest.Add("é", ["abc"], H2, 300, false);
        byte[] payload = Inflate(manifest.ToArray());

        var expected = new List<byte>();
        expected.AddRange(BitConverter.GetBytes(2));
        expected.AddRange([0x03, 0x61, 0x62, 0x63]);
        expected.AddRange([0x02, 0xC3, 0xA9]); // one character, two UTF-8 bytes
        expected.AddRange(BitConverter.GetBytes(0)); // abc: no dependencies, nothing in section 4
        expected.AddRange(BitConverter.GetBytes(1));
        expected.AddRange(BitConverter.GetBytes(0)); // é depends on position 0
        expected.Add(32);
        expected.AddRange(Encoding.ASCII.GetBytes(H1.ToString()));
        expected.Add(32);
        expected.AddRange(Encoding.ASCII.GetBytes(H2.ToString()));
        expected.AddRange(BitConverter.GetBytes(7L));
        expected.AddRange(BitConverter.GetBytes(300L));
        expected.AddRange([1, 0]);
        Assert.Equal(expected.ToArray(), payload);
    }

    [Fact]
    public void ATwoHundredByteNameHasATwoByteLength()
    {
        var manifest = new CustomAssetBundleManifest();
        string name = new('n', 200);
        manifest.Add(name, [], H1, 1, false);
        byte[] payload = Inflate(manifest.ToArray());
        Assert.Equal([0xC8, 0x01], payload[4..6]);
        Assert.Equal(name, new CustomAssetBundleManifest(manifest.ToArray()).GetAllAssetBundles().Single());
    }

    [Fact]
    public void SaveThenLoadReproducesEveryFieldAndRecomputesNameHashes()
    {
        var manifest = new CustomAssetBundleManifest();
        manifest.Add("shared", [], H1, 4998, false);
        manifest.Add("stage/stage001", ["shared"], H2, 1234567890123, true);
        manifest.Add("ステージ/二", ["stage/stage001", "shared"], default, 0, true);
        string path = Path.Combine(Path.GetTempPath(), "manifest-" + Guid.NewGuid().ToString("N"));
        try
        {
            manifest.Save(path);
            var read = new CustomAssetBundleManifest(File.ReadAllBytes(path));
            Assert.Equal(manifest.GetAllAssetBundles(), read.GetAllAssetBundles());
            foreach (string name in manifest.GetAllAssetBundles())
            {
                CustomAssetBundleManifest.Info a = manifest.InfoDic[name], b = read.InfoDic[name];
                Assert.Equal(a.Dependencies, b.Dependencies);
                Assert.Equal(a.Hash, b.Hash);
                Assert.Equal(a.FileSize, b.FileSize);
                Assert.Equal(a.ByPlatform, b.ByPlatform);
                Assert.Equal(CustomAssetBundleManifest.GetAssetBunldeFileNameHash(name), b.FileNameHash);
                Assert.False(a.FileNameHash.IsValid);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void LookupsLowerCaseTheRequestAndNeverTheStoredKey()
    {
        var manifest = new CustomAssetBundleManifest();
        manifest.Add("ui/title", [], H1, 10, true);
        manifest.Add("UI/Upper", [], H2, 20, true);
        Assert.NotNull(manifest.GetInfo("UI/Title"));
        Assert.Equal(H1, manifest.GetAssetBundleHash("UI/TITLE"));
        foreach (string name in new[] { "UI/Upper", "ui/upper", "nothing" })
        {
            Assert.Null(manifest.GetInfo(name));
            Assert.False(manifest.GetAssetBundleHash(name).IsValid);
            Assert.False(manifest.GetAssetBundleFileNameHash(name).IsValid);
            Assert.Equal(0, manifest.GetAssetBundleFileSize(name));
            Assert.False(manifest.GetAssetBundleByPlayformFlag(name));
        }
        Assert.Throws<ArgumentException>(() => manifest.Add("ui/title", [], H1, 1, false));
    }

    public static TheoryData<string, (string Name, string[] Dependencies)[], string[]> DependencyOrders() => new()
    {
        { "a", [("a", ["b", "c"]), ("b", ["c"]), ("c", [])], ["c", "b"] },
        { "a", [("a", ["b", "c"]), ("b", ["d"]), ("c", ["d"]), ("d", [])], ["d", "b", "c"] },
        { "a", [("a", ["x"])], [] },
        { "a", [("a", [])], [] },
        { "nothing", [("a", ["b"]), ("b", [])], [] },
    };

    [Theory]
    [MemberData(nameof(DependencyOrders))]
    public void AllDependenciesComeEachAfterItsOwn(string request, (string Name, string[] Dependencies)[] entries, string[] expected)
    {
        var manifest = new CustomAssetBundleManifest();
        foreach (var (name, dependencies) in entries)
        {
            manifest.Add(name, dependencies, H1, 1, false);
        }
        Assert.Equal(expected, manifest.GetAllDependencies(request));
    }

    [Fact]
    public void AMissingDependencyIsWrittenAsMinusOneAndThatFileDoesNotRead()
    {
        var manifest = new CustomAssetBundleManifest();
        manifest.Add("a", ["x"], H1, 1, false);
        byte[] file = manifest.ToArray();
        Assert.Equal(BitConverter.GetBytes(-1), Inflate(file)[10..14]);
        var read = new CustomAssetBundleManifest();
        read.Add("kept", [], H1, 1, false);
        var e = Assert.Throws<InvalidDataException>(() => read.Load(file));
        Assert.Contains("-1", e.Message);
        Assert.Empty(read.InfoDic);
    }

    [Fact]
    public void ACycleIsReportedNotRecursedInto()
    {
        var manifest = new CustomAssetBundleManifest();
        manifest.Add("a", ["b"], H1, 1, false);
        manifest.Add("b", ["c"], H1, 1, false);
        manifest.Add("c", ["a"], H1, 1, false);
        var read = Assert.Throws<InvalidDataException>(() => new CustomAssetBundleManifest(manifest.ToArray()));
        Assert.Contains("cycle", read.Message);
        var walk = Assert.Throws<InvalidOperationException>(() => manifest.GetAllDependencies("a"));
        Assert.Contains("cycle", walk.Message);
    }

    [Fact]
    public void ALongChainDoesNotExhaustTheStack()
    {
        var manifest = new CustomAssetBundleManifest();
        const int depth = 20_000;
        for (int i = 0; i < depth; i++)
        {
            manifest.Add("n" + i, i + 1 < depth ? ["n" + (i + 1)] : [], H1, 1, false);
        }
        var read = new CustomAssetBundleManifest(manifest.ToArray());
        string[] all = read.GetAllDependencies("n0");
        Assert.Equal(depth - 1, all.Length);
        Assert.Equal("n" + (depth - 1), all[0]);
    }

    public static TheoryData<string, byte[]> DamagedPayloads() => new()
    {
        { "negative N", [0xFF, 0xFF, 0xFF, 0xFF] },
        { "huge N", [0xFF, 0xFF, 0xFF, 0x7F, 0x01, 0x61] },
        { "N without names", [0x02, 0, 0, 0] },
        { "huge string length", [0x01, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0x07, 0x61] },
        { "string length of six groups", [0x01, 0, 0, 0, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01] },
        { "huge dependency count", [0x01, 0, 0, 0, 0x01, 0x61, 0xFF, 0xFF, 0xFF, 0x7F, 0, 0, 0, 0] },
        { "index out of range", [0x01, 0, 0, 0, 0x01, 0x61, 0x01, 0, 0, 0, 0x05, 0, 0, 0] },
        { "ends before the sizes", [0x01, 0, 0, 0, 0x01, 0x61, 0, 0, 0, 0, 0x00] },
        { "repeated name", [0x02, 0, 0, 0, 0x01, 0x61, 0x01, 0x61, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0] },
        { "empty payload", [] },
    };

    [Theory]
    [MemberData(nameof(DamagedPayloads))]
    public void DamagedPayloadsFailWithInvalidData(string why, byte[] payload)
    {
        var manifest = new CustomAssetBundleManifest();
        var e = Assert.Throws<InvalidDataException>(() => manifest.Load(Gzip(payload)));
        Assert.StartsWith("manifest:", e.Message);
        Assert.NotNull(why);
    }

    [Fact]
    public void ARepeatedNameKeepsTheEntriesBeforeIt()
    {
        byte[] payload = DamagedPayloads().Single(c => (string)c[0] == "repeated name")[1] as byte[] ?? [];
        var manifest = new CustomAssetBundleManifest();
        Assert.Throws<InvalidDataException>(() => manifest.Load(Gzip(payload)));
        Assert.Equal(["a"], manifest.GetAllAssetBundles());
    }

    [Fact]
    public void BytesThatAreNotGzipFailWithInvalidData()
    {
        foreach (byte[] bytes in new[] { Array.Empty<byte>(), "not a manifest"u8.ToArray(), new byte[] { 0x1F, 0x8B }, Gzip([0, 0, 0, 0])[..^4] })
        {
            Assert.Throws<InvalidDataException>(() => new CustomAssetBundleManifest(bytes));
        }
    }

    [Fact]
    public void AnInflatingBombIsCutOffAtTheCap()
    {
        // About 64 KiB of gzip that would inflate to 128 MiB of zeros.
        using var memory = new MemoryStream();
        using (var gzip = new GZipStream(memory, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            byte[] zeros = new byte[1 << 20];
            for (int i = 0; i < 128; i++)
            {
                gzip.Write(zeros);
            }
        }
        // Counted on this thread only: the reader runs here, and tests running beside it allocate too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => new CustomAssetBundleManifest(memory.ToArray()));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains("exceeds", e.Message);
        Assert.True(allocated < 3L * CustomAssetBundleManifest.MaxPayloadBytes, $"{allocated} bytes allocated");
    }

    /// <summary>
    /// Random bytes, random payloads behind a valid gzip wrapper, and valid manifests with bytes flipped
    /// or cut at every length: each read gives a manifest or <see cref="InvalidDataException"/>, quickly
    /// and without allocating far beyond the input.
    /// </summary>
    [Fact]
    public void SeededRandomAndMutatedInputsGiveAManifestOrTheDocumentedFailure()
    {
        var random = new Random(20261223);
        var valid = new CustomAssetBundleManifest();
        valid.Add("shared", [], H1, 4998, false);
        for (int i = 1; i <= 6; i++)
        {
            valid.Add($"stage/stage{i:D3}", i % 2 == 0 ? ["shared", $"stage/stage{i - 1:D3}"] : ["shared"], HashValue128.Compute("s" + i), 1000 + i, i % 3 == 0);
        }
        byte[] file = valid.ToArray();
        byte[] payload = Inflate(file);
        var inputs = new List<byte[]>();
        for (int cut = 0; cut < file.Length; cut++)
        {
            inputs.Add(file[..cut]);
        }
        for (int cut = 0; cut < payload.Length; cut++)
        {
            inputs.Add(Gzip(payload[..cut]));
        }
        for (int i = 0; i < 1500; i++)
        {
            inputs.Add(Gzip(random.Overwrite(payload, random.Next(1, 4))));
            inputs.Add(random.FlipBits(file, 1));
        }
        for (int i = 0; i < 500; i++)
        {
            byte[] noise = random.Bytes(random.Next(0, 200));
            inputs.Add(noise);
            inputs.Add(Gzip(noise));
        }

        int read = 0, refused = 0;
        foreach (byte[] input in inputs)
        {
            var watch = Stopwatch.StartNew();
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                var manifest = new CustomAssetBundleManifest(input);
                foreach (string name in manifest.GetAllAssetBundles())
                {
                    _ = manifest.GetAllDependencies(name);
                }
                read++;
            }
            catch (InvalidDataException)
            {
                refused++;
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated < 4_000_000 + 64L * input.Length, $"{allocated} bytes allocated for an input of {input.Length}");
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), "a read took too long");
        }
        Assert.True(read > 0 && refused > 0, $"{read} read, {refused} refused");
    }

    private static byte[] Gzip(byte[] payload)
    {
        using var memory = new MemoryStream();
        using (var gzip = new GZipStream(memory, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(payload);
        }
        return memory.ToArray();
    }

    private static byte[] Inflate(byte[] file)
    {
        using var gzip = new GZipStream(new MemoryStream(file), CompressionMode.Decompress);
        using var memory = new MemoryStream();
        gzip.CopyTo(memory);
        return memory.ToArray();
    }
}
