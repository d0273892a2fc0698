/*
 * Pins down how asset addresses are built and how assets are loaded and given back, using a
 * headless engine over a temporary content folder. The address table is plain string checks, while
 * the remaining tests ask for an asset and then step the host, because a load moves on with the
 * engine's frames. AddressableAssetManager is tested as a stream, and AddressablesLoader as a
 * reference counter that sits on top of AddressableStore. Loader and store are reached through
 * static instances, so the tests compare both counts after loads and releases.
 */
using Coilfall.Engine.Assets.Addressables;
using Coilfall.Engine.Audio;
using Coilfall.Engine.Core;
using Coilfall.Engine.Reactive;
using Orvel.Common.Asset;
using Orvel.Common.Sound;
using R3;

namespace Orvel.Coilfall.Tests.Shell;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. That matters here
/// because ShellContent swaps the process-wide content folder and clears the shared asset cache.
/// </summary>
[Collection("Global state")]
public sealed class AddressableAssetTests : IDisposable
{
    private readonly ShellContent content = new();

    /// <summary>
    /// xUnit builds a new instance per test, so each test gets its own folder holding these two
    /// assets. The clip lands in Sounds/SE/Click.wav, while the tests ask for it by the address
    /// Sound/SE/Click.
    /// </summary>
    public AddressableAssetTests()
    {
        content.WriteClip("SE", "Click", 0.5);
        content.Write("Templates/Speaker.json", """{ "name": "Speaker", "components": [ { "type": "Orvel.Common.Sound.SoundManager" } ] }""");
    }

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Numbers are padded to a minimum width and not cut: stage 7 gives Stage007 and stage 1000
    /// stays Stage1000. Workers use two digits (3 gives Worker03) and worlds three (12 gives
    /// World012). ResourceType.None and the undefined value 9 both give an empty name instead of
    /// throwing.
    /// </summary>
    public static TheoryData<string, string, string> Addresses => new()
    {
        { "stage 1", AssetPath.Stage(1), "Stage/Stage001" },
        { "stage 7", AssetPath.Stage(7), "Stage/Stage007" },
        { "stage 123", AssetPath.Stage(123), "Stage/Stage123" },
        { "stage 1000", AssetPath.Stage(1000), "Stage/Stage1000" },
        { "music", AssetPath.Sound.BGM("Title"), "Sound/BGM/Title" },
        { "effect", AssetPath.Sound.SE("Click"), "Sound/SE/Click" },
        { "common config", AssetPath.ConfigAsset.Common("Initialize Object Data"), "ConfigAsset/Common/Initialize Object Data" },
        { "game config", AssetPath.ConfigAsset.Game("Balance"), "ConfigAsset/Game/Balance" },
        { "worker 3", new ResourceCommand<SceneObject>(ResourceType.Worker, 3).ResourceName, "Template/Worker/Worker03" },
        { "world 12", new ResourceCommand<SceneObject>(ResourceType.World, 12).ResourceName, "Template/World/World012" },
        { "no type", new ResourceCommand<SceneObject>(ResourceType.None, 1).ResourceName, "" },
        { "unknown type", new ResourceCommand<SceneObject>((ResourceType)9, 1).ResourceName, "" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void AddressesFollowTheApplicationsScheme(string made, string address, string expected)
    {
        Assert.True(expected == address, $"{made} gave \"{address}\"");
    }

    [Fact]
    public void TheLoadingStreamPushesOnceOnALaterFrameAndCompletes()
    {
        var values = new List<AudioClip>();
        bool completed = false;
        using IDisposable subscription = AddressableAssetManager.LoadAsObservable<AudioClip>("Sound/SE/Click")
            .Subscribe(values.Add, r => completed = r.IsSuccess);
        // Subscribing must not deliver the clip synchronously; the value and the completion both
        // arrive during the single step below.
        Assert.Empty(values);

        content.Host.Step();
        AudioClip clip = Assert.Single(values);
        Assert.Equal("Click", clip.Name);
        Assert.True(completed);
    }

    [Fact]
    public void AFailedLoadLogsItsAddressAndEndsTheStreamWithTheError()
    {
        Exception? error = null;
        int values = 0;
        using IDisposable subscription = AddressableAssetManager.LoadAsObservable<AudioClip>("Sound/SE/Nothing")
            .Subscribe(_ => values++, r => error = r.Exception);
        content.Host.Step();

        Assert.Equal(0, values);
        Assert.IsType<AddressNotFoundException>(error);
        // Contains compares whole list entries here, so the logged line must match exactly,
        // address included.
        Assert.Contains("AddressablesLoadに失敗しました。 path = Sound/SE/Nothing", content.Errors);
    }

    [Fact]
    public async Task TheLoaderStoresOneEntryPerAddressAndReleasesAtTheLastRelease()
    {
        AddressablesLoader loader = AddressablesLoader.Instance;
        AddressableStore store = AddressableStore.Current;
        Task<AudioClip> first = loader.LoadAsset<AudioClip>("Sound/SE/Click", CancellationToken.None);
        Task<AudioClip> second = loader.LoadAsset<AudioClip>("Sound/SE/Click", CancellationToken.None);
        // The tasks need frames to finish, so the host is stepped before they are awaited; the
        // awaits below then only unwrap finished results.
        content.Host.StepUntilComplete(Task.WhenAll(first, second), 5);
        Assert.Same(await first, await second);
        Assert.Equal(2, loader.ReferenceCount("Sound/SE/Click"));
        Assert.Equal(1, store.GetReferenceCount("Sound/SE/Click")); // the loader holds one store reference per address
        Assert.Equal("[LoadedData]\nSound/SE/Click\n\n[ReferenceCount]\nSound/SE/Click : 2\n", loader.GetDebugLogs());

        // Two loads raised the count to 2, so the first release leaves 1 and the asset stays
        // loaded. The second brings it to 0, and the loader then hands back its one store
        // reference.
        loader.Release("Sound/SE/Click", false);
        Assert.True(loader.IsLoaded("Sound/SE/Click"));
        loader.Release("Sound/SE/Click", false);
        Assert.False(loader.IsLoaded("Sound/SE/Click"));
        Assert.Equal(0, store.GetReferenceCount("Sound/SE/Click"));

        loader.Release("Sound/SE/Click", false); // a stray release does not push the count below 0
        Assert.Equal(0, loader.ReferenceCount("Sound/SE/Click"));
        // Releasing an address that was never loaded must not create an entry: the log below still
        // lists just the clip, whose count line remains at 0 after its data is gone.
        loader.Release("Never/Loaded", false);
        Assert.Equal("[LoadedData]\n\n[ReferenceCount]\nSound/SE/Click : 0\n", loader.GetDebugLogs());
    }

    [Fact]
    public async Task AForcedReleaseGivesTheAssetBackWhateverItsCount()
    {
        AddressablesLoader loader = AddressablesLoader.Instance;
        Task<SoundManager> load = loader.LoadAsset<SoundManager>("Templates/Speaker", CancellationToken.None);
        Task<SoundManager> again = loader.LoadAsset<SoundManager>("Templates/Speaker", CancellationToken.None);
        content.Host.StepUntilComplete(Task.WhenAll(load, again), 5);
        // Asking for a component type yields the component on the loaded template itself, not on
        // an instantiated copy.
        Assert.True((await load).SceneObject.IsTemplate);

        loader.Release("Templates/Speaker", true);
        Assert.False(loader.IsLoaded("Templates/Speaker"));
        // A forced release drops the loaded data and the store reference but does not touch the
        // loader's own count, which still shows the two loads. IsLoaded and ReferenceCount can
        // therefore disagree.
        Assert.Equal(2, loader.ReferenceCount("Templates/Speaker"));
        Assert.Equal(0, AddressableStore.Current.GetReferenceCount("Templates/Speaker"));
    }

    [Fact]
    public void ALoadTiedToAnObjectDestroyedBeforeItArrivesStoresAndCountsNothing()
    {
        var owner = new SceneObject("Owner");
        var command = new ResourceCommand<AudioClip>("Sound/SE/Click");
        Task<AudioClip>? load = null;
        // Within one frame: the clip is asked for and the owner goes at that frame's end, before the load runs.
        using IDisposable inFrame = EngineObservable.EveryUpdate().Take(1).Subscribe(_ =>
        {
            load = command.Load(owner);
            SceneObject.Destroy(owner);
        });
        content.Host.Step(3);

        // Destroying the owner cancels the task, and a cancelled load must leave no trace: no
        // entry, no loader count and no store reference that nobody would release.
        Assert.True(load!.IsCanceled);
        Assert.False(AddressablesLoader.Instance.IsLoaded("Sound/SE/Click"));
        Assert.Equal(0, AddressablesLoader.Instance.ReferenceCount("Sound/SE/Click"));
        Assert.Equal(0, AddressableStore.Current.GetReferenceCount("Sound/SE/Click"));
    }

    [Fact]
    public void AFailedLoaderLoadEndsTheTaskWithTheErrorAndCountsNothing()
    {
        Task<AudioClip> load = new ResourceCommand<AudioClip>("Sound/SE/Nothing").Load(new SceneObject("Owner"));
        content.Host.Step(2);
        // Task.Exception wraps the failure in an AggregateException, so the loader's own error is
        // the inner one.
        Assert.IsType<AddressNotFoundException>(load.Exception!.InnerException);
        Assert.Equal(0, AddressablesLoader.Instance.ReferenceCount("Sound/SE/Nothing"));
    }
}
