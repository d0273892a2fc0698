namespace Coilfall.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One reference pixel is <see cref="CanvasScaler.scaleFactor"/> screen pixels.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is fitted to the screen (see <see cref="Canvas.ComputeScaleFactor"/>).</summary>
    ScaleWithScreenSize,
}
