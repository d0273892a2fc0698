/*
 * Runs the bundle loader against a live HTTP server and checks what it requests, reports and keeps
 * on disk. Before each test `InitializeAsync` starts a server over a fresh pack and a world that
 * points at it; a test then scripts the server's answer for one path, queues loads and steps the
 * world's host until a callback has fired. `Load` turns the loader's callbacks into an `Outcome`,
 * and `LoadToEnd` also steps until it ends. Loads wait for the manifest, so tests normally call
 * `Initialized` first. `AssetLoader` is static, so tests reach the same loader without passing it
 * around.
 */
using System.Net;
using System.Net.Sockets;
using Coilfall.Engine.Assets.Bundles;
using Coilfall.Engine.Loop;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Web;
using Coilfall.Tests.Shared;
using Orvel.Coilfall.Tests.Support;
using QV.AssetBundle;

namespace Orvel.Coilfall.Tests.Framework.AssetBundle;

/// <summary>The web request loader against a real HTTP server on 127.0.0.1, with the download cache on disk.</summary>
[Collection("Global state")]
[Trait("Category", "Slow")]
public sealed class WebLoaderServerTests : IAsyncLifetime
{
    /// <summary>
    /// The chain a → b → c shows order and sharing of dependencies; solo has none, so a failure
    /// scripted for it cannot come from another bundle.
    /// </summary>
    private readonly PackFolder pack = new(("c", []), ("b", ["c"]), ("a", ["b"]), ("solo", []));
    private ContentServer server = null!;
    private BundleWorld world = null!;

    public async Task InitializeAsync()
    {
        // The server comes first because the world is built from its address.
        server = await ContentServer.StartAsync(pack.Root);
        world = new BundleWorld(server.Address);
    }

    public async Task DisposeAsync()
    {
        // Teardown reverses the setup: the client side goes before the server it talks to, and the
        // folder being served goes last.
        world.Dispose();
        await server.DisposeAsync();
        pack.Dispose();
    }

    private AssetLoaderBase Initialized()
    {
        bool done = false;
        AssetBundleException? error = null;
        AssetLoader.Initialize(() => done = true, e => error = e);
        // Waiting for either callback lets a failed start end the wait at once, and the next
        // assertion then shows the actual exception.
        Assert.True(world.StepUntil(() => done || error is not null), "Initialize never answered");
        Assert.Null(error);
        return AssetLoader.Loader!;
    }

    /// <summary>
    /// Collects what one load reported. `Decisions` gets one entry per failed fetch that asks for
    /// an answer, so its length is also the number of the current attempt.
    /// </summary>
    private sealed class Outcome
    {
        public string? Text;
        public AssetBundleException? Error;
        public readonly List<ErrorType> Decisions = [];

        public bool Ended => Text is not null || Error is not null;
    }

    /// <summary>Loads the text asset of <paramref name="bundle"/>; <paramref name="decide"/> answers failed fetches (ignore when none).</summary>
    private static Outcome Load(string bundle, Func<int, string>? decide = null)
    {
        var outcome = new Outcome();
        AssetLoader.Loader!.Load<string>(bundle, false, t => outcome.Text = t, e => outcome.Error = e, (e, retry, critical, ignore) =>
        {
            outcome.Decisions.Add(e.ErrorType);
            // The error is added before `decide` runs, so attempts count from 1. A missing
            // `decide`, a null answer or an unknown word all fall through to ignore.
            switch (decide?.Invoke(outcome.Decisions.Count) ?? "ignore")
            {
                case "retry": retry(); break;
                case "critical": critical(); break;
                default: ignore(); break;
            }
        });
        return outcome;
    }

    private Outcome LoadToEnd(string bundle, Func<int, string>? decide = null)
    {
        Outcome outcome = Load(bundle, decide);
        Assert.True(world.StepUntil(() => outcome.Ended, 3000), $"the load of {bundle} never ended");
        return outcome;
    }

