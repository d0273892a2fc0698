using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;

namespace Orvel.Coilfall.Tests.Shell;

public sealed class Registry : SingletonBehaviour<Registry>
{
}

[Collection("Global state")]
public sealed class SingletonBehaviourTests
{
    [Fact]
    public void TheFirstWokenComponentIsTheInstanceUntilItIsDestroyed()
    {
        HeadlessHost host = HeadlessHost.Start();
        Assert.Null(Registry.Instance);
        var first = new SceneObject("First").AddComponent<Registry>();
        var second = new SceneObject("Second").AddComponent<Registry>();
        Assert.Same(first, Registry.Instance);

        SceneObject.Destroy(second.SceneObject);
        host.Step();
        Assert.Same(first, Registry.Instance);

        SceneObject.Destroy(first.SceneObject);
        host.Step();
        Assert.Null(Registry.Instance); // even though no other one is registered in its place
    }

    [Fact]
    public void CreateInstanceMakesOneSurvivingObject()
    {
        HeadlessHost host = HeadlessHost.Start();
        Registry.CreateInstance();
        Registry.CreateInstance();
        Registry created = Registry.Instance!;
        Assert.Equal(typeof(Registry).FullName, created.Name);
        Assert.Single(host.Runtime.Scenes.PersistentScene.RootObjects);

        host.Runtime.Scenes.Register("Next", _ => { });
        host.Runtime.Scenes.LoadSceneAsync("Next");
        host.Step();
        Assert.Same(created, Registry.Instance);
        Assert.False(created.IsDestroyed);
    }
}
