using Orvel.Coilfall.Tests.Support;
using QV.AssetBundle;
using R3;

namespace Orvel.Coilfall.Tests.Framework.AssetBundle;

/// <summary>The facade's streams over the web request loader and a real server.</summary>
[Collection("Global state")]
public sealed class AssetLoaderFacadeTests : IDisposable
{
    private readonly PackFolder pack = new(("c", []), ("b", ["c"]), ("a", ["b"]));
    private readonly ContentServer server;
    private readonly BundleWorld world;

    public AssetLoaderFacadeTests()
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

    private void Initialize()
    {
        bool done = false;
        AssetLoader.Initialize(() => done = true);
        Assert.True(world.StepUntil(() => done));
    }

    [Fact]
    public void TheLoaderFollowsTheLoadTypeAndIsCreatedOnlyOnUse()
    {
        Assert.Null(AssetLoader.CachedAssetList);
        Assert.IsType<AssetLoaderFromWebRequest>(AssetLoader.Loader);
        Assert.Equal(typeof(AssetLoaderFromWebRequest).FullName, AssetLoader.Loader!.SceneObject.Name);
        BundleWorld.UseConfig(server.Address, loadType: "ResourcesLoad");
        Assert.Null(AssetLoader.CachedAssetList);
        Assert.IsType<AssetLoaderFromResources>(AssetLoader.Loader);
    }

    [Fact]
    public void AStreamDeliversTheAssetThenCompletesAndASecondInitializeAnswersAtOnce()
    {
        Initialize();
        bool atOnce = false;
        AssetLoader.Initialize(() => atOnce = true);
        Assert.True(atOnce);

        var seen = new List<string>();
        bool completed = false;
        AssetLoader.LoadAsObservable<string>("a").Subscribe(seen.Add, _ => completed = true);
        Assert.True(world.StepUntil(() => completed));
        Assert.Equal(["text of a"], seen);

        bool loadsDone = false;
        AssetLoader.LoadCompletedAsObservable.Subscribe(_ => loadsDone = true);
        Assert.True(world.StepUntil(() => loadsDone, 5));
    }

    [Fact]
    public void AFailedFetchFailsTheStreamWithTheBundleException()
    {
        Initialize();
        server.Status(PackFolder.UrlPath("a"), 404);
        Result? result = null;
        AssetLoader.LoadAsObservable<string>("a").Subscribe(_ => { }, r => result = r);
        Assert.True(world.StepUntil(() => result is not null));
        Assert.Equal(ErrorType.NotFound, Assert.IsType<AssetBundleException>(result!.Value.Exception).ErrorType);

        Result? missingAsset = null;
        AssetLoader.LoadAsObservable<string>("b", "nothing").Subscribe(_ => { }, r => missingAsset = r);
        Assert.True(world.StepUntil(() => missingAsset is not null));
        Assert.Equal(ErrorType.Null, Assert.IsType<AssetBundleException>(missingAsset!.Value.Exception).ErrorType);
    }

    [Fact]
    public void ACallbackThatThrowsStaysOutOfTheFrameLoop()
    {
        Initialize();
        AssetLoader.Loader!.Load<string>("c", false, _ => throw new InvalidOperationException("consumer fault"), null, null);
        string? after = null;
        AssetLoader.LoadAsObservable<string>("b").Subscribe(t => after = t);
        Assert.True(world.StepUntil(() => after is not null));
        Assert.Equal("text of b", after);
    }

    [Fact]
    public void DownloadReportsProgressFillsTheCacheAndKeepsNothingOpen()
    {
        Initialize();
        var progress = new List<float>();
        bool completed = false;
        AssetLoader.DownloadAsObservable("a").Subscribe(progress.Add, r => completed = r.IsSuccess);
        Assert.True(world.StepUntil(() => completed));
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(progress.Order(), progress);
        Assert.True(AssetLoader.IsAlreadyDownloaded("a"));
        Assert.Empty(AssetLoader.CachedAssetList!);

        server.ResetHits();
        var again = new List<float>();
        bool done = false;
        AssetLoader.DownloadAsObservable("a").Subscribe(again.Add, _ => done = true);
        Assert.True(done);
        Assert.Equal([1f], again);
        Assert.Equal(0, server.TotalHits);
    }

    [Fact]
    public void AFailedDownloadFailsItsStreamRatherThanCompleting()
    {
        Initialize();
        server.Status(PackFolder.UrlPath("a"), 404);
        Result? result = null;
        AssetLoader.DownloadAsObservable("a", (e, retry, critical, ignore) => ignore()).Subscribe(_ => { }, r => result = r);
        Assert.True(world.StepUntil(() => result is not null));
        Assert.True(result!.Value.IsFailure, "a failed download ended as a success");
        Assert.Equal(ErrorType.NotFound, ((AssetBundleException)result.Value.Exception!).ErrorType);
    }

    [Fact]
    public void TheCriticalOutcomeFailsEveryWaitingLoadAndANewLoaderFollows()
    {
        Initialize();
        server.Status(PackFolder.UrlPath("c"), 404);
        AssetLoaderBase first = AssetLoader.Loader!;
        var failures = new List<ErrorType>();
        RetryHandlingDelegate critical = (e, retry, crit, ignore) => crit();
        AssetLoader.LoadAsObservable<string>("a", false, critical).Subscribe(_ => { }, r => failures.Add(((AssetBundleException)r.Exception!).ErrorType));
        AssetLoader.LoadAsObservable<string>("b", false, critical).Subscribe(_ => { }, r => failures.Add(((AssetBundleException)r.Exception!).ErrorType));
        Assert.True(world.StepUntil(() => failures.Count == 2));
        Assert.All(failures, f => Assert.Equal(ErrorType.NotFound, f));
        world.Host.Step();
        Assert.NotSame(first, AssetLoader.Loader);
        Assert.Null(AssetLoader.Loader!.Manifest);
    }
}
