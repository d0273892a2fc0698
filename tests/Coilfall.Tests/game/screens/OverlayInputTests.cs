using System.Numerics;
using Coilfall.Engine.Input;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Sdk.Ads;
using Coilfall.Engine.UI;
using Orvel.Coilfall.Tests.Support;
using R3;

namespace Orvel.Coilfall.Tests.Game.Screens;

/// <summary>A full-screen ad over the game screen: the presses it takes stay with it.</summary>
[Collection("Global state")]
public sealed class OverlayInputTests
{
    public static TheoryData<string, int> Presses => new()
    {
        // name, frames the finger is held on the close button before it lifts
        { "a tap", 1 },
        { "a long press", 20 },
        { "a quick click within one frame", 0 },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void ThePressThatClosesTheInterstitialNeverReachesResetBeneath(string press, int heldFrames)
    {
        using var world = new MainGameWorld(stage: 1);
        AdMediationSdk sdk = ShowInterstitial(world, settleFrames: 1);
        Vector2 point = CloseButtonOverReset();
        StageController stage = world.Scene.Stage!;
        int clicks = 0;
        using IDisposable counting = MainGameUiScene.Instance!.GameScreen.ResetButton!.OnClickAsObservable().Subscribe(_ => clicks++);

        TouchInput.Inject.PointerDown(point);
        if (heldFrames == 0)
        {
            TouchInput.Inject.PointerUp(point);
        }
        else
        {
            world.Context.Host.Step(heldFrames);
            TouchInput.Inject.PointerUp(point);
        }
        world.Context.Host.Step(40);

        Assert.True(sdk.Overlay == AdOverlayKind.None, press + " did not close the ad");
        Assert.Equal(0, clicks);
        Assert.Same(stage, world.Scene.Stage);
    }

    [Theory]
    [InlineData(0.15, 0)]
    [InlineData(0.35, 0)]
    [InlineData(0.8, 1)]
    public void TheSecondTapOfADoubleTapOnTheCloseButtonDoesNotResetTheStageBeneath(double secondsApart, int expectedResets)
    {
        using var world = new MainGameWorld(stage: 1);
        AdMediationSdk sdk = ShowInterstitial(world, settleFrames: 30);
        Vector2 point = CloseButtonOverReset();
        int clicks = 0;
        using IDisposable counting = MainGameUiScene.Instance!.GameScreen.ResetButton!.OnClickAsObservable().Subscribe(_ => clicks++);

        TouchInput.Inject.PointerDown(point);
        world.Context.Host.Step(2);
        TouchInput.Inject.PointerUp(point);
        world.Context.Host.Step();
        Assert.Equal(AdOverlayKind.None, sdk.Overlay);
        world.Context.Host.StepSeconds(secondsApart);
        TouchInput.Inject.PointerDown(point);
        world.Context.Host.Step(2);
        TouchInput.Inject.PointerUp(point);
        world.Context.Host.Step(10);

        Assert.Equal(expectedResets, clicks);
    }

    /// <summary>An interstitial shown over the game: the SDK starts after the game's canvases exist, as it does at boot.</summary>
    private static AdMediationSdk ShowInterstitial(MainGameWorld world, int settleFrames)
    {
        AdMediationSdk sdk = AdMediationSdk.Of(world.Context.Host.Runtime);
        sdk.Settings.FailLoads = false;
        sdk.Settings.FailShows = false;
        sdk.Settings.LoadSeconds = 0.1;
        sdk.Init("0a1b2c3d");
        sdk.LoadInterstitial();
        Assert.True(world.Context.Host.StepUntil(() => sdk.IsInterstitialReady, 60));
        sdk.ShowInterstitial();
        world.Context.Host.Step(settleFrames);
        Assert.Equal(AdOverlayKind.Interstitial, sdk.Overlay);
        return sdk;
    }

    /// <summary>A point where the full-screen ad's close button lies over RESET.</summary>
    private static Vector2 CloseButtonOverReset()
    {
        Rect reset = MainGameUiScene.Instance!.GameScreen.ResetButton!.GetComponent<RectTransform>()!.ScreenRect;
        return Centre(Intersection(reset, AdScreenLayout.CloseButtonRect(Screen.Width, Screen.Height)));
    }

    private static Rect Intersection(Rect a, Rect b)
    {
        float x = MathF.Max(a.XMin, b.XMin);
        float y = MathF.Max(a.Y, b.Y);
        float right = MathF.Min(a.XMax, b.XMax);
        float top = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        Assert.True(right > x && top > y, "the close button no longer lies over RESET; the test needs another point");
        return new Rect(x, y, right - x, top - y);
    }

    private static Vector2 Centre(Rect r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);
}
