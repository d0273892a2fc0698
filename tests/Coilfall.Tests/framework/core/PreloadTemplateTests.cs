using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;
using QV;

namespace Orvel.Coilfall.Tests.Framework.Core;

public sealed class PooledShard : PreloadTemplate<PooledShard>
{
}

[Collection("Global state")]
public sealed class PreloadTemplateTests
{
    private static (HeadlessHost Host, PooledShard Template, Transform Parking) World()
    {
        HeadlessHost host = HeadlessHost.Start();
        PooledShard template = new SceneObject("Shard").AddComponent<PooledShard>();
        Transform parking = new SceneObject("Parking").Transform;
        parking.Position = new Vector3(5, 0, 0);
        return (host, template, parking);
    }

    [Fact]
    public void PreloadedCopiesAreHandedOutParkedAndHandedOutAgain()
    {
        var (host, template, parking) = World();
        template.Load(parking, 3, isUsing: false);
        Assert.Equal(3, template.LoadedLists.Count);
        Assert.All(template.LoadedLists, s => Assert.False(s.copy!.SceneObject.ActiveSelf));
        Assert.All(template.LoadedLists, s => Assert.Same(template, s.copy!.Origin));
        Assert.Same(parking, template.ParentObj);

        PooledShard first = template.GetCopy(new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Same(template.LoadedLists[0].copy, first);
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), first.Transform.Position);

        Transform elsewhere = new SceneObject("Elsewhere").Transform;
        PooledShard second = template.GetCopy(elsewhere, worldPositionStay: false);
        Assert.Same(elsewhere, second.Transform.Parent);

        first.Release();
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.Same(parking, first.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), first.Transform.Position); // parked where it was
        Assert.Same(first, template.GetCopy());
        Assert.True(first.SceneObject.ActiveSelf);

        // A copy from another pool is not this pool's to park.
        PooledShard stranger = new SceneObject("Stranger").AddComponent<PooledShard>();
        template.Release(stranger);
        Assert.True(stranger.SceneObject.ActiveSelf);
        Assert.Equal(3, template.LoadedLists.Count);
        host.Step();
    }

    [Fact]
    public void AFullPoolMakesNamedCopiesAndSkipsCopiesDestroyedElsewhere()
    {
        var (host, template, _) = World();
        PooledShard extra = template.GetCopy();
        Assert.Equal(typeof(PooledShard).FullName + "(0)", extra.Name);
        Assert.Null(extra.Transform.Parent);
        Assert.Same(template, extra.Origin);

        template.Load(2, isUsing: true);
        Assert.Null(template.ParentObj);
        Assert.All(template.LoadedLists, s => Assert.True(s.isUsing && s.copy!.SceneObject.ActiveSelf));
        Assert.Equal(typeof(PooledShard).FullName + "(3)", template.GetCopy().Name);

        PooledShard doomed = template.LoadedLists[1].copy!;
        doomed.Release();
        SceneObject.Destroy(doomed.SceneObject);
        host.Step();
        PooledShard next = template.GetCopy();
        Assert.NotSame(doomed, next);
        Assert.DoesNotContain(template.LoadedLists, s => ReferenceEquals(s.copy, doomed));
        Assert.Equal(4, template.LoadedLists.Count);

        var copies = template.LoadedLists.Select(s => s.copy!).ToArray();
        template.UnloadAll();
        host.Step();
        Assert.Empty(template.LoadedLists);
        Assert.All(copies, c => Assert.False(c.IsAlive));
        Assert.True(template.IsAlive);
    }
}
