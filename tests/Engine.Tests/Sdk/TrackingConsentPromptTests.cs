/*
 * Covers the two ways the tracking consent prompt answers: at once through the callback, or later
 * when a button is tapped in the drawn interface. Each test starts a headless host and then picks
 * the platform, because the fixture has already set Android. GuiDriver produces frames and taps,
 * and the callback's effect is compared with IsPromptShown.
 */
using System.Numerics;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.ImmediateGui;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Sdk.Consent;
using Coilfall.Engine.Tests.ImmediateGui;

namespace Coilfall.Engine.Tests.Sdk;

[Collection("Global state")]
public sealed class TrackingConsentPromptTests : IDisposable
{
    private readonly SdkTestFolder data = new();

    public void Dispose() => data.Dispose();

    /// <summary>
    /// On Android the configured answer has no say: Denied still yields Authorized. On iOS the
    /// configured answer is passed on and takes the place of the prompt.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, null, TrackingAuthorizationStatus.Authorized)]
    [InlineData(RuntimePlatform.Android, TrackingAuthorizationStatus.Denied, TrackingAuthorizationStatus.Authorized)]
    [InlineData(RuntimePlatform.IPhonePlayer, TrackingAuthorizationStatus.Denied, TrackingAuthorizationStatus.Denied)]
    [InlineData(RuntimePlatform.IPhonePlayer, TrackingAuthorizationStatus.Authorized, TrackingAuthorizationStatus.Authorized)]
    public void AnswersAtOnceWithoutAPromptWhereNothingIsAsked(RuntimePlatform platform, TrackingAuthorizationStatus? configured, TrackingAuthorizationStatus expected)
    {
        HeadlessHost.Start();
        PlatformInfo.Platform = platform;
        TrackingConsentPrompt.ConfiguredAnswer = configured;
        var answers = new List<TrackingAuthorizationStatus>();

        TrackingConsentPrompt.RequestAuthorization(answers.Add);

        Assert.Equal([expected], answers);
        Assert.False(TrackingConsentPrompt.IsPromptShown);
    }

    [Theory]
    [InlineData(TrackingConsentPrompt.AllowLabel, TrackingAuthorizationStatus.Authorized)]
    [InlineData(TrackingConsentPrompt.DenyLabel, TrackingAuthorizationStatus.Denied)]
    public void OnIOSThePromptWaitsForTheUsersButtonAndIsNotAskedAgain(string button, TrackingAuthorizationStatus expected)
    {
        HeadlessHost host = HeadlessHost.Start();
        // No configured answer is set here, so on iOS the request has to show the prompt.
        PlatformInfo.Platform = RuntimePlatform.IPhonePlayer;
        var driver = new GuiDriver(host);
        var answers = new List<TrackingAuthorizationStatus>();

        TrackingConsentPrompt.RequestAuthorization(answers.Add);
        // The buttons exist only once a frame is drawn. Single throws unless exactly one button
        // carries the label, so the tap cannot land on an ambiguous target.
        GuiElement target = driver.Frame().Single(e => e.Kind == GuiElementKind.Button && e.Text == button);
        Assert.Empty(answers);
        driver.Tap(target.Rect.Center);

        Assert.Equal([expected], answers);
        Assert.False(TrackingConsentPrompt.IsPromptShown);
        Assert.Empty(driver.Frame());
        // The second request is answered inside the call with the remembered choice, which adds a
        // second equal entry to the list without another tap.
        TrackingConsentPrompt.RequestAuthorization(answers.Add);
        Assert.Equal([expected, expected], answers);
    }

    [Fact]
    public void AGuiDriverTapOutsideThePromptAnswersNothing()
    {
        HeadlessHost host = HeadlessHost.Start();
        PlatformInfo.Platform = RuntimePlatform.IPhonePlayer;
        var driver = new GuiDriver(host);
        int answers = 0;
        TrackingConsentPrompt.RequestAuthorization(_ => answers++);

        // The point must lie outside both buttons for this test to mean anything; a layout that
        // reaches the corner would break it.
        driver.Tap(new Vector2(5, 5));

        Assert.Equal(0, answers);
        Assert.True(TrackingConsentPrompt.IsPromptShown);
    }
}
