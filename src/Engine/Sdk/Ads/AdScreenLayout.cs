using Coilfall.Engine.UI;

namespace Coilfall.Engine.Sdk.Ads;

/// <summary>
/// Where the SDK's pieces sit on a screen, in screen pixels with y up and the origin bottom-left
/// (the same space as touches): the banner strip and the full-screen ad's close button.
/// </summary>
public static class AdScreenLayout
{
    public static float BannerHeight(AdBannerSize size, int screenHeight, float heightFraction)
    {
        float standard = MathF.Round(Math.Max(0, screenHeight) * heightFraction);
        return size == AdBannerSize.Large ? standard * 2f : standard;
    }

    public static Rect BannerRect(AdBannerSize size, AdBannerPosition position, int screenWidth, int screenHeight, float heightFraction)
    {
        float height = BannerHeight(size, screenHeight, heightFraction);
        float y = position == AdBannerPosition.Top ? screenHeight - height : 0f;
        return new Rect(0f, y, Math.Max(0, screenWidth), height);
    }

    /// <summary>The close button: a square in the top-right corner, a tenth of the shorter side (at least 48 pixels).</summary>
    public static Rect CloseButtonRect(int screenWidth, int screenHeight)
    {
        float side = MathF.Max(48f, MathF.Round(Math.Min(screenWidth, screenHeight) * 0.1f));
        float margin = MathF.Round(side * 0.3f);
        return new Rect(screenWidth - margin - side, screenHeight - margin - side, side, side);
    }
}
