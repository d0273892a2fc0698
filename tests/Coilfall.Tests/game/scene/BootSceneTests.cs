using Coilfall.Engine.Assets;
using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Sdk.Ads;
using Coilfall.Engine.Sdk.Analytics;
using Coilfall.Engine.Sdk.Consent;
using Coilfall.Engine.Sdk.Social;
using Orvel.Coilfall.Tests.Shell.Scenes;
using Orvel.Coilfall.Tests.Support;
using Orvel.Common.SceneManage;
using Orvel.Common.Sound;
using QV;

namespace Orvel.Coilfall.Tests.Game.Scenes;

[Collection("Global state")]
public sealed class BootSceneTests
{
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void BootPreparesTheServicesInOrderAndMovesOnToTheGame(bool isDebugMode, bool hasSave)
    {
        using var world = new BootWorld(isDebugMode);
        if (hasSave)
        {
            new UserSaveData { ClearCount = 7, Progress = 3, NextStageId = 3 }.Save();
        }

        world.OpenBootThroughTheLoader();
        Assert.True(world.Host.StepUntil(() => world.ActiveScene == "MainGame", 10));
        world.Host.Step(2);
        world.WaitForEventAnalytics();

        Assert.Equal(BootScene.FrameRate, world.Host.Runtime.TargetFrameRate);
        Assert.True(UserSaveData.IsExist);
        Assert.Equal(hasSave ? 7 : 0, GameManager.Instance.UserSaveData.ClearCount);
        AdSdkCallKind[] ads = AdMediationSdk.Current.Calls.Select(c => c.Kind).ToArray();
        Assert.Single(ads, AdSdkCallKind.Init);
        Assert.True(Array.IndexOf(ads, AdSdkCallKind.Init) < Array.IndexOf(ads, AdSdkCallKind.LoadBanner));
        // The app-open event comes first, then the boot event from the initialisation's continuation.
        Assert.Equal(["app_open", "Boot(Boot=Boot)"], EventAnalyticsSdk.Events.Select(e => e.ToString()));
        Assert.Equal(["Initialize", "DesignEvent Boot", "ProgressionEvent Start BootProgress"],
            ProgressionAnalyticsSdk.Calls.Select(c => c.Kind == ProgressionCallKind.Initialize ? "Initialize" : c.ToString()));
        Assert.Equal(
            isDebugMode ? [] : [SocialCallKind.Initialize, SocialCallKind.InitializeCompleted, SocialCallKind.ActivateApp],
            SocialSdk.Calls.Select(c => c.Kind));
        Assert.Equal(["Boot : SceneLoaded", "MainGame : SceneLoaded"], world.LoadedLines);
        Assert.Equal(["init MainGame", "end MainGame"], ProbeScene.Events.Select(e => e.Split(" @")[0]));
    }

    [Fact]
    public void EverythingAfterTheProgressRecordWaitsForTheTrackingConsentAnswer()
    {
        using var world = new BootWorld(isDebugMode: true);
        PlatformInfo.Platform = RuntimePlatform.IPhonePlayer;

        world.OpenBootThroughTheLoader();
        world.Host.Step(30);

        Assert.True(TrackingConsentPrompt.IsPromptShown);
        Assert.Equal((30, true), (world.Host.Runtime.TargetFrameRate, UserSaveData.IsExist));
        Assert.DoesNotContain(AdMediationSdk.Current.Calls, c => c.Kind == AdSdkCallKind.Init);
        Assert.Empty(ProgressionAnalyticsSdk.Calls);
        Assert.Null(FirebaseManager.PendingInitialization);
        Assert.Equal("Boot", world.ActiveScene);

        TrackingConsentPrompt.Answer(TrackingAuthorizationStatus.Denied);
        Assert.Contains(AdMediationSdk.Current.Calls, c => c.Kind == AdSdkCallKind.LoadBanner);
        Assert.NotEmpty(ProgressionAnalyticsSdk.Calls);
        Assert.True(world.Host.StepUntil(() => world.ActiveScene == "MainGame", 3));
        world.WaitForEventAnalytics();
    }

