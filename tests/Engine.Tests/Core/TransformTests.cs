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

    /// <summary>The world matrix worked out from the local placements up the chain, as a reference.</summary>
    private static Matrix4x4 Reference(Transform t)
    {
        Matrix4x4 local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent is null ? local : local * Reference(t.Parent);
    }

    private static Quaternion ReferenceRotation(Transform t) =>
        t.Parent is null ? t.LocalRotation : Quaternion.Normalize(ReferenceRotation(t.Parent) * t.LocalRotation);

    private static void MatchesChain(Transform t)
    {
        Matrix4x4 expected = Reference(t);
        Near(expected.Translation, t.Position);
        Quaternion turn = ReferenceRotation(t);
        Assert.True(MathF.Abs(Quaternion.Dot(turn, t.Rotation)) > 1f - 1e-5f, $"expected {turn}, got {t.Rotation}");
        Near(Vector3.Transform(new Vector3(1, 2, 3), expected), t.TransformPoint(new Vector3(1, 2, 3)));
        Near(new Vector3(1, 2, 3), t.InverseTransformPoint(Vector3.Transform(new Vector3(1, 2, 3), expected)));
    }

    public static TheoryData<string> Changes() => new()
    {
        "root moved", "root turned", "root scaled", "middle moved", "middle turned", "middle placed in world",
        "middle turned in world", "middle under the other root", "middle to the top", "leaf moved",
        "middle copies the other root", "two changes up the chain", "middle moved and turned at once",
    };

    /// <summary>
    /// Whatever changes up a chain after its world placements were read (and kept), every transform
    /// of the chain and of its other branch reads the placement its locals give.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void WorldPlacementsFollowEveryChangeUpTheChain(string change)
    {
        HeadlessHost.Start();
        var root = new SceneObject("Root").Transform;
        var other = new SceneObject("Other").Transform;
        var middle = new SceneObject("Middle").Transform;
        var leaf = new SceneObject("Leaf").Transform;
        var twig = new SceneObject("Twig").Transform;
        middle.SetParent(root, false);
        leaf.SetParent(middle, false);
        twig.SetParent(middle, false);
        root.LocalPosition = new Vector3(1, 2, 3);
        root.LocalRotation = MathX.Euler(10, 20, 30);
        root.LocalScale = new Vector3(2, 2, 2);
        other.LocalPosition = new Vector3(-4, 0, 1);
        other.LocalRotation = MathX.Euler(0, 90, 0);
        middle.LocalPosition = new Vector3(0, 1, 0);
        middle.LocalRotation = MathX.Euler(0, 45, 0);
        leaf.LocalPosition = new Vector3(0.5f, 0, 0);
        twig.LocalPosition = new Vector3(0, 0, -0.5f);
        Transform[] all = [root, other, middle, leaf, twig];
        foreach (Transform t in all)
        {
            MatchesChain(t); // read, so that what is kept is from before the change
        }

        switch (change)
        {
            case "root moved": root.LocalPosition += new Vector3(3, 0, 0); break;
            case "root turned": root.LocalRotation = MathX.Euler(0, -60, 0); break;
            case "root scaled": root.LocalScale = new Vector3(1, 3, 0.5f); break;
            case "middle moved": middle.LocalPosition = new Vector3(2, 0, 0); break;
            case "middle turned": middle.LocalRotation = MathX.Euler(90, 0, 0); break;
            case "middle placed in world": middle.Position = new Vector3(7, 7, 7); break;
            case "middle turned in world": middle.Rotation = MathX.Euler(0, 0, 45); break;
            case "middle under the other root": middle.SetParent(other, false); break;
            case "middle to the top": middle.SetParent(null, true); break;
            case "leaf moved": leaf.LocalPosition = new Vector3(0, 0, 4); break;
            case "middle copies the other root": middle.CopyLocal(other); break;
            case "two changes up the chain": root.LocalPosition = Vector3.Zero; middle.LocalScale = new Vector3(4, 4, 4); break;
            case "middle moved and turned at once": middle.SetLocalPositionAndRotation(new Vector3(-1, 0, 2), MathX.Euler(0, 0, 80)); break;
            default: throw new ArgumentException(change);
        }

        foreach (Transform t in all)
        {
            MatchesChain(t);
        }
        if (change == "middle placed in world")
        {
            Near(new Vector3(7, 7, 7), middle.Position);
        }
    }
}
