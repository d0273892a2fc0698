using System.Globalization;
using Coilfall.Engine.Assets.Bundles;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Web;
using Orvel.Coilfall.Tests.Support;
using QV.AssetBundle;
using R3;

namespace Orvel.Coilfall.Tests.Framework.AssetBundle;

/// <summary>
/// The loaders no other test reaches: the legacy web loader variant, the cache-busted fetch of the
/// platform's manifest bundle, the bundle and in-bundle resource loaders, a fetch that cannot be
/// started, and a streaming-assets bundle larger than a body kept in memory may be.
/// </summary>
[Collection("Global state")]
public sealed class LegacyAndResourceLoaderTests : IDisposable
{
    private readonly PackFolder pack = new(("c", []), ("b", ["c"]), ("solo", []));
    private readonly ContentServer server;
    private readonly BundleWorld world;

    public LegacyAndResourceLoaderTests()
    {
        server = ContentServer.Start(pack.Root);
        world = new BundleWorld(server.Address);
    }

    public void Dispose()
    {
        world.Dispose();
        server.Dispose();
        pack.Dispose();
    }

    private static AssetLoaderBase Create(string variant) => variant == "legacy" ? AssetLoaderFromWWW.CreateInstance() : AssetLoaderFromWebRequest.CreateInstance();

    private AssetLoaderBase Initialized(string variant)
    {
        AssetLoaderBase loader = Create(variant);
        bool done = false;
        loader.Initialize(() => done = true, _ => done = true);
        Assert.True(world.StepUntil(() => done), "Initialize never answered");
        Assert.NotNull(loader.Manifest);
        return loader;
    }

    private (string? Text, List<ErrorType> Decisions, ErrorType? Error) LoadToEnd(AssetLoaderBase loader, string bundle)
    {
        string? text = null;
        ErrorType? error = null;
        var decisions = new List<ErrorType>();
        loader.Load<string>(bundle, false, t => text = t, e => error = e.ErrorType, (e, retry, critical, ignore) =>
        {
            decisions.Add(e.ErrorType);
            ignore();
        });
        Assert.True(world.StepUntil(() => text is not null || error is not null, 3000), $"the load of {bundle} never ended");
        return (text, decisions, error);
    }

    [Fact]
    public void TheLegacyVariantLoadsThroughTheCacheAndAnswersFailuresByItsRules()
    {
        AssetLoaderBase loader = Initialized("legacy");
        Assert.Equal("text of b", LoadToEnd(loader, "b").Text);
        Assert.True(loader.IsAlreadyDownloaded("b", true));

        server.Status(PackFolder.UrlPath("solo"), 404);
        Assert.Equal([ErrorType.NotFound], LoadToEnd(loader, "solo").Decisions);
        PlatformInfo.InternetReachability = NetworkReachability.NotReachable;
        Assert.Equal([ErrorType.NotConnected], LoadToEnd(loader, "solo").Decisions);
        PlatformInfo.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        server.Bytes(PackFolder.UrlPath("solo"), "not a bundle"u8.ToArray());
        Assert.Equal([ErrorType.Null], LoadToEnd(loader, "solo").Decisions);
        loader.Release();
        world.Host.Step();
        Assert.False(loader.IsAlive);
    }

    [Theory]
    [InlineData("web request")]
    [InlineData("legacy")]
    public void AFetchThatCannotBeStartedIsAnsweredAsNull(string variant)
    {
        AssetLoaderBase loader = Initialized(variant);
        // A file where the cache keeps its downloads in progress: no download can be started.
        string cache = Path.Combine(EnginePaths.DataFolder, DownloadCache.DefaultFolderName);
        Directory.CreateDirectory(cache);
        string partial = Path.Combine(cache, "partial");
        if (Directory.Exists(partial))
        {
            Directory.Delete(partial, recursive: true);
        }
        File.WriteAllText(partial, "in the way");
        var (text, decisions, error) = LoadToEnd(loader, "solo");
        Assert.Null(text);
        Assert.Equal([ErrorType.Null], decisions);
        Assert.Equal(ErrorType.Null, error);
        Assert.False(loader.IsLoading);
        loader.Release();
    }

