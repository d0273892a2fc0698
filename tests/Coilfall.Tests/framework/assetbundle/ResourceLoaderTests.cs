using Orvel.Coilfall.Tests.Support;
using QV.AssetBundle;
using R3;

namespace Orvel.Coilfall.Tests.Framework.AssetBundle;

/// <summary>The resource-loader combinators over counting sources, and the facade-backed loaders over a real server.</summary>
[Collection("Global state")]
public sealed class ResourceLoaderTests
{
    /// <summary>A source whose loads are counted and whose resources say when they are released.</summary>
    private sealed class CountingSource
    {
        public readonly List<string> Loaded = [];
        public readonly List<string> Released = [];

        public IResourceLoader<string> Loader => ResourceLoader.Create<string>(name =>
        {
            if (name == "missing")
            {
                return null;
            }
            Loaded.Add(name);
            return DisposableResource.Create(() => Released.Add(name), () => "value of " + name);
        });
    }

    private static T? First<T>(Observable<T> stream)
    {
        T? value = default;
        bool got = false;
        stream.Subscribe(v =>
        {
            value = v;
            got = true;
        });
        Assert.True(got, "the stream did not deliver at once");
        return value;
    }

    [Fact]
    public void RefCountingSharesOneLoadAndReleasesWithTheLastHandle()
    {
        var source = new CountingSource();
        RefCountLoader<string> loader = ResourceLoader.ToRefCountLoader(source.Loader);
        IDisposableResource<string> one = First(loader.LoadAsync("r"))!;
        IDisposableResource<string> two = First(loader.LoadAsync("r"))!;
        Assert.Equal(["r"], source.Loaded);
        Assert.Equal("value of r", two.Value);
        one.Dispose();
        Assert.Empty(source.Released);
        Assert.Equal(["r"], loader.CachedNames);
        two.Dispose();
        Assert.Equal(["r"], source.Released);
        Assert.Empty(loader.CachedNames);
        Assert.Null(First(loader.LoadAsync("missing")));
        Assert.Throws<ArgumentNullException>(() => new RefCountLoader<string>(null!));
    }

    [Fact]
    public void RefCountingUnloadAllReleasesAtOnceWithHandlesAlive()
    {
        var source = new CountingSource();
        RefCountLoader<string> loader = ResourceLoader.ToRefCountLoader(source.Loader);
        IDisposableResource<string> held = loader.Load("a")!;
        _ = loader.Load("b");
        loader.UnloadAll();
        Assert.Equal(["a", "b"], source.Released.Order());
        Assert.Empty(loader.CachedNames);
        held.Dispose();
        Assert.Equal(2, source.Released.Count);
    }

    [Fact]
    public void CachingHandsOutTheCachedValueAndTheFirstHolderOwnsIt()
    {
        var source = new CountingSource();
        CachedResourceLoader<string> loader = ResourceLoader.ToCacheLoader(source.Loader);
        IDisposableResource<string> owner = First(loader.LoadAsync("r"))!;
        IDisposableResource<string> hit = First(loader.LoadAsync("r"))!;
        Assert.Equal(["r"], source.Loaded);
        Assert.Equal("value of r", hit.Value);
        hit.Dispose();
        Assert.Empty(source.Released);
        owner.Dispose();
        Assert.Equal(["r"], source.Released);
        _ = loader.Load("r");
        Assert.Equal(["r", "r"], source.Loaded);
        Assert.Throws<ArgumentNullException>(() => loader.Load(""));
    }

    [Fact]
    public void RoutingKeepsTheOrderOfTheNames()
    {
        var yes = new CountingSource();
        var no = new CountingSource();
        IfThenElseLoader<string> loader = ResourceLoader.If(name => name == "b", yes.Loader, no.Loader);
        IDisposableResource<string>?[] all = First(loader.LoadAsync(["a", "b", "c"]))!;
        Assert.Equal(["value of a", "value of b", "value of c"], all.Select(h => h!.Value));
        Assert.Equal(["b"], yes.Loaded);
        Assert.Equal(["a", "c"], no.Loaded);
        Assert.Equal("value of b", loader.Load("b")!.Value);
    }