    [Fact]
    public void DependenciesOpenFirstAndEveryRequestHoldsThemOnce()
    {
        AssetLoaderBase loader = Initialized();
        var opened = new List<string>();
        loader.Request("a", _ => opened.Add("a"), null, null);
        // Checked before any step: the request itself adds the records, dependencies ahead of the
        // bundle that needs them.
        Assert.Equal(["c", "b", "a"], loader.CachedAssetList.Select(r => r.AssetBundleName));
        // In the order c, b, a: c lies below both b and a and is held twice after this single
        // request, while b and a are held once.
        Assert.Equal([2, 1, 1], loader.CachedAssetList.Select(r => r.ReferenceCount));
        var second = new List<string>();
        // The upper-case name must find the existing record: a's count rises to 2 and no second
        // record or fetch appears.
        loader.Request("A", _ => second.Add("a"), null, null);
        Assert.Equal(2, loader.CachedAssetList.Last().ReferenceCount);
        Assert.True(world.StepUntil(() => opened.Count == 1));
        // No extra step is taken here, so both waiting callbacks must be served by the same
        // completion.
        Assert.Equal(["a"], second);
        Assert.All(loader.CachedAssetList, r => Assert.True(r.IsLoadCompleted));
        Assert.Equal(1f, loader.DownloadProgress("a"));

        bool atOnce = false;
        loader.Request("a", _ => atOnce = true, null, null);
        Assert.True(atOnce, "an open record answers inside the request");
        // Three requests for a so far, yet one fetch each for a and c.
        Assert.Equal(1, server.Hits(PackFolder.UrlPath("a")));
        Assert.Equal(1, server.Hits(PackFolder.UrlPath("c")));

        // One unload for each of the three requests. The dependencies must be let go along with a,
        // or c and b would remain in the list.
        for (int i = 0; i < 3; i++)
        {
            loader.Unload("a", false, false);
        }
        Assert.Empty(loader.CachedAssetList);
    }

    [Fact]
    public void ProgressAndIsLoadingFollowTheQueue()
    {
        AssetLoaderBase loader = Initialized();
        Assert.Equal(0f, loader.DownloadProgress());
        Assert.False(loader.IsLoading);
        Outcome outcome = Load("b");
        Assert.True(loader.IsLoading);
        world.Host.Step();
        // Read after a single step and before the wait for the load's end, so this overall figure
        // is no proof that the text has arrived.
        Assert.Equal(1f, loader.DownloadProgress());
        Assert.True(world.StepUntil(() => outcome.Ended));
        Assert.Equal("text of b", outcome.Text);
        Assert.False(loader.IsLoading);
        Assert.Equal(1f, loader.DownloadProgress("b"));
        // A name without a record reads as 0 and does not throw.
        Assert.Equal(0f, loader.DownloadProgress("nothing"));
    }

    [Fact]
    public void AStallLongerThanTheTimeOutEndsAsTimeoutWhileASlowMovingFetchDoesNot()
    {
        BundleWorld.UseConfig(server.Address, timeOutSeconds: 0.5f);
        Initialized();
        server.Stall(PackFolder.UrlPath("solo"), 0.5);
        Outcome stalled = LoadToEnd("solo");
        // The default ignore answer then ends the load with the same error that was put up for
        // decision.
        Assert.Equal([ErrorType.Timeout], stalled.Decisions);
        Assert.Equal(ErrorType.Timeout, stalled.Error!.ErrorType);

        // Pauses of 40 ms stay far below the 0.5 s time-out while the whole fetch lasts longer
        // than it. Ending without a decision shows that the limit applies to silence, not to total
        // duration.
        server.Trickle(PackFolder.UrlPath("solo"), 40, TimeSpan.FromMilliseconds(40));
        double start = GameClock.ToSeconds(world.Host.Runtime.Clock.UnscaledTicks);
        Outcome slow = LoadToEnd("solo");
        double took = GameClock.ToSeconds(world.Host.Runtime.Clock.UnscaledTicks) - start;
        Assert.Empty(slow.Decisions);
        Assert.Equal("text of solo", slow.Text);
        // Guards the test itself: a fetch quicker than the time-out would prove nothing.
        Assert.True(took > 0.5, $"the slow fetch took {took} s of game time, not longer than the time-out");
    }

