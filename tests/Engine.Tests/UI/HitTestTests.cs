using System.Numerics;
using Coilfall.Engine.UI;

namespace Coilfall.Engine.Tests.UI;

[Collection("Global state")]
public sealed class HitTestTests
{
    [Fact]
    public void TheTopmostTargetUnderThePointerIsHit()
    {
        using var scene = new UiScene();
        Canvas low = UiScene.AddCanvas("Low", sortOrder: 0);
        Image background = UiScene.AddRect(low, "Background", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Image>();
        Image first = UiScene.AddBox(low, "First", 100, 100, 100, 100).SceneObject.AddComponent<Image>();
        Image second = UiScene.AddBox(low, "Second", 150, 100, 100, 100).SceneObject.AddComponent<Image>();  // later sibling: drawn over First
        Image child = UiScene.AddBox(first, "Child", 0, 0, 40, 40).SceneObject.AddComponent<Image>();        // bottom-left corner of First
        Image ghost = UiScene.AddBox(second, "Ghost", 50, 50, 100, 100).SceneObject.AddComponent<Image>();
        ghost.raycastTarget = false;
        Image hidden = UiScene.AddBox(low, "Hidden", 100, 300, 100, 100).SceneObject.AddComponent<Image>();
        hidden.SceneObject.SetActive(false);

        Canvas high = UiScene.AddCanvas("High", sortOrder: 5);
        Image popup = UiScene.AddBox(high, "Popup", 400, 400, 100, 100).SceneObject.AddComponent<Image>();
        Canvas sameOrderLater = UiScene.AddCanvas("Later", sortOrder: 0);
        Image later = UiScene.AddBox(sameOrderLater, "Later", 400, 600, 100, 100).SceneObject.AddComponent<Image>();
        scene.Host.Step();

        CanvasSystem system = CanvasSystem.Of(scene.Host.Runtime);
        Assert.Same(first, system.Raycast(new Vector2(60, 100)));     // only First
        Assert.Same(second, system.Raycast(new Vector2(125, 100)));   // overlap: the later sibling
        Assert.Same(child, system.Raycast(new Vector2(55, 55)));      // a child is over its parent
        Assert.Same(second, system.Raycast(new Vector2(180, 140)));   // Ghost is no target
        Assert.Same(background, system.Raycast(new Vector2(100, 300))); // an inactive object is not hit
        Assert.Same(popup, system.Raycast(new Vector2(400, 400)));    // a higher canvas is over the background
        Assert.Same(later, system.Raycast(new Vector2(400, 600)));    // same order: the later canvas is on top

        high.Enabled = false;
        Assert.Same(background, system.Raycast(new Vector2(400, 400)));
        Assert.DoesNotContain(high, scene.Host.Runtime.ScreenLayers);
    }
}
