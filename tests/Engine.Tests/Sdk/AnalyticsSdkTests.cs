/*
 * Checks the event, progression and social SDK classes through two traces: the call list each
 * keeps in memory and the JSON-lines file it writes to the data folder. The SDK classes are
 * static, so what one test does would leak into the next. The fixture field prevents that by
 * resetting them and choosing a new folder before each test body, and Dispose puts things back.
 * The shared collection name keeps these tests from running in parallel with others of that
 * collection.
 */
using System.Text.Json;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Sdk.Analytics;
using Coilfall.Engine.Sdk.Social;

namespace Coilfall.Engine.Tests.Sdk;

[Collection("Global state")]
public sealed class AnalyticsSdkTests : IDisposable
{
    private readonly SdkTestFolder data = new();

    public void Dispose() => data.Dispose();

    [Theory]
    [InlineData(DependencyStatus.Available)]
    [InlineData(DependencyStatus.UnavailableMissing)]
    public void TheDependencyCheckCompletesOnAWorkerWithTheConfiguredResult(DependencyStatus configured)
    {
        EventAnalyticsSdk.DependencyCheckResult = configured;
        int mainThread = Environment.CurrentManagedThreadId;

        // The thread ID is read inside the continuation, and TaskScheduler.Default keeps that
        // continuation off any scheduler that is current for the test thread.
        Task<(DependencyStatus, int)> continuation = EventAnalyticsSdk.CheckAndFixDependenciesAsync()
            .ContinueWith(t => (t.Result, Environment.CurrentManagedThreadId), TaskScheduler.Default);
        // The continuation needs no help from this thread, so waiting here cannot deadlock.
#pragma warning disable xUnit1031
        Assert.True(continuation.Wait(TimeSpan.FromSeconds(30)));
        (DependencyStatus Result, int Thread) seen = continuation.Result;
#pragma warning restore xUnit1031

        Assert.Equal(configured, seen.Result);
        Assert.NotEqual(mainThread, seen.Thread);
        // The counter is static, so a count of 1 in both theory rows depends on the fixture's
        // reset between them.
        Assert.Equal(1, EventAnalyticsSdk.CheckCount);
    }

    [Fact]
    public void EventsAreKeptInOrderAndWrittenAsJsonLines()
    {
        EventAnalyticsSdk.LogEvent(EventAnalyticsSdk.EventAppOpen);
        EventAnalyticsSdk.LogEvent("ResultScene", "StageNumber", 12);
        EventAnalyticsSdk.LogEvent("GameScene", "ClickButton", "Reset");
        EventAnalyticsSdk.LogEvent("Score", "Ratio", 0.5);

        Assert.Equal(
            ["app_open", "ResultScene(StageNumber=12)", "GameScene(ClickButton=Reset)", "Score(Ratio=0.5)"],
            EventAnalyticsSdk.Events.Select(e => e.ToString()));
        // The int argument 12 is expected back as a long; a boxed int 12 would not equal 12L.
        Assert.Equal(12L, EventAnalyticsSdk.Events[1].Parameters[0].Value);

        JsonElement[] lines = data.Lines(EventAnalyticsSdk.FileName).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(4, lines.Length);
        Assert.All(lines, l => Assert.Equal("logEvent", l.GetProperty("call").GetString()));
        // GetInt32 throws on a JSON string, so this also proves that the number is written as a
        // number and not as text.
        Assert.Equal(12, lines[1].GetProperty("parameters").GetProperty("StageNumber").GetInt32());
        Assert.Equal("Reset", lines[2].GetProperty("parameters").GetProperty("ClickButton").GetString());
    }

    [Fact]
    public void AFailingEventThrowsAndIsNotRecorded()
    {
        // The failure is tied to the event name: the "Boot" event logged afterwards goes through
        // and is the single entry left in the list.
        EventAnalyticsSdk.FailEvent(EventAnalyticsSdk.EventAppOpen);

        Assert.Throws<InvalidOperationException>(() => EventAnalyticsSdk.LogEvent(EventAnalyticsSdk.EventAppOpen));
        EventAnalyticsSdk.LogEvent("Boot", "Boot", "Boot");

        Assert.Equal(["Boot(Boot=Boot)"], EventAnalyticsSdk.Events.Select(e => e.ToString()));
    }

    [Fact]
    public void ProgressionCallsCountOnlyAfterInitialisation()
    {
        // Sent before Initialize, so it must be missing from both the list and the file checked
        // below.
        ProgressionAnalyticsSdk.NewDesignEvent("Early");

        ProgressionAnalyticsSdk.Initialize("game-key", "secret");
        ProgressionAnalyticsSdk.NewDesignEvent("Boot");
        ProgressionAnalyticsSdk.NewProgressionEvent(ProgressionStatus.Start, "BootProgress");
        ProgressionAnalyticsSdk.SetCustomDimension01("dim");

        Assert.Equal(
            ["Initialize game-key", "DesignEvent Boot", "ProgressionEvent Start BootProgress", "CustomDimension dim"],
            ProgressionAnalyticsSdk.Calls.Select(c => c.ToString()));
        string[] lines = data.Lines(ProgressionAnalyticsSdk.FileName);
        Assert.Equal(["initialize", "designEvent", "progressionEvent", "customDimension01"], lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("call").GetString()));
        // The second argument of Initialize must not reach the file in any line, while the first
        // does appear in the recorded call.
        Assert.DoesNotContain(lines, l => l.Contains("secret", StringComparison.Ordinal));
    }

    [Fact]
    public void SocialInitialisationCompletesOnTheLoopAndThenAcceptsTheActivation()
    {
        HeadlessHost host = HeadlessHost.Start();
        SocialSdk.AppId = "app-1";
        SocialSdk.ActivateApp(); // too early: ignored
        bool completed = false;

        // The callback runs during the host's next step, not inside Initialize. Its own
        // ActivateApp call is accepted, and the expected order shows that InitializeCompleted is
        // recorded before the callback runs.
        SocialSdk.Initialize(() => { completed = true; SocialSdk.ActivateApp(); });
        Assert.False(completed);
        host.Step();

        Assert.True(completed);
        Assert.Equal(
            [(SocialCallKind.Initialize, "app-1"), (SocialCallKind.InitializeCompleted, "app-1"), (SocialCallKind.ActivateApp, "app-1")],
            SocialSdk.Calls.Select(c => (c.Kind, c.AppId)));
        // Three lines for three recorded calls: the early activation left no line either.
        Assert.Equal(3, data.Lines(SocialSdk.FileName).Length);
    }
}
