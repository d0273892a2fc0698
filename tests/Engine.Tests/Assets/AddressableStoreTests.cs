/*
 * Checks loading by address through the shared AddressableStore: when a load completes, how
 * references are counted, and how failures and cancellation end. For each test the constructor
 * writes a small content folder and starts a headless host. A test then asks the store for an
 * asset and moves time on with host.Step, since a load is still pending until the next frame. The
 * store is reached through a static property, so these tests share a collection with others that
 * touch global state.
 */
using Coilfall.Engine.Assets.Addressables;
using Coilfall.Engine.Audio;
using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;

namespace Coilfall.Engine.Tests.Addressables;

/// <summary>
/// Templates name this class by its full name and set its field by the key "number", here and in
/// the bundle tests. Renaming or moving it breaks those JSON texts.
/// </summary>
public sealed class StageMarker : Component
{
    public int number;
}

/// <summary>
/// The JSON for this record names no type; the type the caller asks for decides what is built from
/// it.
/// </summary>
public sealed class LevelRecord : Asset
{
    public int target;
}

/// <summary>
/// xUnit doesn't run tests of one collection in parallel, which matters because they share
/// AddressableStore.Current.
/// </summary>
[Collection("Global state")]
public sealed class AddressableStoreTests : IDisposable
{
    private readonly TempContent content = new();
    private readonly HeadlessHost host;

    /// <summary>
    /// The files are written before the host starts, so they are there whenever it or the store
    /// first looks. An address is the path without its extension, and the catalogue maps a prefix:
    /// "Sound/SE/Click" is found at "Sounds/SE/Click.wav".
    /// </summary>
    public AddressableStoreTests()
    {
        content.Write("Stage/Stage001.json", """{ "name": "Stage001", "components": [ { "type": "Coilfall.Engine.Tests.Addressables.StageMarker", "number": 1 } ] }""");
        content.Write("Records/Level.json", """{ "target": 40 }""");
        content.Write("Sounds/SE/Click.wav", WavFile.EncodePcm16(new short[800], 8000, 1));
        content.Write("Resources/AddressableCatalog.json", """{ "Folders": { "Sound/": "Sounds/" } }""");
        host = HeadlessHost.Start();
    }

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Stage001 appears twice because a template can be asked for as the whole object or as one of
    /// its components.
    /// </summary>
    public static TheoryData<string, Type> Loadable => new()
    {
        { "Stage/Stage001", typeof(SceneObject) },
        { "Stage/Stage001", typeof(StageMarker) },
        { "Records/Level", typeof(LevelRecord) },
        { "Sound/SE/Click", typeof(AudioClip) }, // through the catalogue's folder
    };

    [Theory]
    [MemberData(nameof(Loadable))]
    public void LoadsCompleteOnTheNextFrameOnly(string address, Type type)
    {
        // Three frames pass first, so "the next frame" is tested in a host that is already running
        // and not just at its first step.
        host.Step(3);
        AssetLoadHandle handle = Load(type, address, out Func<int> callbacks);

        Assert.Equal(AssetLoadStatus.Pending, handle.Status);
        Assert.Null(handle.ResultObject);
        Assert.Equal(0, callbacks());

        host.Step();
        Assert.Equal(AssetLoadStatus.Succeeded, handle.Status);
        Assert.IsAssignableFrom(type, handle.ResultObject);
        Assert.Null(handle.Error);
        Assert.Equal(1, callbacks());
        Assert.Equal(1, AddressableStore.Current.GetReferenceCount(address));
        if (handle.ResultObject is Asset named)
        {
            // An asset is named after the last part of its address: in "Records/Level" the slash
            // is at index 7, so the name starts at 8 and is "Level".
            Assert.Equal(address[(address.LastIndexOf('/') + 1)..], named.Name);
        }
    }

    /// <summary>
    /// Consume runs up to its await before the first step, so the load is requested in frame 0 and
    /// must resume in frame 1. A continuation put off by one frame would record 2, and one that
    /// never ran would leave -1.
    /// </summary>
    [Fact]
    public async Task AwaitingAHandleResumesInTheFrameItCompletes()
    {
        AddressableStore store = AddressableStore.Current;
        long resumedAt = -1;
        async Task Consume()
        {
            StageMarker marker = await store.LoadAssetAsync<StageMarker>("Stage/Stage001");
            Assert.Equal(1, marker.number);
            resumedAt = host.Runtime.Clock.FrameCount;
        }
        Task consumer = Consume();
        host.StepUntilComplete(consumer, 5);
        // The task is awaited again so that a failed assertion inside Consume reaches the test.
        await consumer;
        Assert.Equal(1, resumedAt);
    }