    [Fact]
    public void TheRealStartUpBringsUpTheLoaderAndTheSoundManagerAndEndsInTheGameAndBackRepeatsTheBoot()
    {
        using var world = new BootWorld(isDebugMode: true);
        global::Coilfall.Engine.Core.Scene persistent = world.Host.Runtime.Scenes.PersistentScene;

        StartupHooks.LoadFirstScene("Boot");
        Assert.True(world.Host.StepUntil(() => world.ActiveScene == "MainGame", 10));

        SceneLoader loader = SceneLoader.Instance!;
        Assert.Same(persistent, loader.SceneObject.Scene);
        Assert.Same(persistent, SoundManager.Instance!.SceneObject.Scene);
        Assert.Equal(["SceneLoader", "SoundManager"], persistent.RootObjects.Select(o => o.Name).Where(n => n is "SceneLoader" or "SoundManager"));
        Assert.False(loader.loadingView!.IsShowing);
        // The engine's own first load came before the loader existed; the loader's reload is the one logged.
        Assert.Equal(["Boot : SceneLoaded", "MainGame : SceneLoaded"], world.LoadedLines);
        Assert.Equal(new BackSceneData(SceneName.Boot, null), loader.BackSceneData);

        loader.BackScene();
        Assert.True(world.Host.StepUntil(() => world.LoadedLines.Count == 4 && world.ActiveScene == "MainGame", 10));
        world.Host.Step(2);
        Assert.Equal(["Boot : SceneLoaded", "MainGame : SceneLoaded"], world.LoadedLines.Skip(2));
        Assert.Single(AdMediationSdk.Current.Calls, c => c.Kind == AdSdkCallKind.Init);
        Assert.Equal(2, ProbeScene.Events.Count(e => e.StartsWith("init MainGame", StringComparison.Ordinal)));
        world.WaitForEventAnalytics();
    }

    /// <summary>
    /// A fresh game world (data folder, store, engine) with a chosen debug switch, the Android
    /// platform, every boot service back to its first-run state, and a stub game scene.
    /// </summary>
    private sealed class BootWorld : IDisposable
    {
        private readonly GameTestContext context = new();
        private readonly SceneWorld scenes;
        private readonly RuntimePlatform previousPlatform = PlatformInfo.Platform;

        public BootWorld(bool isDebugMode)
        {
            context.OverrideResource(BasicConfig.ConfigName, $$"""{ "isDebugMode": {{(isDebugMode ? "true" : "false")}}, "encryptHashKey": "0123456789abcdef" }""");
            PlatformInfo.Platform = RuntimePlatform.Android;
            ResetServices();
            ContentAssets.ClearCache();
            scenes = new SceneWorld(context.Host, inCode: [SceneName.MainGame]);
        }

        public HeadlessHost Host => context.Host;

        public string ActiveScene => scenes.ActiveScene;

        public IReadOnlyList<string> LoadedLines => scenes.LoadedLines;

        /// <summary>Opens the shipped boot scene, then brings up the shipped loader as the start-up list would.</summary>
        public void OpenBootThroughTheLoader()
        {
            scenes.Open("Boot");
            SceneWorld.Create(ContentAssets.LoadTemplate("Templates/SceneLoader"));
        }

        public void WaitForEventAnalytics()
        {
            Task pending = FirebaseManager.PendingInitialization ?? throw new InvalidOperationException("event analytics was not started");
#pragma warning disable xUnit1031
            Assert.True(pending.Wait(TimeSpan.FromSeconds(30)), "the dependency check did not complete");
#pragma warning restore xUnit1031
            Host.Step();
        }

        public void Dispose()
        {
            // The continuation writes to the debug log; let it finish before the next test starts.
            FirebaseManager.PendingInitialization?.Wait(TimeSpan.FromSeconds(30));
            scenes.Dispose();
            context.Dispose();
            ResetServices();
            PlatformInfo.Platform = previousPlatform;
        }

        private static void ResetServices()
        {
            EventAnalyticsSdk.Reset();
            ProgressionAnalyticsSdk.Reset();
            SocialSdk.Reset();
            TrackingConsentPrompt.Reset();
        }
    }
}
