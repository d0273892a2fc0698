using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Platform;
using Coilfall.Engine.UI;

namespace Orvel;

/// <summary>
/// Reserves the strip at the bottom of the screen where the ad banner is drawn: when it wakes it
/// sets the height of the banner-area rectangle, taller on tall iOS screens (ratio of height to
/// width of 2 or more), whose home indicator sits under the banner. The width is left alone.
/// </summary>
public sealed class BannerAreaCanvas : Component
{
    public const float TallScreenRatio = 2.0f;

    public RectTransform? bannerAreaImageTr;
    public int normalHeight = 160;
    public int iPhoneXHeight = 220;

    /// <summary>The banner area's height, in canvas units, for a screen of the given size on the given platform.</summary>
    public int HeightFor(int screenWidth, int screenHeight, RuntimePlatform platform)
    {
        if (screenWidth <= 0)
        {
            return normalHeight;
        }
        float ratio = (float)screenHeight / screenWidth;
        return ratio >= TallScreenRatio && platform != RuntimePlatform.Android ? iPhoneXHeight : normalHeight;
    }

    protected override void Awake()
    {
        if (bannerAreaImageTr is null)
        {
            EngineLog.Warning("BannerAreaCanvas on " + SceneObject.Name + " has no banner area rectangle");
            return;
        }
        int height = HeightFor(Screen.Width, Screen.Height, PlatformInfo.Platform);
        Vector2 size = bannerAreaImageTr.sizeDelta;
        bannerAreaImageTr.sizeDelta = new Vector2(size.X, height);
    }
}
