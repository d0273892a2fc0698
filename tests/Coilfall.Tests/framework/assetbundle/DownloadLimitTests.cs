using Coilfall.Engine.Platform;
using Coilfall.Engine.Resources;
using Coilfall.Engine.Web;
using Coilfall.Tests.Shared;
using Microsoft.AspNetCore.Http;
using Orvel.Coilfall.Tests.Support;
using QV.AssetBundle;

namespace Orvel.Coilfall.Tests.Framework.AssetBundle;

/// <summary>
/// What a download may cost: a catalogue or a server that names a huge size, a body that never
/// ends, a disk that is nearly full, and a cached file damaged on disk, with the web request loader
/// against a real server on 127.0.0.1.
/// </summary>
[Collection("Global state")]
public sealed class DownloadLimitTests : IDisposable
{
    /// <summary>The limit the tests configure: far below the default, so a runaway body is seen quickly.</summary>
    private const long Limit = 256 * 1024;

    private const int EndlessChunks = 16 * 1024;

    private readonly PackFolder pack = new(("solo", []), ("b", []));
    private readonly ContentServer server;
    private readonly BundleWorld world;
    private long sent;

    public DownloadLimitTests()
    {
        server = ContentServer.Start(pack.Root);
        world = new BundleWorld(server.Address);
        UseLimit(Limit);
    }

    public void Dispose()
    {
        world.Dispose();
        server.Dispose();
        pack.Dispose();
    }

    /// <summary>The test configuration with a size limit, or (none) without the field, as older files are.</summary>
    private void UseLimit(long? limit)
    {
        AssetLoader.Release();
        string field = limit is null ? "" : $", \"maxBundleBytes\": {limit}";
        AppResources.Override(AssetBundleConfig.ConfigName, $$"""
            { "loadType": "Network", "assetBundleFolderName": "AssetBundles", "defaultServerAddress": "{{server.Address}}",
              "timeOutSeconds": 5, "defaultAssetVersion": "1", "filenameExtension": "", "customManifestExtension": ""{{field}} }
            """);
        AssetBundleConfig.Reload();
        AssetBundleUtil.Reset();
    }

    private void Initialize()
    {
        bool done = false;
        AssetLoader.Initialize(() => done = true, _ => done = true);
        Assert.True(world.StepUntil(() => done), "Initialize never answered");
        Assert.NotNull(AssetLoader.Loader!.Manifest);
    }

    private (string? Text, AssetBundleException? Error) LoadToEnd(string bundle)
    {
        string? text = null;
        AssetBundleException? error = null;
        AssetLoader.Loader!.Load<string>(bundle, false, t => text = t, e => error = e, (e, retry, critical, ignore) => ignore());
        Assert.True(world.StepUntil(() => text is not null || error is not null, 3000), $"the load of {bundle} never ended");
        return (text, error);
    }

    private static string CacheFolder => Path.Combine(EnginePaths.DataFolder, DownloadCache.DefaultFolderName);

    private static string[] Files(string pattern) =>
        Directory.Exists(CacheFolder) ? Directory.GetFiles(CacheFolder, pattern, SearchOption.AllDirectories) : [];

    private void DeclareSize(string bundle, long size)
    {
        CustomAssetBundleManifest.Info info = pack.Manifest.InfoDic[bundle];
        info.FileSize = size;
        pack.SaveManifest();
    }

    /// <summary>Counts what the server sent, then sends <paramref name="body"/>'s way of answering.</summary>
    private void Serve(string bundle, Func<HttpContext, byte[], Task> body) =>
        server.On(PackFolder.UrlPath(bundle), async (c, file) =>
        {
            try
            {
                await body(c, file!);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or InvalidOperationException)
            {
                // The client gave up: what the test wants.
            }
        });

    private async Task Endless(HttpContext c, long announced)
    {
        if (announced >= 0)
        {
            c.Response.ContentLength = announced;
        }
        byte[] chunk = new byte[16 * 1024];
        new Random(17).NextBytes(chunk);
        // Bounded, so a client that never hangs up still ends the test: 256 MiB, far past the limit.
        for (int i = 0; i < EndlessChunks && !c.RequestAborted.IsCancellationRequested; i++)
        {
            await c.Response.Body.WriteAsync(chunk, c.RequestAborted);
            Interlocked.Add(ref sent, chunk.Length);
        }
    }

    public static TheoryData<string> HugeSizes() => new()
    {
        "catalogue says 2^40",
        "catalogue says 0, server announces 2^40",
        "catalogue says 0, endless body without a length",
        "catalogue says the size, server announces 2^40",
        "catalogue says -1",
    };