    [Theory]
    [InlineData("web request")]
    [InlineData("legacy")]
    public void ThePlatformManifestBundleIsFetchedPastEveryCache(string variant)
    {
        var queries = new List<string>();
        server.On(PackFolder.UrlPath("solo"), async (c, file) =>
        {
            lock (queries)
            {
                queries.Add(c.Request.QueryString.Value ?? "");
            }
            c.Response.ContentLength = file!.Length;
            await c.Response.Body.WriteAsync(file);
        });
        AssetLoaderBase loader = Create(variant);
        string url = server.Address + PackFolder.UrlPath("solo");
        var opened = new List<LoadedBundle>();
        for (int round = 0; round < 2; round++)
        {
            int before = opened.Count;
            loader.LoadManifest(url, opened.Add, e => Assert.Fail($"the manifest bundle failed: {e.ErrorType}"));
            Assert.True(world.StepUntil(() => opened.Count > before));
            world.Host.StepSeconds(1.5);
        }
        Assert.Equal(2, queries.Count);
        Assert.All(queries, q => Assert.Matches("^\\?t=[0-9]{14}$", q));
        Assert.NotEqual(queries[0], queries[1]);
        string stamp = queries[0][3..];
        Assert.True(DateTime.TryParseExact(stamp, "yyyyMMddHHmmss", CultureInfo.InvariantCulture, DateTimeStyles.None, out _), stamp);
        Assert.All(opened, b => Assert.Equal("text of solo", b.LoadAsset<string>("solo")));
        Assert.Empty(Directory.Exists(Path.Combine(EnginePaths.DataFolder, DownloadCache.DefaultFolderName))
            ? Directory.GetFiles(Path.Combine(EnginePaths.DataFolder, DownloadCache.DefaultFolderName), "*.cache", SearchOption.AllDirectories)
            : []);

        server.Status(PackFolder.UrlPath("solo"), 404);
        AssetBundleException? failed = null;
        loader.LoadManifest(url, _ => { }, e => failed = e);
        Assert.True(world.StepUntil(() => failed is not null));
        // An answer with an error status holds no bundle: both variants call that Null.
        Assert.Equal(ErrorType.Null, failed!.ErrorType);
        loader.Release();
    }

    [Fact]
    public void TheBundleResourceLoaderHandsOutWholeBundlesThatUnloadOnDisposal()
    {
        var loader = new ResourceLoaderAssetBundle(server.Address + "AssetBundles/1/Android/");
        IDisposableResource<LoadedBundle>? handle = null;
        bool ended = false;
        loader.LoadAsync("solo").Subscribe(h => handle = h, _ => ended = true);
        Assert.True(world.StepUntil(() => ended));
        LoadedBundle bundle = handle!.Value;
        Assert.Equal("text of solo", bundle.LoadAsset<string>("solo"));
        handle.Dispose();
        Assert.True(bundle.IsUnloaded);

        // The second time it comes from the download cache.
        server.ResetHits();
        IDisposableResource<LoadedBundle>? again = null;
        loader.LoadAsync("solo").Subscribe(h => again = h);
        Assert.True(world.StepUntil(() => again is not null));
        Assert.Equal(0, server.Hits(PackFolder.UrlPath("solo")));
        again!.Dispose();

        IDisposableResource<LoadedBundle>? missing = new DisposableThatIsNot();
        bool missingEnded = false;
        loader.LoadAsync("nothing").Subscribe(h => missing = h, _ => missingEnded = true);
        Assert.True(world.StepUntil(() => missingEnded));
        Assert.Null(missing);
        Assert.Throws<NotSupportedException>(() => loader.Load("solo"));
    }

    [Fact]
    public void TheInBundleResourceLoaderGivesAssetsAndOwnsNothing()
    {
        LoadedBundle bundle = LoadedBundle.LoadFromFile(Path.Combine(pack.PlatformFolder, "solo"), "solo");
        try
        {
            var loader = new ResourceLoaderFromAssetBundle<string>(bundle);
            IDisposableResource<string>? sync = loader.Load("solo");
            Assert.Equal("text of solo", sync!.Value);
            IDisposableResource<string>? async = null;
            loader.LoadAsync("solo").Subscribe(h => async = h);
            Assert.True(world.StepUntil(() => async is not null));
            Assert.Equal("text of solo", async!.Value);
            sync.Dispose();
            async.Dispose();
            Assert.False(bundle.IsUnloaded);
            Assert.Null(loader.Load("nothing")!.Value);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void AStreamingAssetsBundleLargerThanAMemoryBodyIsReadFromItsFile()
    {
        var writer = new BundleWriter();
        writer.Add("filler", BundleAssetKind.Raw, new byte[(int)WebFetch.DefaultMaxMemoryBytes + 1024]);
        writer.Add("big", BundleAssetKind.Raw, "text of big"u8.ToArray());
        writer.Save(Path.Combine(pack.PlatformFolder, "big"));
        pack.Manifest.Add("big", [], default, new FileInfo(Path.Combine(pack.PlatformFolder, "big")).Length, false);
        pack.SaveManifest();
        string previous = EnginePaths.StreamingAssetsFolder;
        EnginePaths.StreamingAssetsFolder = pack.Root;
        try
        {
            BundleWorld.UseConfig(server.Address, loadType: "StreamingAssets");
            bool ready = false;
            AssetLoader.Initialize(() => ready = true, _ => ready = true);
            Assert.True(world.StepUntil(() => ready));
            string? text = null;
            Result? ended = null;
            AssetLoader.LoadAsObservable<string>("big").Subscribe(t => text = t, r => ended = r);
            Assert.True(world.StepUntil(() => ended is not null));
            Assert.Equal("text of big", text);
        }
        finally
        {
            AssetLoader.Release();
            EnginePaths.StreamingAssetsFolder = previous;
        }
    }

    private sealed class DisposableThatIsNot : IDisposableResource<LoadedBundle>
    {
        public LoadedBundle Value => throw new InvalidOperationException();

        public void Dispose()
        {
        }
    }
}
