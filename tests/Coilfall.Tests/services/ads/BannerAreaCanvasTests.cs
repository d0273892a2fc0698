using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Platform;
using Coilfall.Engine.UI;

namespace Orvel.Coilfall.Tests.Services.Ads;

[Collection("Global state")]
public sealed class BannerAreaCanvasTests : IDisposable
{
    private readonly (int Width, int Height, RuntimePlatform Platform) saved = (Screen.Width, Screen.Height, PlatformInfo.Platform);

    public void Dispose() => (Screen.Width, Screen.Height, PlatformInfo.Platform) = saved;

    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, 1125, 2436, 220)]
    [InlineData(RuntimePlatform.Android, 1125, 2436, 160)]
    [InlineData(RuntimePlatform.Android, 1080, 1920, 160)]
    [InlineData(RuntimePlatform.IPhonePlayer, 750, 1334, 160)]
    [InlineData(RuntimePlatform.IPhonePlayer, 1000, 2000, 220)]   // exactly 2.0 counts as tall
    [InlineData(RuntimePlatform.IPhonePlayer, 1001, 2000, 160)]
    [InlineData(RuntimePlatform.IPhonePlayer, 0, 2000, 160)]      // no width yet: the normal strip
    public void TheBannerAreaTakesItsHeightFromTheScreenOnWakeAndKeepsItsWidth(RuntimePlatform platform, int width, int height, int expected)
    {
        (Screen.Width, Screen.Height, PlatformInfo.Platform) = (width, height, platform);
        HeadlessHost.Start();
        var root = new SceneObject("BannerArea");
        root.SetActive(false);
        var image = new SceneObject("Image");
        image.Transform.SetParent(root.Transform, false);
        RectTransform rect = image.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(-12f, 40f);
        BannerAreaCanvas area = root.AddComponent<BannerAreaCanvas>();
        area.bannerAreaImageTr = rect;

        root.SetActive(true);

        Assert.Equal(new Vector2(-12f, expected), rect.sizeDelta);
    }
}