    [Fact]
    public void NotFoundFromTheServerAndRefusedConnectionsByReachability()
    {
        Initialized();
        server.Status(PackFolder.UrlPath("solo"), 404);
        Assert.Equal([ErrorType.NotFound], LoadToEnd("solo").Decisions);
        // A server error is reported like a missing file; callers get `NotFound` for both
        // statuses.
        server.Status(PackFolder.UrlPath("solo"), 500);
        Assert.Equal([ErrorType.NotFound], LoadToEnd("solo").Decisions);

        // The manifest came from the server; the bundles now point at a port nobody listens on.
        AssetBundleUtil.Reset();
        AssetBundleUtil.ResourceServerAddress = $"http://127.0.0.1:{ClosedPort()}/";
        Assert.Equal([ErrorType.NotFound], LoadToEnd("solo").Decisions);
        // The same refused connection now gives `NotConnected`: the reported reachability decides
        // between the two errors, not the socket failure alone.
        PlatformInfo.InternetReachability = NetworkReachability.NotReachable;
        Assert.Equal([ErrorType.NotConnected], LoadToEnd("solo").Decisions);
    }

    [Theory]
    [InlineData("garbage of the same length")]
    [InlineData("garbage")]
    [InlineData("bundle cut in half")]
    [InlineData("bundle with a flipped byte")]
    [InlineData("another whole bundle of the same size")]
    public void BytesThatAreNotAWholeBundleGiveNullAndNoCacheEntry(string what)
    {
        byte[] real = File.ReadAllBytes(Path.Combine(pack.PlatformFolder, "solo"));
        // The cases defeat ever stronger checks: same length rules out a size check, and a
        // well-formed bundle of equal size rules out a check of the format alone. The default arm
        // is the flipped byte, third from the end.
        byte[] body = what switch
        {
            "garbage of the same length" => Enumerable.Repeat((byte)'x', real.Length).ToArray(),
            "garbage" => "<html>not here</html>"u8.ToArray(),
            "bundle cut in half" => real[..(real.Length / 2)],
            "another whole bundle of the same size" => OtherBundle("TEXT OF SOLO"),
            _ => ByteMutations.Flip(real, real.Length - 3, 0x40),
        };
        Initialized();
        server.Bytes(PackFolder.UrlPath("solo"), body);
        Outcome outcome = LoadToEnd("solo");
        Assert.Equal([ErrorType.Null], outcome.Decisions);
        Assert.False(AssetLoader.IsAlreadyDownloaded("solo"));
        // A rejected body must leave nothing on disk, or a later load could be answered from it.
        Assert.Empty(CacheEntries());
    }

    [Fact]
    public void AConnectionDroppedHalfwayLeavesNoEntryAndARetryFetchesAgain()
    {
        Initialized();
        server.DropHalfway(PackFolder.UrlPath("solo"));
        Outcome outcome = Load("solo", attempt =>
        {
            // Has to be checked here, between failure and retry: after the retry a proper entry
            // exists and would hide a leftover from the broken fetch.
            Assert.Empty(CacheEntries());
            server.Normal(PackFolder.UrlPath("solo"));
            return "retry";
        });
        Assert.True(world.StepUntil(() => outcome.Ended, 3000));
        Assert.Single(outcome.Decisions);
        Assert.Equal("text of solo", outcome.Text);
        // One hit for the dropped connection and one for the retry.
        Assert.Equal(2, server.Hits(PackFolder.UrlPath("solo")));
        Assert.Single(CacheEntries());
    }