    /// <summary>
    /// References are counted per address, whatever type was asked for. The count goes 2 after two
    /// loads, 1 after the first release, 2 with the third load, then 1 and 0. At 0 the asset leaves
    /// the cache, so the next load builds a new object.
    /// </summary>
    [Fact]
    public void EveryLoadHoldsAReferenceUntilReleased()
    {
        AddressableStore store = AddressableStore.Current;
        var first = store.LoadAssetAsync<SceneObject>("Stage/Stage001");
        var second = store.LoadAssetAsync<StageMarker>("Stage/Stage001");
        host.Step();
        Assert.Same(first.Result, second.Result!.SceneObject);
        Assert.Equal(2, store.GetReferenceCount("Stage/Stage001"));

        Assert.True(store.Release(first));
        Assert.False(store.Release(first)); // a handle gives back its reference once
        Assert.Equal(1, store.GetReferenceCount("Stage/Stage001"));
        var third = store.LoadAssetAsync<SceneObject>("Stage/Stage001");
        host.Step();
        Assert.Same(first.Result, third.Result); // still cached while referenced

        Assert.True(store.Release(second.Result!)); // by the component: its template's reference
        Assert.True(store.Release(third.Result!));
        Assert.Equal(0, store.GetReferenceCount("Stage/Stage001"));
        Assert.DoesNotContain("Stage/Stage001", store.LoadedAddresses);
        Assert.False(store.Release(third.Result!));

        var fresh = store.LoadAssetAsync<SceneObject>("Stage/Stage001");
        host.Step();
        Assert.NotSame(first.Result, fresh.Result); // read from the file again
    }

    /// <summary>
    /// An empty address and one that climbs out of the content folder fail just like a missing
    /// file: on the next frame, through the handle, and without a reference to release.
    /// </summary>
    [Theory]
    [InlineData("Stage/Stage999")]
    [InlineData("Sound/SE/Missing")]
    [InlineData("")]
    [InlineData("../outside")]
    public void AnUnknownAddressFailsWithItsAddressInTheError(string address)
    {
        AddressableStore store = AddressableStore.Current;
        var handle = store.LoadAssetAsync<SceneObject>(address);
        int callbacks = 0;
        handle.Completed += _ => callbacks++;
        host.Step();

        Assert.Equal(AssetLoadStatus.Failed, handle.Status);
        var error = Assert.IsType<AddressNotFoundException>(handle.Error);
        Assert.Equal(address, error.Address);
        Assert.Contains($"\"{address}\"", error.Message);
        Assert.Equal(1, callbacks);
        Assert.True(handle.Task.IsFaulted);
        Assert.Null(handle.Result);
        Assert.Equal(0, store.GetReferenceCount(address));
        Assert.False(store.Release(handle));
    }

    /// <summary>
    /// The file exists but is no audio clip, so the load must fail without leaving a reference
    /// behind.
    /// </summary>
    [Fact]
    public void AnAssetOfTheWrongKindFailsAndCountsNothing()
    {
        var handle = AddressableStore.Current.LoadAssetAsync<AudioClip>("Records/Level");
        host.Step();
        Assert.Equal(AssetLoadStatus.Failed, handle.Status);
        Assert.Contains("Records/Level", handle.Error!.Message);
        Assert.Equal(0, AddressableStore.Current.GetReferenceCount("Records/Level"));
    }

    /// <summary>
    /// The status changes inside Cancel, before any frame has passed. The two steps afterwards show
    /// that the request isn't still waiting to be carried out.
    /// </summary>
    [Fact]
    public void ACancelledLoadEndsAtOnceAndNeverLoads()
    {
        using var cancel = new CancellationTokenSource();
        var handle = AddressableStore.Current.LoadAssetAsync<SceneObject>("Stage/Stage001", cancel.Token);
        cancel.Cancel();
        Assert.Equal(AssetLoadStatus.Canceled, handle.Status);
        Assert.True(handle.Task.IsCanceled);
        host.Step(2);
        Assert.Equal(0, AddressableStore.Current.GetReferenceCount("Stage/Stage001"));
        Assert.Equal(0, AddressableStore.Current.PendingCount);
    }

    /// <summary>
    /// The theory knows the type only at run time, so the generic LoadTyped is called by
    /// reflection. The returned function reads the counter at the time it is called, so it can be
    /// asked before and after a step.
    /// </summary>
    private static AssetLoadHandle Load(Type type, string address, out Func<int> callbacks)
    {
        var method = typeof(AddressableStoreTests).GetMethod(nameof(LoadTyped), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        // An array of one element lets this method and the Completed handler in LoadTyped share
        // the same counter.
        var counter = new int[1];
        var handle = (AssetLoadHandle)method.MakeGenericMethod(type).Invoke(null, new object[] { address, counter })!;
        callbacks = () => counter[0];
        return handle;
    }

    private static AssetLoadHandle<T> LoadTyped<T>(string address, int[] counter) where T : class
    {
        var handle = AddressableStore.Current.LoadAssetAsync<T>(address);
        handle.Completed += _ => counter[0]++;
        return handle;
    }
}
