using Coilfall.Engine.Assets.Bundles;
using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;
using QV.AssetBundle;

namespace Orvel.Coilfall.Tests.Framework.AssetBundle;

/// <summary>Bundle records (counts, release orders, progress), the resources variant's path walk and the disposable handles.</summary>
[Collection("Global state")]
public sealed class RecordsAndHandlesTests
{
    private static LoadedBundle OpenBundle(string name)
    {
        var writer = new BundleWriter();
        writer.Add("x", BundleAssetKind.Raw, [1, 2, 3]);
        return LoadedBundle.LoadFromMemory(writer.ToArray(), name);
    }

    /// <summary>The records a loader builds for a depending on b and b on c: c (2), b (1, holding c), a (1, holding c and b).</summary>
    private static (CachedAssetBundleData A, CachedAssetBundleData B, CachedAssetBundleData C) Chain()
    {
        var c = new CachedAssetBundleData("c", null, null, null);
        var b = new CachedAssetBundleData("b", [c], null, null, null);
        c.Register(null, null);
        var a = new CachedAssetBundleData("a", [c, b], null, null, null);
        return (a, b, c);
    }

    [Fact]
    public void ReleasingTheTopRecordReturnsCThenBThenA()
    {
        var (a, b, c) = Chain();
        Assert.Equal(2, c.ReferenceCount);
        Assert.Equal(["c", "b", "a"], a.Release(false, false).Select(r => r.AssetBundleName));
        Assert.All(new[] { a, b, c }, r => Assert.True(r.IsReleased));
        Assert.Empty(a.Release(false, false));
    }

    [Fact]
    public void AForcedReleaseTakesEveryReferenceButOnlyOneFromEachDependency()
    {
        var dependency = new CachedAssetBundleData("d", null, null, null);
        dependency.Register(null, null);
        var record = new CachedAssetBundleData("r", [dependency], null, null, null);
        record.Register(null, null);
        record.Register(null, null);
        LoadedBundle bundle = OpenBundle("r");
        record.LoadCompleted(bundle);
        Assert.Equal(3, record.ReferenceCount);

        Assert.Equal(["r"], record.Release(true, true).Select(r => r.AssetBundleName));
        Assert.Equal(0, record.ReferenceCount);
        Assert.True(bundle.IsUnloaded);
        Assert.Equal(1, dependency.ReferenceCount);
    }

    [Fact]
    public void AHeldRecordLosesOneReferenceAndKeepsItsBundle()
    {
        var record = new CachedAssetBundleData("r", null, null, null);
        record.Register(null, null);
        LoadedBundle bundle = OpenBundle("r");
        record.LoadCompleted(bundle);
        Assert.Empty(record.Release(true, false));
        Assert.Equal(1, record.ReferenceCount);
        Assert.False(bundle.IsUnloaded);
        record.Release(true, false);
        Assert.True(bundle.IsUnloaded);
    }

    [Fact]
    public void CallbacksWaitUntilOpenAndAnOpenRecordAnswersAtOnce()
    {
        var calls = new List<string>();
        var record = new CachedAssetBundleData("r", _ => calls.Add("first"), _ => calls.Add("first error"), null);
        record.Register(_ => calls.Add("second"), _ => calls.Add("second error"));
        Assert.Empty(calls);
        record.LoadCompleted(OpenBundle("r"));
        Assert.Equal(["first", "second"], calls);
        record.Register(_ => calls.Add("third"), null);
        Assert.Equal(["first", "second", "third"], calls);
        Assert.Equal(3, record.ReferenceCount);
        record.Error(new AssetBundleException(ErrorType.Null));
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void AnErrorReachesTheWaitingAndMarksTheRecord()
    {
        var errors = new List<ErrorType>();
        var record = new CachedAssetBundleData("r", _ => { }, e => errors.Add(e.ErrorType), null);
        record.Error(new AssetBundleException(ErrorType.Timeout));
        Assert.Equal([ErrorType.Timeout], errors);
        Assert.True(record.IsError);
        record.Error(new AssetBundleException(ErrorType.Null));
        Assert.Single(errors);
    }

    [Fact]
    public void TotalProgressAveragesTheRecordWithItsDependencies()
    {
        var dependency = new CachedAssetBundleData("d", null, null, null);
        var record = new CachedAssetBundleData("r", [dependency], null, null, null);
        Assert.Equal(0f, record.TotalProgress);
        var alone = new CachedAssetBundleData("alone", null, null, null) { IsStartLoading = true, Progress = 0.4f };
        Assert.Equal(0.4f, alone.TotalProgress, 5);
        dependency.LoadCompleted(OpenBundle("d"));
        record.IsStartLoading = true;
        record.Progress = 0.4f;
        Assert.Equal(0.7f, record.TotalProgress, 5);
        record.LoadCompleted(OpenBundle("r"));
        Assert.Equal(1f, record.TotalProgress);
    }

    [Fact]
    public void TheVariantWalkTriesEverySegmentForEachVariantInTurn()
    {
        var tried = new List<string> { "a/b/c" };
        string[] variants = ["x", "y"];
        int index = 0;
        string path = "a/b/c";
        while (index < variants.Length)
        {
            path = AssetLoaderFromResources.NextVariantPath(path, variants[index]);
            tried.Add(path);
            index = path.Contains('.') ? index : index + 1;
        }
        Assert.Equal(["a/b/c", "a.x/b/c", "a/b.x/c", "a/b/c.x", "a/b/c", "a.y/b/c", "a/b.y/c", "a/b/c.y", "a/b/c"], tried);
    }

    [Fact]
    public void DisposingAHandleTwiceReleasesOnce()
    {
        int released = 0;
        var handle = DisposableResource.Create(() => released++, () => "v");
        Assert.Equal("v", handle.Value);
        handle.Dispose();
        handle.Dispose();
        Assert.Equal(1, released);
        Assert.Null(handle.Value);

        var plus = DisposableResource.DoOnDispose(DisposableResource.Create(() => released++, () => "w"), () => released += 10);
        plus.Dispose();
        plus.Dispose();
        Assert.Equal(12, released);
    }

    [Fact]
    public void ACountedWrapperReleasesWithItsLastHandleOnceItselfDisposed()
    {
        int released = 0;
        var counted = DisposableResource.RefCount(DisposableResource.Create(() => released++, () => "v"));
        IDisposableResource<string> first = counted.GetDisposableResource();
        IDisposableResource<string> second = counted.GetDisposableResource();
        counted.Dispose();
        first.Dispose();
        Assert.Equal(0, released);
        second.Dispose();
        Assert.Equal(1, released);
        IDisposableResource<string> late = counted.GetDisposableResource();
        Assert.Null(late.Value); // read from the released source
        late.Dispose();
        Assert.Equal(1, released);

        int kept = 0;
        var undisposed = DisposableResource.RefCount(DisposableResource.Create(() => kept++, () => "k"));
        undisposed.GetDisposableResource().Dispose();
        Assert.Equal(0, kept);
        undisposed.DisposeForce();
        Assert.Equal(1, kept);
    }

    [Fact]
    public void DestructionUponDisposalNeedsAnObjectAndToleratesOneAlreadyGone()
    {
        Assert.Null(DisposableResource.CreateDestructionUponDisposal<SceneObject>(null));
        var host = HeadlessHost.Start();
        var target = new SceneObject("target");
        var handle = DisposableResource.CreateDestructionUponDisposal(target)!;
        SceneObject.Destroy(target);
        host.Step();
        handle.Dispose();
        Assert.False(target.IsAlive);
    }
}
