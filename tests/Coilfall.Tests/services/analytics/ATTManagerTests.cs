using Coilfall.Engine.Platform;
using Coilfall.Engine.Sdk.Consent;

namespace Orvel.Coilfall.Tests.Services.Analytics;

[Collection("Global state")]
public sealed class ATTManagerTests
{
    [Fact]
    public void OnAndroidTheCompletionRunsAtOnceWithoutAPrompt()
    {
        using var world = new AnalyticsWorld();
        var steps = new List<string>();

        ATTManager.Instance.Initialize(() => steps.Add("rest of boot"));

        Assert.Equal(["rest of boot"], steps);
        Assert.Equal(0, TrackingConsentPrompt.RequestCount);
        Assert.False(TrackingConsentPrompt.IsPromptShown);
    }

    [Fact]
    public void TheInstanceComesFromItsTemplateOnceAndSurvivesSceneChanges()
    {
        using var world = new AnalyticsWorld();

        ATTManager first = ATTManager.Instance;
        world.World.Host.Step();

        Assert.Same(first, ATTManager.Instance);
        Assert.Equal("ATTManager", first.SceneObject.Name);
        Assert.Same(world.World.Host.Runtime.Scenes.PersistentScene, first.SceneObject.Scene);
    }

    [Fact]
    public void OnIOSTheCompletionWaitsForTheAnswerAndRunsOnce()
    {
        using var world = new AnalyticsWorld();
        PlatformInfo.Platform = RuntimePlatform.IPhonePlayer;
        int completed = 0;

        ATTManager.Instance.Initialize(() => completed++);
        world.World.Frame();
        Assert.Equal(0, completed);
        Assert.True(TrackingConsentPrompt.IsPromptShown);

        world.World.TapButton(TrackingConsentPrompt.DenyLabel);
        TrackingConsentPrompt.Answer(TrackingAuthorizationStatus.Authorized); // no prompt left: no second answer

        Assert.Equal(1, completed);
        Assert.Equal(TrackingAuthorizationStatus.Denied, TrackingConsentPrompt.Status);
    }

    [Fact]
    public void OnIOSAConfiguredAnswerCompletesAtOnce()
    {
        using var world = new AnalyticsWorld();
        PlatformInfo.Platform = RuntimePlatform.IPhonePlayer;
        TrackingConsentPrompt.ConfiguredAnswer = TrackingAuthorizationStatus.Authorized;
        int completed = 0;

        ATTManager.Instance.Initialize(() => completed++);

        Assert.Equal(1, completed);
        Assert.False(TrackingConsentPrompt.IsPromptShown);
    }
}