    [Fact]
    public void TheIgnoreOutcomeFailsTheWaitingLoadsAndTheQueueGoesOn()
    {
        AssetLoaderBase loader = Initialized();
        // Only b fails, but a needs it, so a must end with b's error while the unrelated solo
        // still loads.
        server.Status(PackFolder.UrlPath("b"), 404);
        Outcome a = Load("a");
        Outcome solo = Load("solo");
        Assert.True(world.StepUntil(() => a.Ended && solo.Ended, 3000));
        Assert.Equal(ErrorType.NotFound, a.Error!.ErrorType);
        Assert.Equal("text of solo", solo.Text);
        // The failed record is dropped, not kept as a broken entry.
        Assert.DoesNotContain(loader.CachedAssetList, r => r.AssetBundleName == "b");
        Assert.Contains("Ignore", AssetBundleLog.Output);
    }

    [Fact]
    public void TheCriticalOutcomeReleasesTheWholeLoader()
    {
        // This reference is held from before the load, so the loader's state can still be
        // inspected once the critical answer has released it.
        AssetLoaderBase loader = Initialized();
        server.Status(PackFolder.UrlPath("solo"), 404);
        Outcome outcome = LoadToEnd("solo", _ => "critical");
        Assert.Equal(ErrorType.NotFound, outcome.Error!.ErrorType);
        Assert.Null(loader.Manifest);
        Assert.Empty(loader.CachedAssetList);
        Assert.False(loader.IsAlive);
    }

    [Fact]
    public void TheRetryOutcomeFetchesTheSameRecordAgainWithoutCallingBack()
    {
        Initialized();
        server.Status(PackFolder.UrlPath("solo"), 404);
        Outcome outcome = Load("solo", attempt =>
        {
            // Attempt 1 retries against the 404 still in place; attempt 2 restores the file first.
            // That makes two decisions and three hits, the third one successful.
            if (attempt == 2)
            {
                server.Normal(PackFolder.UrlPath("solo"));
            }
            return "retry";
        });
        Assert.True(world.StepUntil(() => outcome.Ended, 3000));
        Assert.Equal([ErrorType.NotFound, ErrorType.NotFound], outcome.Decisions);
        Assert.Equal("text of solo", outcome.Text);
        Assert.Equal(3, server.Hits(PackFolder.UrlPath("solo")));
    }

    [Fact]
    public void ARecordReleasedDuringItsFetchIsUnloadedOnArrivalWithoutCallbacks()
    {
        AssetLoaderBase loader = Initialized();
        using var sent = new ManualResetEventSlim();
        server.Stall(PackFolder.UrlPath("solo"), 0.5, sent);
        bool called = false;
        loader.Request("solo", _ => called = true, _ => called = true, null);
        // Waiting for the server's signal makes sure the fetch is under way; an earlier unload
        // would test a request not yet sent.
        Assert.True(world.StepUntil(() => sent.IsSet));
        loader.Unload("solo", false, false);
        Assert.Empty(loader.CachedAssetList);
        server.Normal(PackFolder.UrlPath("solo"));
        // Ends the stall so that the response can arrive after its record is gone.
        server.Release.Cancel();
        int openBefore = LoadedBundle.AllLoaded.Count;
        world.Host.StepSeconds(1.5);
        Assert.False(called);
        // An equal count means the late bundle is not left open, although no record remains
        // through which it could be unloaded.
        Assert.Equal(openBefore, LoadedBundle.AllLoaded.Count);
    }

