using Coilfall.Engine.Platform;
using Coilfall.Engine.Sdk.Ads;
using Coilfall.Engine.UI;
using Orvel.Coilfall.App;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.Services.Ads;

/// <summary>Where the game's banner lands on a notched phone, booted from the command line as a player starts it.</summary>
[Collection("Global state")]
public sealed class BannerPlacementTests
{
    [Theory]
    [InlineData("390x844", "0,34,390,763")]
    [InlineData("1080x2340", "0,63,1080,2200")]
    [InlineData("540x960", null)]
    public void TheBootBannerLiesInsideTheSafeAreaOnItsBottomEdge(string screen, string? safeArea)
    {
        var args = new List<string> { "--headless", "--frames", "1", "--screen", screen };
        if (safeArea is not null)
        {
            args.AddRange(["--safe-area", safeArea]);
        }
        using var context = new GameTestContext();
        try
        {
            GameApplication.Start(context.Host.Runtime, CommandLine.Parse(args.ToArray()));
            AdMediationSdk sdk = AdMediationSdk.Of(context.Host.Runtime);
            Assert.True(context.Host.StepUntil(() => sdk.VisibleBannerRect is not null, 60 * 20), "no banner was shown");

            Rect banner = sdk.VisibleBannerRect!.Value;
            (float x, float y, float width, float height) = Screen.SafeArea;
            Assert.Equal(y, banner.Y);
            Assert.Equal(x, banner.X);
            Assert.Equal(width, banner.Width);
            Assert.True(banner.Height > 0f && banner.YMax <= y + height, $"the banner {banner} leaves the safe area");
            Assert.Equal(banner.YMax, sdk.BottomBannerTop);
        }
        finally
        {
            Screen.SetSafeArea(null);
            (Screen.Width, Screen.Height) = (Screen.DefaultWidth, Screen.DefaultHeight);
        }
    }
}
