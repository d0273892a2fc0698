using Coilfall.Engine.Web;
using Orvel.Coilfall.Tests.Support;
using QV.AssetBundle;

namespace Orvel.Coilfall.Tests.Framework.AssetBundle;

/// <summary>Bundle names, URLs and versions from a manifest or a server never steer a file path out of its folder.</summary>
[Collection("Global state")]
public sealed class NamesNeverBecomePathsTests
{
    public static TheoryData<string> HostileNames() => new()
    {
        "../escape",
        "a/../../escape",
        "/etc/passwd",
        "a\\..\\b",
        "c:/windows",
        "a\0b",
        "a//b",
        "./a",
        "",
        new string('n', 1025),
    };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void AManifestNamingSuchABundleDoesNotRead(string name)
    {
        var manifest = new CustomAssetBundleManifest();
        manifest.Add("fine", [], HashValue128.Compute("x"), 1, false);
        manifest.Add(name, ["fine"], HashValue128.Compute("y"), 1, false);
        var e = Assert.Throws<InvalidDataException>(() => new CustomAssetBundleManifest(manifest.ToArray()));
        Assert.Contains("not a plain relative bundle name", e.Message);
        Assert.DoesNotContain('\0', e.Message);
    }

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void ARequestForSuchANameFailsWithoutAFetch(string name)
    {
        using var pack = new PackFolder(("solo", []));
        using ContentServer server = ContentServer.Start(pack.Root);
        using var world = new BundleWorld(server.Address);
        bool ready = false;
        AssetLoader.Initialize(() => ready = true);
        Assert.True(world.StepUntil(() => ready));
        server.ResetHits();
        AssetBundleException? error = null;
        AssetLoader.Loader!.Load<string>(name, "x", false, _ => { }, e => error = e, null);
        Assert.True(world.StepUntil(() => error is not null, 20));
        Assert.Equal(ErrorType.Null, error!.ErrorType);
        Assert.Equal(0, server.TotalHits);
        Assert.Empty(AssetLoader.CachedAssetList!);
    }

    [Theory]
    [InlineData("http://h/../../../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("..\\..\\x")]
    [InlineData("a\0b")]
    [InlineData("")]
    public void CacheFilesStayInsideTheCacheFolderWhateverTheUrl(string url)
    {
        string root = Path.Combine(Path.GetTempPath(), "coilfall-cache-" + Guid.NewGuid().ToString("N"));
        try
        {
            var cache = new DownloadCache(root);
            string longUrl = url + new string('x', 5000);
            foreach (string u in new[] { url, longUrl })
            {
                string path = cache.PathOf(u, new byte[16]);
                Assert.StartsWith(cache.Root + Path.DirectorySeparatorChar, Path.GetFullPath(path));
                Assert.True(Path.GetFileName(path).Length < 64);
            }
            Assert.Throws<ArgumentException>(() => cache.PathOf(url, new byte[3]));

            string outside = Path.Combine(Path.GetTempPath(), "coilfall-outside-" + Guid.NewGuid().ToString("N"));
            File.WriteAllBytes(outside, [1, 2, 3]);
            try
            {
                Assert.Null(cache.Admit(url, new byte[16], outside, 0, static _ => (true, ""), out string why));
                Assert.Contains("not a file of this cache", why);
                Assert.True(File.Exists(outside), "a file outside the cache was touched");
                Assert.Null(cache.Admit(url, new byte[16], Path.Combine(cache.Root, "partial", "..", "..", Path.GetFileName(outside)), 0, static _ => (true, ""), out _));
            }
            finally
            {
                File.Delete(outside);
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void ADownloadEntersTheCacheOnlyWholeAndOfTheCataloguedSize()
    {
        string root = Path.Combine(Path.GetTempPath(), "coilfall-cache-" + Guid.NewGuid().ToString("N"));
        try
        {
            var cache = new DownloadCache(root);
            byte[] version = HashValue128.Compute("v").ToBytes();
            string partial = cache.NewPartialPath();
            File.WriteAllBytes(partial, new byte[10]);
            Assert.Null(cache.Admit("u", version, partial, 11, static _ => (true, ""), out string why));
            Assert.Contains("10 bytes", why);
            Assert.False(File.Exists(partial));
            Assert.False(cache.IsCached("u", version));

            partial = cache.NewPartialPath();
            File.WriteAllBytes(partial, new byte[10]);
            Assert.Null(cache.Admit("u", version, partial, 10, static _ => (false, "not a bundle"), out why));
            Assert.Equal("not a bundle", why);
            Assert.False(cache.IsCached("u", version));

            partial = cache.NewPartialPath();
            File.WriteAllBytes(partial, new byte[10]);
            Assert.NotNull(cache.Admit("u", version, partial, 10, static _ => (true, ""), out _));
            Assert.True(cache.IsCached("u", version));
            byte[] newer = HashValue128.Compute("w").ToBytes();
            partial = cache.NewPartialPath();
            File.WriteAllBytes(partial, new byte[4]);
            Assert.NotNull(cache.Admit("u", newer, partial, 4, static _ => (true, ""), out _));
            Assert.False(cache.IsCached("u", version), "the older version stays beside the new one");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
