using Coilfall.Engine;
using Coilfall.Engine.Assets.Bundles;
using Coilfall.Engine.Platform;
using Orvel.Coilfall.Tests.Support;
using QV.AssetBundle;
using R3;

namespace Orvel.Coilfall.Tests.Framework.AssetBundle;

/// <summary>The streaming-assets and resources variants, and scenes kept in bundles.</summary>
[Collection("Global state")]
public sealed class VariantLoaderTests
{
    [Fact]
    public void TheStreamingAssetsFolderServesBundlesWithoutACache()
    {
        using var pack = new PackFolder(("c", []), ("b", ["c"]));
        string previous = EnginePaths.StreamingAssetsFolder;
        EnginePaths.StreamingAssetsFolder = pack.Root;
        try
        {
            using var world = new BundleWorld(loadType: "StreamingAssets", timeOutSeconds: 30f);
            Assert.IsType<AssetLoaderFromStreamingAssets>(AssetLoader.Loader);
            bool ready = false;
            AssetBundleException? failed = null;
            AssetLoader.Initialize(() => ready = true, e => failed = e);
            world.StepUntil(() => ready || failed is not null);
            Assert.True(ready, $"Initialize failed with {failed?.ErrorType} for {AssetBundleUtil.PlatformBaseUrl}: {AssetBundleLog.Output}");
            string? text = null;
            Result? ended = null;
            AssetLoader.LoadAsObservable<string>("b").Subscribe(t => text = t, r => ended = r);
            world.StepUntil(() => ended is not null);
            Assert.True(text is not null, $"{(ended?.Exception as AssetBundleException)?.ErrorType}: {AssetBundleLog.Output}");
            Assert.Equal("text of b", text);
            Assert.False(Directory.Exists(Path.Combine(world.DataFolder, "DownloadCache", "partial")) && Directory.EnumerateFiles(Path.Combine(world.DataFolder, "DownloadCache"), "*.cache", SearchOption.AllDirectories).Any());

            File.Delete(Path.Combine(pack.PlatformFolder, "c"));
            AssetLoader.Release();
            ready = false;
            AssetLoader.Initialize(() => ready = true);
            Assert.True(world.StepUntil(() => ready));
            var decisions = new List<ErrorType>();
            Result? result = null;
            AssetLoader.LoadAsObservable<string>("b", false, (e, retry, critical, ignore) =>
            {
                decisions.Add(e.ErrorType);
                ignore();
            }).Subscribe(_ => { }, r => result = r);
            Assert.True(world.StepUntil(() => result is not null));
            Assert.Equal([ErrorType.Null], decisions);
        }
        finally
        {
            EnginePaths.StreamingAssetsFolder = previous;
        }
    }

    [Fact]
    public void TheResourcesVariantLoadsPlainResourcesAndWalksTheVariants()
    {
        using var world = new BundleWorld(loadType: "ResourcesLoad");
        global::Coilfall.Engine.Rendering.RenderingAssets.Register();
        AssetLoaderBase loader = AssetLoader.Loader!;
        Assert.IsType<AssetLoaderFromResources>(loader);
        bool initialized = false;
        AssetLoader.Initialize(() => initialized = true);
        Assert.True(initialized);

        DotImageSettings? picture = null;
        loader.Load<DotImageSettings>("Stage/Pictures", "Stage001", false, p => picture = p, null, null);
        Assert.True(loader.IsLoading);
        Assert.True(world.StepUntil(() => picture is not null, 5));
        Assert.False(loader.IsLoading);

        AssetBundleException? missing = null;
        int frames = 0;
        loader.Load<DotImageSettings>("Stage/Nothing", false, _ => { }, e => missing = e, null);
        while (missing is null && frames++ < 10)
        {
            world.Host.Step();
        }
        Assert.Equal(ErrorType.Null, missing!.ErrorType);
        Assert.Equal(1, frames);

        AssetLoader.Variants = ["v"];
        try
        {
            DotImageSettings? walked = null;
            loader.Load<DotImageSettings>("Stage/Pictures.hd/Stage001", false, p => walked = p, null, null);
            Assert.True(world.StepUntil(() => walked is not null, 10));
        }
        finally
        {
            AssetLoader.Variants = null;
        }
        Assert.Equal(1f, loader.DownloadProgress("anything"));
        Assert.False(loader.IsAlreadyDownloaded("anything", true));
    }

    [Fact]
    public void ASceneComesFromItsBundleAndAnUnloadWithoutTheSceneOnlyGivesTheBundleBack()
    {
        using var pack = new PackFolder();
        pack.Write("scenes/examples/title", [], """{ "objects": [ { "name": "TitleRoot" } ] }""", BundleAssetKind.Scene);
        pack.SaveManifest();
        using ContentServer server = ContentServer.Start(pack.Root);
        using var world = new BundleWorld(server.Address);
        bool ready = false;
        AssetLoader.Initialize(() => ready = true);
        Assert.True(world.StepUntil(() => ready));

        bool loaded = false;
        AssetLoader.LoadSceneAsObservable("scenes/examples/title").Subscribe(_ => loaded = true);
        Assert.True(world.StepUntil(() => loaded));
        Assert.NotNull(EngineRuntime.Current.Scenes.GetSceneByName("title"));
        Assert.Single(AssetLoader.CachedAssetList!);

        bool called = false;
        AssetLoader.UnloadScene("scenes/examples/title", false, () => called = true);
        world.Host.Step(3);
        Assert.False(called);
        Assert.Empty(AssetLoader.CachedAssetList!);
        Assert.NotNull(EngineRuntime.Current.Scenes.GetSceneByName("title"));
    }
}
