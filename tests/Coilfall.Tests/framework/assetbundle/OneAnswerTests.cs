using Coilfall.Engine.Core;
using Coilfall.Engine.Diagnostics;
using Orvel.Coilfall.Tests.Support;
using QV.AssetBundle;
using R3;

namespace Orvel.Coilfall.Tests.Framework.AssetBundle;

/// <summary>
/// Every load waiting on a failed fetch hears exactly once, whatever the retry handler decides, and
/// every stream ends: a chain a → b → c whose c fails, two loads of one bundle, two bundles sharing a
/// dependency, a handler that raises, a consumer that raises, a download whose record goes away,
/// loads still waiting for the manifest when their loader is released or fails critically.
/// Against a real server on 127.0.0.1.
/// </summary>
[Collection("Global state")]
public sealed class OneAnswerTests : IDisposable
{
    private readonly PackFolder pack = new(("c", []), ("b", ["c"]), ("a", ["b"]), ("s", []), ("x", ["s"]), ("y", ["s"]), ("solo", []));
    private readonly ContentServer server;
    private readonly BundleWorld world;

    public OneAnswerTests()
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

    private AssetLoaderBase Initialized()
    {
        bool done = false;
        AssetLoader.Initialize(() => done = true, _ => done = true);
        Assert.True(world.StepUntil(() => done), "Initialize never answered");
        Assert.NotNull(AssetLoader.Loader!.Manifest);
        return AssetLoader.Loader!;
    }

    /// <summary>Every answer one load got, through its callbacks.</summary>
    private sealed class Answers
    {
        public readonly List<string> Texts = [];
        public readonly List<ErrorType> Errors = [];

        public int Count => Texts.Count + Errors.Count;
    }

    private static Answers Load(string bundle, RetryHandlingDelegate handler)
    {
        var answers = new Answers();
        AssetLoader.Loader!.Load<string>(bundle, false, answers.Texts.Add, e => answers.Errors.Add(e.ErrorType), handler);
        return answers;
    }

    /// <summary>The handler for an outcome; a retry first puts the failing path right, so the second attempt succeeds.</summary>
    private RetryHandlingDelegate Handler(string outcome, string failing, List<string> decisions) => (e, retry, critical, ignore) =>
    {
        decisions.Add(outcome);
        switch (outcome)
        {
            case "retry":
                server.Normal(PackFolder.UrlPath(failing));
                retry();
                break;
            case "critical":
                critical();
                break;
            default:
                ignore();
                break;
        }
    };

    public static TheoryData<string, string, string[]> FailedDependencies() => new()
    {
        // The chain: c fails under a through b and directly; two loads of a wait on one record.
        { "ignore", "c", ["a", "a"] },
        { "critical", "c", ["a", "a"] },
        { "retry", "c", ["a", "a"] },
        { "ignore", "c", ["a", "b"] },
        // Two bundles sharing one dependency.
        { "ignore", "s", ["x", "y"] },
        { "critical", "s", ["x", "y"] },
        { "retry", "s", ["x", "y"] },
    };

    [Theory]
    [MemberData(nameof(FailedDependencies))]
    public void EveryLoadWaitingOnAFailedDependencyIsAnsweredOnceAndEveryStreamEnds(string outcome, string failing, string[] bundles)
    {
        Initialized();
        server.Status(PackFolder.UrlPath(failing), 404);
        var decisions = new List<string>();
        RetryHandlingDelegate handler = Handler(outcome, failing, decisions);
        Answers[] loads = bundles.Select(b => Load(b, handler)).ToArray();
        var ends = new List<Result>();
        foreach (string bundle in bundles)
        {
            AssetLoader.LoadAsObservable<string>(bundle, false, handler).Subscribe(_ => { }, ends.Add);
        }

        Assert.True(world.StepUntil(() => loads.All(l => l.Count > 0) && ends.Count == bundles.Length, 3000), "a load or a stream was never answered");
        // Late second answers would come in the frames after the first.
        world.Host.Step(30);

        Assert.All(loads, l => Assert.Equal(1, l.Count));
        Assert.Equal(bundles.Length, ends.Count);
        Assert.Single(decisions);
        if (outcome == "retry")
        {
            Assert.All(loads.Zip(bundles), p => Assert.Equal(["text of " + p.Second], p.First.Texts));
            Assert.All(ends, r => Assert.True(r.IsSuccess));
        }
        else
        {
            Assert.All(loads, l => Assert.Equal([ErrorType.NotFound], l.Errors));
            Assert.All(ends, r => Assert.True(r.IsFailure));
        }
        if (outcome == "ignore")
        {
            // Nothing is left waiting in the queue, and it goes on.
            Assert.False(AssetLoader.Loader!.IsLoading);
            Assert.Equal(["text of solo"], LoadToEnd("solo").Texts);
        }
    }

