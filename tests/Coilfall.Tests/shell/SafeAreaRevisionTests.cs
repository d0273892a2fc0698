using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Platform;
using Coilfall.Engine.UI;
using Orvel.Common;

namespace Orvel.Coilfall.Tests.Shell;

[Collection("Global state")]
public sealed class SafeAreaRevisionTests : IDisposable
{
    public sealed record Case(
        string Name, int Width, int Height, float[]? Safe, SafeAreaRevisionType Type, bool Fit,
        Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Size, float Scale)
    {
        public override string ToString() => Name;
    }

    private static readonly Vector2 Untouched = new(-1, -1);
    private static readonly Vector2 StartPivot = new(0.25f, 0.75f);
    private static readonly Vector2 StartSize = new(123, 45);

    private static float H => 1062f / 1125f;

    private static float M => (1062f / 1125f - 2172f / 2436f) * 0.5f;

    public static TheoryData<Case> Cases => new()
    {
        // A landscape phone with a notch: 2172 x 1062 of 2436 x 1125 are safe.
        new("notched phone, scale", 2436, 1125, [132, 63, 2172, 1062], SafeAreaRevisionType.Scale, false,
            new(M, 0), new(1 - M, 1), new(0.5f, 1), StartSize, H),
        new("notched phone, scale to fit", 2436, 1125, [132, 63, 2172, 1062], SafeAreaRevisionType.Scale, true,
            new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(750f / 1125f * 2436f / H, 750f / H), H),
        new("notched phone, anchored to the safe corners", 2436, 1125, [132, 63, 2172, 1062], SafeAreaRevisionType.Anchor, false,
            new(132f / 2436f, 63f / 1125f), new(2304f / 2436f, 1f), StartPivot, StartSize, 1),
        // Narrower than the design (4:3): a 750-unit band across the middle, whatever the safe area.
        new("letterbox", 1024, 768, [0, 40, 1024, 700], SafeAreaRevisionType.Scale, false,
            new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), new(0, 750), 1),
        // Wider than the widest supported size: centred at 1624 x 750.
        new("widest screen", 2800, 1000, null, SafeAreaRevisionType.Scale, false,
            new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(1624, 750), 1),
        new("design screen without a notch", 1334, 750, null, SafeAreaRevisionType.Scale, false,
            Untouched, Untouched, StartPivot, StartSize, 1),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ThePanelFitsTheScreenAndItsSafeArea(Case c)
    {
        HeadlessHost.Start();
        Screen.Width = c.Width;
        Screen.Height = c.Height;
        Screen.SetSafeArea(c.Safe is { } s ? (s[0], s[1], s[2], s[3]) : null);
        var panel = new SceneObject("Panel").AddComponent<RectTransform>();
        panel.anchorMin = panel.anchorMax = Untouched;
        panel.pivot = StartPivot;
        panel.sizeDelta = StartSize;
        SafeAreaRevision revision = panel.SceneObject.AddComponent<SafeAreaRevision>();
        revision.RevisionType = c.Type;
        revision.IsFit = c.Fit;

        revision.Revision();

        AssertClose(c.AnchorMin, panel.anchorMin);
        AssertClose(c.AnchorMax, panel.anchorMax);
        AssertClose(c.Pivot, panel.pivot);
        AssertClose(c.Size, panel.sizeDelta);
        Assert.Equal(c.Scale, panel.Transform.LocalScale.X, 5);
        Assert.Equal(c.Scale, panel.Transform.LocalScale.Y, 5);
    }

    [Fact]
    public void TheNewComponentScalesRevisesTheWidthKeepsFitOffAndLetterboxes()
    {
        HeadlessHost.Start();
        var revision = new SceneObject("Panel").AddComponent<SafeAreaRevision>();
        Assert.Equal((SafeAreaRevisionType.Scale, true, false, true), (revision.RevisionType, revision.IsRevisionX, revision.IsFit, revision.IsLetterBox));
        Assert.Equal(0, (int)SafeAreaRevisionType.Scale);
        Assert.Equal(1, (int)SafeAreaRevisionType.Anchor);
    }

    private static void AssertClose(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    public void Dispose()
    {
        Screen.Width = Screen.DefaultWidth;
        Screen.Height = Screen.DefaultHeight;
        Screen.SetSafeArea(null);
    }
}