    [Fact]
    public void ASecondLoadOfACachedBundleMakesNoRequestAndANewHashFetchesTheNewFile()
    {
        Initialized();
        Assert.Equal("text of a", LoadToEnd("a").Text);
        Assert.True(AssetLoader.IsAlreadyDownloaded("a", true));
        // Drops the loader but not the files on disk, so the next `Initialize` starts anew over a
        // filled cache.
        AssetLoader.Release();

        Initialized();
        server.ResetHits();
        Assert.Equal("text of a", LoadToEnd("a").Text);
        Assert.Equal(0, server.Hits(PackFolder.UrlPath("a")) + server.Hits(PackFolder.UrlPath("b")) + server.Hits(PackFolder.UrlPath("c")));
        Assert.Contains("Load cached: a", AssetBundleLog.Output);
        AssetLoader.Release();

        pack.Write("a", ["b"], "new text of a");
        // Must follow the write: the manifest tells the loader that a has changed. b and c stay as
        // they were and remain valid in the cache.
        pack.SaveManifest();
        Initialized();
        Assert.False(AssetLoader.IsAlreadyDownloaded("a", false));
        Assert.True(AssetLoader.IsAlreadyDownloaded("b", true));
        Assert.Equal("new text of a", LoadToEnd("a").Text);
        // The counters were last reset before the cached load, so this one hit is the fetch of the
        // new file.
        Assert.Equal(1, server.Hits(PackFolder.UrlPath("a")));
        Assert.Equal(0, server.Hits(PackFolder.UrlPath("b")));
        // One entry each for a, b and c: the old version of a has been replaced, otherwise there
        // would be four.
        Assert.Equal(3, CacheEntries().Length);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("empty")]
    [InlineData("404")]
    public void AnUnreadableManifestEndsInitializeWithAnError(string what)
    {
        byte[] manifest = File.ReadAllBytes(Path.Combine(pack.PlatformFolder, PackFolder.ManifestName));
        string path = PackFolder.UrlPath(PackFolder.ManifestName);
        switch (what)
        {
            case "garbage": server.Bytes(path, "{\"not\": \"a manifest\"}"u8.ToArray()); break;
            case "truncated": server.Bytes(path, manifest[..(manifest.Length - 5)]); break;
            case "empty": server.Bytes(path, []); break;
            default: server.Status(path, 404); break;
        }
        AssetBundleException? error = null;
        bool done = false;
        // Called directly because `Initialized` asserts that no error comes.
        AssetLoader.Initialize(() => done = true, e => error = e);
        Assert.True(world.StepUntil(() => done || error is not null));
        Assert.False(done);
        // A failed request and an unreadable body are told apart: 404 gives `NotFound`, the three
        // bad bodies give `Null`.
        Assert.Equal(what == "404" ? ErrorType.NotFound : ErrorType.Null, error!.ErrorType);
        Assert.Null(AssetLoader.Loader!.Manifest);
    }

    [Fact]
    public void LoadsMadeBeforeInitializeWaitForTheManifest()
    {
        Outcome early = Load("solo");
        world.Host.Step(5);
        Assert.False(early.Ended);
        // Not even the manifest is requested until `Initialize` is called; the load only waits in
        // the queue.
        Assert.Equal(0, server.TotalHits);
        Initialized();
        Assert.True(world.StepUntil(() => early.Ended));
        Assert.Equal("text of solo", early.Text);
    }

    private string[] CacheEntries()
    {
        string root = Path.Combine(world.DataFolder, DownloadCache.DefaultFolderName);
        // The folder may not exist while nothing has been cached, which counts as no entries.
        return Directory.Exists(root)
            ? Directory.EnumerateFiles(root, "*.cache", SearchOption.AllDirectories).Where(f => !IsKeptManifest(f)).ToArray()
            : [];
    }

    /// <summary>
    /// The manifest's own copy lies in the same cache under a name of 32 zeros; leaving it out
    /// makes the counts cover bundles only.
    /// </summary>
    private static bool IsKeptManifest(string file) => Path.GetFileName(file) == new string('0', 32) + ".cache";

    /// <summary>
    /// Builds a valid bundle with the same asset name but other text. "TEXT OF SOLO" has the 12
    /// bytes of "text of solo", which keeps the size equal.
    /// </summary>
    private static byte[] OtherBundle(string text)
    {
        var writer = new BundleWriter();
        writer.Add("solo", BundleAssetKind.Raw, System.Text.Encoding.UTF8.GetBytes(text));
        return writer.ToArray();
    }


    /// <summary>
    /// Binding to port 0 lets the system pick a free port; once the listener stops, connections to
    /// it are refused.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