    [Theory]
    [InlineData("before deciding")]
    [InlineData("after deciding retry")]
    public void ARetryHandlerThatRaisesFailsOnlyItsLoadAndTheLoaderGoesOn(string when)
    {
        AssetLoaderBase loader = Initialized();
        var logged = new List<string>();
        Action<LogLevel, string> listen = (_, line) =>
        {
            lock (logged)
            {
                logged.Add(line);
            }
        };
        EngineLog.MessageLogged += listen;
        server.Status(PackFolder.UrlPath("solo"), 404);
        int calls = 0;
        var answers = new Answers();
        loader.Load<string>("solo", false, answers.Texts.Add, e => answers.Errors.Add(e.ErrorType), (e, retry, critical, ignore) =>
        {
            calls++;
            if (when == "after deciding retry")
            {
                server.Normal(PackFolder.UrlPath("solo"));
                retry();
            }
            throw new InvalidOperationException("handler fault");
        });
        Assert.True(world.StepUntil(() => answers.Count > 0, 3000), "the load was never answered");
        world.Host.Step(30);

        Assert.Equal(1, answers.Count);
        Assert.Equal(1, calls);
        if (when == "before deciding")
        {
            Assert.Equal([ErrorType.NotFound], answers.Errors);
        }
        else
        {
            Assert.Equal(["text of solo"], answers.Texts);
        }
        Assert.Null(loader.Exception);
        Assert.False(loader.IsLoading);
        EngineLog.MessageLogged -= listen;
        Assert.Contains(logged, l => l.Contains("handler fault", StringComparison.Ordinal));
        Assert.Equal(["text of b"], LoadToEnd("b").Texts);
    }

    [Fact]
    public void OneWaiterThatRaisesDoesNotKeepTheOthersFromTheirAnswer()
    {
        AssetLoaderBase loader = Initialized();
        loader.Load<string>("solo", false, _ => throw new InvalidOperationException("first waiter fault"), null, null);
        Answers second = Load("solo", (e, retry, critical, ignore) => ignore());
        Assert.True(world.StepUntil(() => second.Count > 0));
        Assert.Equal(["text of solo"], second.Texts);
    }

    [Theory]
    [InlineData("load")]
    [InlineData("download")]
    public void AConsumerThatRaisesOnTheValueFailsTheStreamWithItsError(string stream)
    {
        Initialized();
        Result? end = null;
        Observable<string> source = stream == "load"
            ? AssetLoader.LoadAsObservable<string>("solo")
            : AssetLoader.DownloadAsObservable("solo").Where(p => p >= 1f).Select(_ => "done");
        source.Subscribe(_ => throw new InvalidOperationException("consumer fault"), r => end = r);
        Assert.True(world.StepUntil(() => end is not null));
        Assert.True(end!.Value.IsFailure, "a consumer's fault ended the stream as a success");
        Assert.Equal("consumer fault", end.Value.Exception!.Message);
    }

    [Fact]
    public void ADownloadWhoseRecordIsReleasedUnderItFailsRatherThanCompleting()
    {
        Initialized();
        using var sent = new ManualResetEventSlim();
        server.Stall(PackFolder.UrlPath("solo"), 0.5, sent);
        Result? end = null;
        AssetLoader.DownloadAsObservable("solo").Subscribe(_ => { }, r => end = r);
        Assert.True(world.StepUntil(() => sent.IsSet));
        AssetLoader.UnloadAsset("solo");
        Assert.True(world.StepUntil(() => end is not null), "the download's stream never ended");
        Assert.True(end!.Value.IsFailure, "a download whose record was released ended as a success");
        Assert.False(AssetLoader.IsAlreadyDownloaded("solo"));
        // The unwanted transfer was given up: the queue is free for the next load.
        server.Normal(PackFolder.UrlPath("solo"));
        Assert.Equal(["text of b"], LoadToEnd("b").Texts);
    }

    /// <summary>How a loader goes while loads wait for its manifest (deferred to its next frame).</summary>
    public static TheoryData<string> ReleasesWhileLoadsWait() =>
    [
        // Initialize has not heard from the server yet.
        "released before the manifest",
        // The manifest is there, the loads were made this frame and have not run yet.
        "released in the frame of the loads",
        // A failed fetch's handler makes the loads, then decides critical in the same call.
        "critical decided by the handler that loads",
        // The handler asks later (a popup); the loads are made in the frame of the decision.
        "critical decided later, in the frame of the loads",
    ];

