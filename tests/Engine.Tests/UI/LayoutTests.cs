/*
 * Checks how anchors, pivot, position and size turn into screen rectangles, with y growing upwards
 * from the bottom of the screen. Each scene test builds a UiScene, adds rectangles to a canvas,
 * steps the host to run the layout and reads ScreenRect; one reads it before any step. The numbers
 * assume a 540 by 960 reference size, scaled to the actual screen.
 */
using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.UI;

namespace Coilfall.Engine.Tests.UI;

/// <summary>
/// A test here sets the static Screen.Width, so this class shares a collection with others that
/// touch such state; xUnit does not run tests of one collection in parallel.
/// </summary>
[Collection("Global state")]
public sealed class LayoutTests
{
    /// <summary>
    /// In the top-right row the anchor is (540, 960) and the offset puts the pivot at (530, 940).
    /// With pivot (1, 1) the box extends left and down from there: 530 - 100 = 430 and 940 - 50 =
    /// 890.
    /// </summary>
    public static TheoryData<string, int, int, float[], float[]> Cases => new()
    {
        // name, screen w, h, {anchorMin.xy, anchorMax.xy, pivot.xy, pos.xy, size.xy}, expected screen {x, y, w, h}
        { "centred at reference size", 540, 960, new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 200, 100 }, new float[] { 170, 430, 200, 100 } },
        { "top-right corner, pivot at its corner", 540, 960, new float[] { 1, 1, 1, 1, 1, 1, -10, -20, 100, 50 }, new float[] { 430, 890, 100, 50 } },
        { "stretched with margins", 540, 960, new float[] { 0, 0, 1, 1, .5f, .5f, 0, 0, -40, -60 }, new float[] { 20, 30, 500, 900 } },
        { "bottom strip, stretched in x", 540, 960, new float[] { 0, 0, 1, 0, .5f, 0, 0, 10, 0, 80 }, new float[] { 0, 10, 540, 80 } },
        { "twice the reference: everything doubles", 1080, 1920, new float[] { 1, 1, 1, 1, 1, 1, -10, -20, 100, 50 }, new float[] { 860, 1780, 200, 100 } },
        { "wider screen: scale is the geometric mean", 1080, 960, new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 100 }, new float[] { 540 - 70.7107f, 480 - 70.7107f, 141.4214f, 141.4214f } },
        { "stretch at another size fills the same fraction", 1080, 960, new float[] { 0, 0, 1, 1, .5f, .5f, 0, 0, -40, -60 }, new float[] { 28.2843f, 42.4264f, 1023.4315f, 875.1472f } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AnchorsPivotAndSizeGiveTheScreenRectangle(string name, int width, int height, float[] p, float[] expected)
    {
        using var scene = new UiScene(width, height);
        Canvas canvas = UiScene.AddCanvas();
        // AddRect takes the pivot last, while the array holds it third, so indices 4 and 5 come
        // after 6 to 9.
        RectTransform rt = UiScene.AddRect(canvas, name, new(p[0], p[1]), new(p[2], p[3]), new(p[6], p[7]), new(p[8], p[9]), new Vector2(p[4], p[5]));
        scene.Host.Step();

        Rect r = rt.ScreenRect;
        Assert.Equal(expected, new[] { r.X, r.Y, r.Width, r.Height }, (a, b) => MathF.Abs(a - b) < 0.01f);
    }

    [Theory]
    [InlineData(1080, 1920, 0.5f, 2f)]
    [InlineData(1080, 960, 0f, 2f)]      // follows the width
    [InlineData(1080, 960, 1f, 1f)]      // follows the height
    [InlineData(1080, 960, 0.5f, 1.41421f)]
    public void ScaleFactorBlendsWidthAndHeightRatios(int width, int height, float match, float expected)
    {
        // For 1080x960 the ratios are 2 and 1. A match of 0.5 gives 2^0.5 * 1^0.5 = 1.41421, not
        // the arithmetic mean of 1.5.
        float f = Canvas.ComputeScaleFactor(new Vector2(width, height), new Vector2(540, 960), match);
        Assert.Equal(expected, f, 4);
    }

    [Fact]
    public void ChildrenLayOutInsideTheirParentAndItsScale()
    {
        using var scene = new UiScene(1080, 1920);
        Canvas canvas = UiScene.AddCanvas();
        // Parent: 200x100 reference box whose bottom-left corner is at (100, 200), scaled by 2 about its centre.
        RectTransform parent = UiScene.AddRect(canvas, "Panel", Vector2.Zero, Vector2.Zero, new(200, 250), new(200, 100));
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        // Child: the parent's right half, less 10 on every side.
        RectTransform child = UiScene.AddRect(parent, "Half", new(0.5f, 0), new(1, 1), Vector2.Zero, new(-20, -20));
        // An object without a rectangle passes its parent's rectangle on.
        var plain = new SceneObject("Plain");
        plain.Transform.SetParent(parent.Transform, false);
        RectTransform grandChild = UiScene.AddRect(plain, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        scene.Host.Step();

        // Parent on screen: centre (400, 500), 800x400 pixels (canvas factor 2 times scale 2).
        Assert.Equal(new Rect(0, 300, 800, 400), parent.ScreenRect);
        Assert.Equal(new Rect(-40, -40, 80, 80), child.LocalRect);
        // One local unit is 4 pixels here. The right half spans x from 400 to 800, and a margin of
        // 10 becomes 40, leaving 440 to 760.
        Assert.Equal(new Rect(440, 340, 320, 320), child.ScreenRect);
        Assert.Equal(parent.ScreenRect, grandChild.ScreenRect);
        // (0, 700) is the parent's top-left corner: (0 - 400) / 4 = -100 and (700 - 500) / 4 = 50.
        Assert.Equal(new Vector2(-100, 50), parent.ScreenToLocal(new Vector2(0, 700)));
    }

    [Fact]
    public void LayoutFollowsChangesEachFrameAndANewObjectIsLaidOutWhenFirstRead()
    {
        using var scene = new UiScene();
        Canvas canvas = UiScene.AddCanvas();
        RectTransform rt = UiScene.AddBox(canvas, "Box", 100, 100, 50, 50);
        Assert.Equal(new Rect(75, 75, 50, 50), rt.ScreenRect); // never laid out: computed on demand

        scene.Host.Step();
        rt.anchoredPosition = new Vector2(300, 100);
        Coilfall.Engine.Platform.Screen.Width = 1080; // the canvas follows the screen at the next layout
        scene.Host.Step();
        Assert.Equal(new Vector2(300, 100) * canvas.ScaleFactor, rt.ScreenRect.Center, new Vector2Comparer());
    }

    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.01f;

        /// <summary>
        /// Closeness within a tolerance has no finer matching hash, so a constant keeps vectors
        /// that compare equal from getting different codes.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