    [Theory]
    [MemberData(nameof(HugeSizes))]
    public void AHugeSizeIsStoppedAtTheLimitAndNothingStaysOnDisk(string what)
    {
        switch (what)
        {
            case "catalogue says 2^40":
                DeclareSize("solo", 1L << 40);
                Serve("solo", (c, _) => Endless(c, 1L << 40));
                break;
            case "catalogue says -1":
                DeclareSize("solo", -1);
                Serve("solo", (c, _) => Endless(c, -1));
                break;
            case "catalogue says 0, server announces 2^40":
                DeclareSize("solo", 0);
                Serve("solo", (c, _) => Endless(c, 1L << 40));
                break;
            case "catalogue says 0, endless body without a length":
                DeclareSize("solo", 0);
                Serve("solo", (c, _) => Endless(c, -1));
                break;
            default:
                Serve("solo", (c, _) => Endless(c, 1L << 40));
                break;
        }
        Initialize();
        var (text, error) = LoadToEnd("solo");
        Assert.Null(text);
        Assert.NotNull(error);
        Assert.Empty(Files("*.part"));
        Assert.DoesNotContain(Files("*.cache"), f => new FileInfo(f).Length > Limit);
        // The client hung up: what the server pushed into the connection meanwhile depends on the
        // machine's load, but it never gets to the end of its endless body.
        Assert.True(Interlocked.Read(ref sent) < EndlessChunks * 16L * 1024, "the server sent its whole body: the download never stopped");
        if (what.StartsWith("catalogue says 2^40", StringComparison.Ordinal) || what == "catalogue says -1")
        {
            Assert.Equal(0, server.Hits(PackFolder.UrlPath("solo")));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASizeOfZeroMeansUnknownAndTheBundleStillLoadsCheckedAndAMissingLimitIsTheDefault(bool withLimit)
    {
        UseLimit(withLimit ? Limit : null);
        Assert.Equal(withLimit ? Limit : AssetBundleConfig.DefaultMaxBundleBytes, AssetBundleConfig.MaxBundleBytes);
        DeclareSize("solo", 0);
        Initialize();
        Assert.Equal("text of solo", LoadToEnd("solo").Text);
        Assert.True(AssetLoader.IsAlreadyDownloaded("solo"));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("a flipped byte")]
    [InlineData("emptied")]
    public void ADamagedCacheEntryIsRemovedAndFetchedAgainWhenTheServerIsUp(string damage)
    {
        Initialize();
        Assert.Equal("text of solo", LoadToEnd("solo").Text);
        string entry = Assert.Single(Files("*.cache"), f => !IsKeptManifest(f));
        byte[] bytes = File.ReadAllBytes(entry);
        File.WriteAllBytes(entry, damage switch
        {
            "truncated" => bytes[..(bytes.Length - 7)],
            "emptied" => [],
            _ => ByteMutations.Flip(bytes, bytes.Length / 3, 0x20),
        });
        AssetLoader.Release();

        Initialize();
        Assert.Equal("text of solo", LoadToEnd("solo").Text);
        Assert.Equal(2, server.Hits(PackFolder.UrlPath("solo")));
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Files("*.cache"), f => !IsKeptManifest(f))));

        // With the server failing, the damaged file is still not played, and no longer kept.
        File.WriteAllBytes(Assert.Single(Files("*.cache"), f => !IsKeptManifest(f)), ByteMutations.Flip(bytes, bytes.Length / 2, 0x20));
        AssetLoader.Release();
        Initialize();
        server.Status(PackFolder.UrlPath("solo"), 503);
        Assert.Equal(ErrorType.NotFound, LoadToEnd("solo").Error!.ErrorType);
        Assert.DoesNotContain(Files("*.cache"), f => !IsKeptManifest(f));
    }

    [RootFact]
    public void ABundleLargerThanTheFreeSpaceIsRefusedBeforeItIsWritten()
    {
        // 384 KiB: under the default limit, over what a 256 KiB disk holds. Named by the catalogue it
        // is refused before it is asked for; named only by the server, before its first byte is written.
        foreach (string which in new[] { "catalogue size", "announced size" })
        {
            using var disk = new SmallTmpfs(256);
            EnginePaths.DataFolder = disk.Folder;
            byte[] big = new byte[384 * 1024];
            new Random(3).NextBytes(big);
            DeclareSize("solo", which == "catalogue size" ? big.Length : 0);
            server.Bytes(PackFolder.UrlPath("solo"), big);
            server.ResetHits();
            UseLimit(null);
            try
            {
                Initialize();
                var (text, error) = LoadToEnd("solo");
                Assert.Null(text);
                Assert.Equal(which == "catalogue size" ? ErrorType.Null : ErrorType.NotFound, error!.ErrorType);
                Assert.Empty(Files("*.part"));
                Assert.DoesNotContain(Files("*.cache"), f => !IsKeptManifest(f));
                if (which == "catalogue size")
                {
                    Assert.Equal(0, server.Hits(PackFolder.UrlPath("solo")));
                }
                // The queue goes on, and the disk still takes a bundle that fits.
                Assert.Equal("text of b", LoadToEnd("b").Text);
            }
            finally
            {
                AssetLoader.Release();
                server.Normal(PackFolder.UrlPath("solo"));
                EnginePaths.DataFolder = world.DataFolder;
            }
        }
    }

    private static bool IsKeptManifest(string file) => Path.GetFileName(file) == new string('0', 32) + ".cache";

}
