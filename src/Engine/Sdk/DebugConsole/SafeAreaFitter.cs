using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Platform;
using Coilfall.Engine.UI;

namespace Coilfall.Engine.Sdk.DebugConsole;

/// <summary>The console package's fitting component: every frame it spans <see cref="panel"/> over the screen's safe area.</summary>
public sealed class SafeAreaFitter : Component
{
    public RectTransform? panel;

    protected internal override void Start() => Fit();

    protected internal override void Update() => Fit();

    public void Fit()
    {
        if (panel is null || !panel.IsAlive || Screen.Width <= 0 || Screen.Height <= 0)
        {
            return;
        }
        var (x, y, w, h) = Screen.SafeArea;
        panel.anchorMin = new Vector2(x / Screen.Width, y / Screen.Height);
        panel.anchorMax = new Vector2((x + w) / Screen.Width, (y + h) / Screen.Height);
        panel.anchoredPosition = Vector2.Zero;
        panel.sizeDelta = Vector2.Zero;
    }
}
