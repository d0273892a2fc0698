using Coilfall.Engine.Platform;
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

    public static Rect BannerRect(AdBannerSize size, AdBannerPosition position, int screenWidth, int screenHeight, float heightFraction) =>
        BannerRect(size, position, new Rect(0f, 0f, Math.Max(0, screenWidth), Math.Max(0, screenHeight)), screenHeight, heightFraction);

    /// <summary>
    /// The banner strip inside <paramref name="safeArea"/>: across its width, along its bottom (or
    /// top) edge, as a phone's SDK keeps a banner clear of the notch and the home indicator. The
    /// height follows the whole screen's, so a safe area does not change the banner's size.
    /// </summary>
    public static Rect BannerRect(AdBannerSize size, AdBannerPosition position, Rect safeArea, int screenHeight, float heightFraction)
    {
        float height = MathF.Min(BannerHeight(size, screenHeight, heightFraction), Math.Max(0f, safeArea.Height));
        float y = position == AdBannerPosition.Top ? safeArea.YMax - height : safeArea.Y;
        return new Rect(safeArea.X, y, Math.Max(0f, safeArea.Width), height);
    }

    /// <summary>The device's safe area as a rectangle in screen pixels (y up); the whole screen when none is set.</summary>
    public static Rect SafeAreaRect()
    {
        (float x, float y, float width, float height) = Platform.Screen.SafeArea;
        return new Rect(x, y, width, height);
    }

    /// <summary>
    /// The part of <paramref name="area"/> (usually the safe area) that a banner does not cover: a
    /// bottom banner raises its bottom edge to the banner's top, a top banner lowers its top edge to
    /// the banner's bottom. Panels placed there never lie under the ad, which would take their taps.
    /// </summary>
    public static Rect ClearOfBanner(Rect area, Rect? banner)
    {
        if (banner is not Rect b || b.Width <= 0f || b.Height <= 0f || b.YMax <= area.Y || b.Y >= area.YMax)
        {
            return area;
        }
        float bottom = area.Y;
        float top = area.YMax;
        if (b.Y <= area.Y)
        {
            bottom = MathF.Min(top, b.YMax);
        }
        else
        {
            top = MathF.Max(bottom, b.Y);
        }
        return new Rect(area.X, bottom, area.Width, top - bottom);
    }

    /// <summary>The screen's safe area less the banner <paramref name="runtime"/>'s ad SDK shows now, in screen pixels (y up).</summary>
    public static Rect FreeArea(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var (x, y, width, height) = Screen.SafeArea;
        return ClearOfBanner(new Rect(x, y, width, height), runtime.GetService<AdMediationSdk>()?.VisibleBannerRect);
    }

    /// <summary>The close button: a square in the top-right corner, a tenth of the shorter side (at least 48 pixels).</summary>
    public static Rect CloseButtonRect(int screenWidth, int screenHeight)
    {
        float side = MathF.Max(48f, MathF.Round(Math.Min(screenWidth, screenHeight) * 0.1f));
        float margin = MathF.Round(side * 0.3f);
        return new Rect(screenWidth - margin - side, screenHeight - margin - side, side, side);
    }
}
