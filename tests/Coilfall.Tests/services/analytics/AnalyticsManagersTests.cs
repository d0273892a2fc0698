using Coilfall.Engine.Sdk.Analytics;
using Coilfall.Engine.Sdk.Social;

namespace Orvel.Coilfall.Tests.Services.Analytics;

[Collection("Global state")]
public sealed class AnalyticsManagersTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BootStartsBothServicesAndTheSocialSdkOnlyOutsideDebugBuilds(bool isDebugMode)
    {
        using var world = new AnalyticsWorld(isDebugMode);

        AnalyticsStartup.Run();
        world.WaitForEventAnalytics();

        // The app-open event comes first, then the boot event sent from the continuation.
        Assert.Equal(["app_open", "Boot(Boot=Boot)"], AnalyticsWorld.Events);
        Assert.Equal("1:204863551907:android:6c3f1e0d9b2a4c57", EventAnalyticsSdk.AppId);
        Assert.Equal(
            ["Initialize 5d1a8e3f7c9b2046e1f3a5c7d9e0b2a4", "DesignEvent Boot", "ProgressionEvent Start BootProgress"],
            AnalyticsWorld.Progression);
        Assert.Equal(
            isDebugMode ? [] : [SocialCallKind.Initialize, SocialCallKind.InitializeCompleted, SocialCallKind.ActivateApp],
            SocialSdk.Calls.Select(c => c.Kind));
        Assert.All(SocialSdk.Calls, c => Assert.Equal("418275903561742", c.AppId));
        Assert.Equal(
            isDebugMode ? ["Firebase Initialized.", "●Firebase\u3000Boot送信前", "●Firebase\u3000Boot送信後"] : [],
            AnalyticsWorld.BasicLog);
    }

    [Fact]
    public void TheContinuationRunsOnAWorkerAndWritesToTheDebugLogFromThere()
    {
        using var world = new AnalyticsWorld();
        int mainThread = Environment.CurrentManagedThreadId;
        int callbackThread = mainThread;

        FirebaseManager.Initialize(() => callbackThread = Environment.CurrentManagedThreadId, null);
        world.WaitForEventAnalytics();

        Assert.NotEqual(mainThread, callbackThread);
        Assert.True(FirebaseManager.IsInitialized);
        Assert.Equal(callbackThread, EventAnalyticsSdk.Events.Single().ThreadId);
        Assert.Equal(["Firebase Initialized."], AnalyticsWorld.BasicLog);
    }

    [Fact]
    public void AFailedDependencyCheckLeavesEventAnalyticsOffAndCallsOnError()
    {
        using var world = new AnalyticsWorld();
        EventAnalyticsSdk.DependencyCheckResult = DependencyStatus.UnavailableMissing;
        bool initialized = false;
        bool failed = false;

        FirebaseManager.Initialize(() => initialized = true, () => failed = true);
        world.WaitForEventAnalytics();
        FirebaseManager.SendBootEvent();
        FirebaseManager.SendClearCount(1);

        Assert.Equal((false, true, false), (initialized, failed, FirebaseManager.IsInitialized));
        Assert.Empty(AnalyticsWorld.Events);
        Assert.Equal(["<color=red>Firebase Initialization Error.</color>"], AnalyticsWorld.BasicLog);
    }

    [Fact]
    public void AFailingAppOpenEventIsLoggedAndTheBootEventStillGoesOut()
    {
        using var world = new AnalyticsWorld();
        EventAnalyticsSdk.FailEvent(EventAnalyticsSdk.EventAppOpen);

        FirebaseManager.Initialize(FirebaseManager.SendBootEvent, null);
        world.WaitForEventAnalytics();

        Assert.Equal(["Boot(Boot=Boot)"], AnalyticsWorld.Events);
        IReadOnlyList<string> log = AnalyticsWorld.BasicLog;
        Assert.Equal("Firebase Initialized.", log[0]);
        Assert.Equal("<color=red>Firebase LogEvent EventAppOpen Error.</color>", log[1]);
        Assert.StartsWith("<color=red>System.InvalidOperationException: event analytics: sending app_open failed", log[2], StringComparison.Ordinal);
        Assert.Equal(["●Firebase\u3000Boot送信前", "●Firebase\u3000Boot送信後"], log.Skip(3));
    }

    public static TheoryData<string, Action, string[], string[]> PlayReports => new()
    {
        {
            "clear 12",
            () => { GameAnalyticsManager.SendClearCount(12); FirebaseManager.SendClearCount(12); },
            ["DesignEvent StageNumber", "ProgressionEvent Complete 12"],
            ["ResultScene(StageNumber=12)"]
        },
        {
            "clear 0",
            () => { GameAnalyticsManager.SendClearCount(0); FirebaseManager.SendClearCount(0); },
            ["DesignEvent StageNumber", "ProgressionEvent Complete 0"],
            ["ResultScene(StageNumber=0)"]
        },
        {
            "reset on stage 7",
            () =>
            {
                GameAnalyticsManager.SendResetEvent();
                FirebaseManager.SendResetEvent();
                GameAnalyticsManager.SendResetStageId(7);
                FirebaseManager.SendResetStageId(7);
            },
            ["DesignEvent ClickButton", "ProgressionEvent Complete Reset", "DesignEvent ResetStage", "ProgressionEvent Complete 7"],
            ["GameScene(ClickButton=Reset)", "GameScene(ResetStage=7)"]
        },
        {
            "dimension",
            () => GameAnalyticsManager.SetDimension("whale"),
            ["CustomDimension whale"],
            []
        },
    };

    [Theory]
    [MemberData(nameof(PlayReports))]
    public void PlayReportsSendTheirNamesParametersAndValuesInOrder(string moment, Action report, string[] progression, string[] events)
    {
        using var world = new AnalyticsWorld();
        FirebaseManager.Initialize(null, null);
        world.WaitForEventAnalytics();
        GameAnalyticsManager.Initialize();
        EventAnalyticsSdk.Reset();
        ProgressionAnalyticsSdk.Reset();
        ProgressionAnalyticsSdk.Initialize("k", "s");

        report();

        Assert.True(progression.SequenceEqual(AnalyticsWorld.Progression.Skip(1)), moment + ": " + string.Join(", ", AnalyticsWorld.Progression));
        Assert.True(events.SequenceEqual(AnalyticsWorld.Events), moment + ": " + string.Join(", ", AnalyticsWorld.Events));
        Assert.All(EventAnalyticsSdk.Events.SelectMany(e => e.Parameters).Where(p => p.Name is "StageNumber" or "ResetStage"), p => Assert.IsType<long>(p.Value));
    }

    [Fact]
    public void ReportsBeforeTheServicesAreReadyAreDropped()
    {
        using var world = new AnalyticsWorld();
        GameAnalyticsManager.SendBootEvent(); // progression analytics not started: lost
        GameAnalyticsManager.Initialize();

        // A clear before event analytics is ready reaches only the progression service.
        GameAnalyticsManager.SendClearCount(3);
        FirebaseManager.SendClearCount(3);
        FirebaseManager.SendBootEvent();

        Assert.Empty(AnalyticsWorld.Events);
        Assert.Equal(["DesignEvent StageNumber", "ProgressionEvent Complete 3"], AnalyticsWorld.Progression.Skip(1));
    }

    [Fact]
    public void AnEventTheSdkRejectsIsLoggedAsAnErrorAndNeverReachesTheCaller()
    {
        using var world = new AnalyticsWorld();
        FirebaseManager.Initialize(null, null);
        world.WaitForEventAnalytics();
        EventAnalyticsSdk.FailEvent("GameScene");

        FirebaseManager.SendResetEvent();
        FirebaseManager.SendClearCount(2);

        Assert.Equal(["app_open", "ResultScene(StageNumber=2)"], AnalyticsWorld.Events);
        Assert.StartsWith("<color=red>System.InvalidOperationException", AnalyticsWorld.BasicLog[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void TheRecordFilesHoldOneJsonLinePerCall()
    {
        using var world = new AnalyticsWorld(isDebugMode: false);

        AnalyticsStartup.Run();
        world.WaitForEventAnalytics();

        string[] events = File.ReadAllLines(Path.Combine(world.DataFolder, EventAnalyticsSdk.FileName));
        Assert.Equal(["configure", "checkDependencies", "logEvent", "logEvent"], events.Select(Call));
        Assert.Equal(3, File.ReadAllLines(Path.Combine(world.DataFolder, ProgressionAnalyticsSdk.FileName)).Length);
        Assert.Equal(3, File.ReadAllLines(Path.Combine(world.DataFolder, SocialSdk.FileName)).Length);
    }

    private static string Call(string line) => System.Text.Json.JsonDocument.Parse(line).RootElement.GetProperty("call").GetString()!;
}
