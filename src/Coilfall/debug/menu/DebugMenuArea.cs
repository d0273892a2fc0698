using System.Numerics;
using Coilfall.Engine;
using Coilfall.Engine.Core;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Sdk.Ads;
using Coilfall.Engine.UI;

namespace Orvel;

/// <summary>
/// Keeps the debug menu's window inside the screen's safe area and clear of the ad banner, every
/// frame: the banner comes and goes (it loads after the menu may have opened, a tester hides it),
/// and a row left under it would hand its taps to the ad.
/// </summary>
public sealed class DebugMenuArea : Component
{
    private RectTransform? rect;

    private RectTransform Rect => rect ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected override void OnEnable() => Fit();

    protected override void Update() => Fit();

    public void Fit()
    {
        if (Screen.Width <= 0 || Screen.Height <= 0 || !EngineRuntime.HasCurrent)
        {
            return;
        }
        Rect area = AdScreenLayout.FreeArea(EngineRuntime.Current);
        RectTransform panel = Rect;
        panel.anchorMin = new Vector2(area.X / Screen.Width, area.Y / Screen.Height);
        panel.anchorMax = new Vector2(area.XMax / Screen.Width, area.YMax / Screen.Height);
        panel.anchoredPosition = Vector2.Zero;
        panel.sizeDelta = Vector2.Zero;
    }
}