    [Theory]
    [MemberData(nameof(ReleasesWhileLoadsWait))]
    public void LoadsWaitingForTheManifestWhenTheLoaderGoesAreEachAnsweredOnceAndEveryStreamEnds(string how)
    {
        string manifest = PackFolder.UrlPath(PackFolder.ManifestName);
        using var sent = new ManualResetEventSlim();
        var initialized = new Answers();
        if (how == "released before the manifest")
        {
            server.Stall(manifest, 0.5, sent);
            AssetLoader.Initialize(() => initialized.Texts.Add("initialized"), e => initialized.Errors.Add(e.ErrorType));
            Assert.True(world.StepUntil(() => sent.IsSet), "the manifest was never asked for");
        }
        else
        {
            Initialized();
        }
        AssetLoaderBase first = AssetLoader.Loader!;

        // One load of every kind that waits for the manifest: single asset, named asset, several
        // assets, a scene, and the same through streams.
        var loads = new List<Answers>();
        var ends = new List<Result>();
        void LoadEveryKind()
        {
            var one = new Answers();
            first.Load<string>("b", false, one.Texts.Add, e => one.Errors.Add(e.ErrorType), null);
            var named = new Answers();
            first.Load<string>("c", "c", false, named.Texts.Add, e => named.Errors.Add(e.ErrorType), null);
            var several = new Answers();
            ((OptimizedAssetLoaderBase)first).Load<string>("a", ["a"], false, all => several.Texts.Add(string.Join(",", all)), e => several.Errors.Add(e.ErrorType), null);
            var scene = new Answers();
            first.LoadScene("x", "x", LoadSceneMode.Additive, _ => scene.Texts.Add("scene"), e => scene.Errors.Add(e.ErrorType));
            loads.AddRange([one, named, several, scene]);
            AssetLoader.LoadAsObservable<string>("y").Subscribe(_ => { }, ends.Add);
            AssetLoader.LoadSceneAsObservable("s").Subscribe(_ => { }, ends.Add);
        }

        switch (how)
        {
            case "released before the manifest":
            case "released in the frame of the loads":
                LoadEveryKind();
                AssetLoader.Release();
                break;
            case "critical decided by the handler that loads":
                server.Status(PackFolder.UrlPath("solo"), 404);
                first.Load<string>("solo", false, null, null, (e, retry, critical, ignore) =>
                {
                    LoadEveryKind();
                    critical();
                });
                Assert.True(world.StepUntil(() => loads.Count > 0, 3000), "the failing fetch was never decided");
                break;
            default:
                server.Status(PackFolder.UrlPath("solo"), 404);
                Action? decide = null;
                first.Load<string>("solo", false, null, null, (e, retry, critical, ignore) => decide = critical);
                Assert.True(world.StepUntil(() => decide is not null, 3000), "the failing fetch never reached its handler");
                LoadEveryKind();
                decide!();
                break;
        }

        Assert.False(first.SceneObject.IsAlive, "the loader was not released");
        Assert.True(world.StepUntil(() => loads.All(l => l.Count > 0) && ends.Count == 2, 300), "a load waiting for the manifest was never answered");
        // Late second answers would come in the frames after the first.
        world.Host.Step(30);
        Assert.All(loads, l => Assert.Equal([ErrorType.Null], l.Errors));
        Assert.All(loads, l => Assert.Empty(l.Texts));
        Assert.Equal(2, ends.Count);
        Assert.All(ends, r => Assert.IsType<AssetBundleException>(Assert.IsType<Result>(r).Exception));
        if (how == "released before the manifest")
        {
            Assert.Equal([ErrorType.Null], initialized.Errors);
            Assert.Empty(initialized.Texts);
        }
        Assert.Contains("Released: b", AssetBundleLog.Output, StringComparison.Ordinal);

        // A fresh loader starts from nothing and loads.
        server.Normal(manifest);
        server.Normal(PackFolder.UrlPath("solo"));
        Assert.NotSame(first, Initialized());
        Assert.Equal(["text of solo"], LoadToEnd("solo").Texts);
    }

    private Answers LoadToEnd(string bundle)
    {
        Answers answers = Load(bundle, (e, retry, critical, ignore) => ignore());
        Assert.True(world.StepUntil(() => answers.Count > 0, 3000), $"the load of {bundle} never ended");
        return answers;
    }
}
