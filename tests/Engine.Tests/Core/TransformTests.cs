using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Mathematics;

namespace Coilfall.Engine.Tests.Core;

[Collection("Global state")]
public sealed class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPlacementFollowsTheParentChain()
    {
        HeadlessHost.Start();
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(1, 0, 0);
        parent.Transform.LocalRotation = MathX.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 1, 3);
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Scale first (z by 3), then a quarter turn about y maps +z to +x, then the offset.
        Near(new Vector3(4, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);

        child.Transform.Position = new Vector3(1, 0, -2);
        Near(new Vector3(1, 0, -2), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParentKeepsWorldOrLocalPlacement(bool worldPositionStays)
    {
        HeadlessHost.Start();
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(0, 5, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("Child");
        child.Transform.LocalPosition = new Vector3(1, 1, 1);

        child.Transform.SetParent(parent.Transform, worldPositionStays);

        if (worldPositionStays)
        {
            Near(new Vector3(1, 1, 1), child.Transform.Position);
            Near(new Vector3(0.5f, 0.5f, 0.5f), child.Transform.LocalScale);
        }
        else
        {
            Near(new Vector3(1, 1, 1), child.Transform.LocalPosition);
            Near(new Vector3(2, 7, 2), child.Transform.Position);
        }
        Assert.DoesNotContain(child, parent.Scene!.RootObjects);
    }

    [Fact]
    public void ForwardCanBeSetAndAParentCannotBecomeItsOwnChild()
    {
        HeadlessHost.Start();
        var a = new SceneObject("A");
        a.Transform.Forward = new Vector3(1, 0, 0);
        Near(Vector3.UnitX, a.Transform.Forward);
        Near(Vector3.UnitY, a.Transform.Up);
        Near(-Vector3.UnitZ, a.Transform.Right);

        var b = new SceneObject("B");
        b.Transform.SetParent(a.Transform);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}
