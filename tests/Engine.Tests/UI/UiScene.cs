/*
 * Gives UI tests a running headless host, a known screen size and short ways to build canvases and
 * rectangles. A test opens one in a using statement, builds its tree with the static helpers, then
 * steps Host to let frames run. Screen is shared static state, so tests using this must not
 * overlap.
 */
using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Platform;
using Coilfall.Engine.UI;

namespace Coilfall.Engine.Tests.UI;

/// <summary>A headless runtime with a screen size and helpers to build UI trees; restores the screen size.</summary>
internal sealed class UiScene : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the sizes from before it
    /// overwrites them.
    /// </summary>
    private readonly int oldWidth = Screen.Width;
    private readonly int oldHeight = Screen.Height;

    public UiScene(int width = 540, int height = 960)
    {
        // Set before the host starts, so the runtime never starts with the previous size.
        Screen.Width = width;
        Screen.Height = height;
        Host = HeadlessHost.Start();
    }

    public HeadlessHost Host { get; }

    public static Canvas AddCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.sortOrder = sortOrder;
        return canvas;
    }

    public static RectTransform AddRect(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        AddRect(parent.SceneObject, name, anchorMin, anchorMax, position, size, pivot);

    public static RectTransform AddRect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        var rt = obj.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        // The pivot is nullable because a default argument must be a constant; leaving it out
        // means the centre.
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return rt;
    }

    /// <summary>A centred box of the given size at a reference position measured from the canvas's bottom-left corner.</summary>
    public static RectTransform AddBox(Component parent, string name, float x, float y, float width, float height) =>
        AddRect(parent, name, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));

    /// <summary>
    /// With a using statement this also runs when an assertion throws, so a failed test does not
    /// pass its screen size on to the next.
    /// </summary>
    public void Dispose()
    {
        Screen.Width = oldWidth;
        Screen.Height = oldHeight;
    }
}
