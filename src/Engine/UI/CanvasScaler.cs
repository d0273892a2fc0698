using System.Numerics;
using Coilfall.Engine.Core;

namespace Coilfall.Engine.UI;

/// <summary>Decides how many screen pixels one reference pixel of the canvas on its object covers.</summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode uiScaleMode = CanvasScaleMode.ConstantPixelSize;
    public float scaleFactor = 1f;
    public Vector2 referenceResolution = new(540f, 960f);
    public float matchWidthOrHeight = 0.5f;

    public float ScaleFactorFor(Vector2 screen) => uiScaleMode == CanvasScaleMode.ScaleWithScreenSize
        ? Canvas.ComputeScaleFactor(screen, referenceResolution, matchWidthOrHeight)
        : (scaleFactor > 0 ? scaleFactor : 1f);
}