    [Fact]
    public void SeveralNamesFollowTheNamesWhateverOrderTheLoadsFinishIn()
    {
        var pending = new Dictionary<string, Subject<IDisposableResource<string>?>>();
        IResourceLoader<string> slow = ResourceLoader.Create<string>(
            name => pending[name] = new Subject<IDisposableResource<string>?>(),
            _ => null);
        IDisposableResource<string>?[]? result = null;
        ResourceLoader.LoadAsync(slow, ["x", "y", "z"]).Subscribe(r => result = r);
        foreach (string name in new[] { "z", "y", "x" })
        {
            Assert.Null(result);
            pending[name].OnNext(DisposableResource.Create<string>(null, () => name));
            pending[name].OnCompleted();
        }
        Assert.Equal(["x", "y", "z"], result!.Select(h => h!.Value));
    }

    [Fact]
    public void ASingleAssetLoaderJoinsItsRootAndName()
    {
        var loader = new ResourceLoaderFromSingleAsset<string>("x/", false);
        Assert.Equal("x/y/z", loader.BundleNameOf("/y/z"));
        Assert.Equal("y", new ResourceLoaderFromSingleAsset<string>(null, false).BundleNameOf("y"));
        Assert.Null(loader.Load("y"));
        Assert.Throws<ArgumentNullException>(() => new ResourcesDirLoader<string>(null!));
    }

    [Fact]
    public void ARefCountingLoaderOverTheFacadeLoadsTheBundleOnceAndGivesItBack()
    {
        using var pack = new PackFolder(("x/y/z", []), ("b", []));
        using ContentServer server = ContentServer.Start(pack.Root);
        using var world = new BundleWorld(server.Address);
        bool ready = false;
        AssetLoader.Initialize(() => ready = true);
        Assert.True(world.StepUntil(() => ready));

        RefCountLoader<string> loader = ResourceLoader.ToRefCountLoader<string>(ResourceLoader.CreateFromAssetLoader<string>("b", false));
        IDisposableResource<string>? one = null, two = null;
        loader.LoadAsync("b").Subscribe(h => one = h);
        Assert.True(world.StepUntil(() => one is not null));
        loader.LoadAsync("b").Subscribe(h => two = h);
        Assert.NotNull(two);
        Assert.Equal("text of b", two!.Value);
        Assert.Equal(1, server.Hits(PackFolder.UrlPath("b")));
        Assert.Single(AssetLoader.CachedAssetList!);
        one!.Dispose();
        Assert.Single(AssetLoader.CachedAssetList!);
        two.Dispose();
        Assert.Empty(AssetLoader.CachedAssetList!);
        Assert.Empty(loader.CachedNames);

        var single = new ResourceLoaderFromSingleAsset<string>("x/", false);
        IDisposableResource<string>? z = null;
        single.LoadAsync("/y/z").Subscribe(h => z = h);
        Assert.True(world.StepUntil(() => z is not null));
        Assert.Equal("text of x/y/z", z!.Value);
        Assert.Equal("x/y/z", Assert.Single(AssetLoader.CachedAssetList!).AssetBundleName);
        z.Dispose();
        Assert.Empty(AssetLoader.CachedAssetList!);
        Assert.Null(ResourceLoader.CreateFromAssetLoader<string>(false).Load("anything"));
    }

    [Fact]
    public void SeveralAssetsOfOneBundleGiveBackNoMoreReferencesThanTheyHold()
    {
        using var pack = new PackFolder(("b", []));
        using ContentServer server = ContentServer.Start(pack.Root);
        using var world = new BundleWorld(server.Address);
        bool ready = false;
        AssetLoader.Initialize(() => ready = true);
        Assert.True(world.StepUntil(() => ready));
        var held = ResourceLoader.CreateFromAssetLoader<string>("b", false);
        IDisposableResource<string>? keep = null;
        held.LoadAsync("b").Subscribe(h => keep = h);
        Assert.True(world.StepUntil(() => keep is not null));

        IDisposableResource<string>?[]? many = null;
        held.LoadAsync(["b", "nothing", "b"]).Subscribe(h => many = h);
        Assert.True(world.StepUntil(() => many is not null));
        Assert.Equal(["text of b", null, "text of b"], many!.Select(h => h?.Value));
        foreach (IDisposableResource<string>? handle in many!)
        {
            handle?.Dispose();
        }
        Assert.Equal(1, Assert.Single(AssetLoader.CachedAssetList!).ReferenceCount);
        keep!.Dispose();
        Assert.Empty(AssetLoader.CachedAssetList!);
    }
}
