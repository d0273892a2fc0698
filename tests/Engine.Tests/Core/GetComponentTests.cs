using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;

namespace Coilfall.Engine.Tests.Core;

[Collection("Global state")]
public sealed class GetComponentTests
{
    private abstract class Part : Component
    {
    }

    private sealed class Wheel : Part
    {
    }

    private sealed class Axle : Part
    {
    }

    /// <summary>
    /// An object answers with its first live component of the asked type, whatever was asked before
    /// (a more or less specific type, the same type) and after components were added or destroyed.
    /// </summary>
    [Fact]
    public void TheFirstLiveMatchIsFoundWhateverWasAskedBefore()
    {
        HeadlessHost host = HeadlessHost.Start();
        var car = new SceneObject("Car");
        Axle axle = car.AddComponent<Axle>();
        Wheel front = car.AddComponent<Wheel>();
        Wheel rear = car.AddComponent<Wheel>();

        Assert.Same(front, car.GetComponent<Wheel>());
        Assert.Same(axle, car.GetComponent<Part>()); // not the wheel found just before
        Assert.Same(front, car.GetComponent<Wheel>());
        Assert.Same(axle, car.GetComponent<Component>());
        Assert.Same(front, car.GetComponent<Wheel>());

        car.AddComponent<Wheel>();
        Assert.Same(front, car.GetComponent<Wheel>()); // a later one does not come first

        SceneObject.Destroy(front);
        host.Step();
        Assert.Same(rear, car.GetComponent<Wheel>());

        SceneObject.Destroy(axle);
        host.Step();
        Assert.Same(rear, car.GetComponent<Part>());
        Assert.Null(car.GetComponent<Axle>());
    }
}
