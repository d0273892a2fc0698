using Coilfall.Engine.Hosting;
using QV.Redmine;
using R3;

namespace Orvel.Coilfall.Tests.Framework.IssueTracker;

/// <summary>The debug tools' ticket list: fetched on a worker, handed out on the main thread, frames running meanwhile.</summary>
[Collection("Global state")]
public sealed class OpenTicketSourceTests
{
    [Fact]
    public void FramesRunWhileTheTrackerTakesItsTimeAndTheTicketsArriveOnTheMainThread()
    {
        using var world = new TrackerWorld();
        HeadlessHost host = HeadlessHost.Start();
        var answer = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        world.Tracker.Hold = answer.Task;
        using var source = new OpenTicketSource(Redmine.Instance, host.Runtime.SyncContext);
        var seen = new List<(OpenTicketResult Result, int Thread, long Frame)>();
        using IDisposable subscription = source.ResultAsObservable()
            .Subscribe(r => seen.Add((r, Environment.CurrentManagedThreadId, host.Runtime.Clock.FrameCount)));
        int mainThread = Environment.CurrentManagedThreadId;

        Task fetch = source.Refresh();
        long before = host.Runtime.Clock.FrameCount;
        host.Step(30);

        // The tracker has not answered: thirty frames ran all the same.
        Assert.Equal(before + 30, host.Runtime.Clock.FrameCount);
        Assert.True(source.IsLoading);
        Assert.Empty(seen);
        Assert.Same(fetch, source.Refresh());

        answer.SetResult();
        WaitForWorker(fetch);
        Assert.Empty(seen);
        host.Step();

        var (result, thread, frame) = Assert.Single(seen);
        Assert.Equal(mainThread, thread);
        Assert.Equal(before + 31, frame);
        Assert.True(result.Succeeded);
        Assert.Equal([new OpenTicket(1, "In Progress", "Magnet sticks to the port"), new OpenTicket(2, "New", "Score label flickers")], result.Tickets);
        Assert.Equal("#1 [In Progress] Magnet sticks to the port", result.Tickets[0].Label);
        Assert.Equal("2 open tickets", result.Summary);
        Assert.False(source.IsLoading);
        Assert.Same(result, source.Latest);
    }

    [Fact]
    public void TheTrackersErrorArrivesTheSameWay()
    {
        using var world = new TrackerWorld(key: "wrong");
        HeadlessHost host = HeadlessHost.Start();
        using var source = new OpenTicketSource(Redmine.Instance, host.Runtime.SyncContext);

        WaitForWorker(source.Refresh());
        host.Step();

        Assert.NotNull(source.Latest);
        Assert.StartsWith("401 Unauthorized", source.Latest.Error);
        Assert.Equal(source.Latest.Error, source.Latest.Summary);
        Assert.Empty(source.Latest.Tickets);
    }

    [Fact]
    public void ALongListSaysHowManyItLeavesOut()
    {
        using var world = new TrackerWorld();
        world.Tracker.AddIssues(130);
        HeadlessHost host = HeadlessHost.Start();
        using var source = new OpenTicketSource(Redmine.Instance, host.Runtime.SyncContext);

        WaitForWorker(source.Refresh());
        host.Step();

        Assert.Equal(100, source.Latest!.Tickets.Count);
        Assert.Equal("100 of 132 open tickets", source.Latest.Summary);
    }

    [Fact]
    public void AResultForADisposedSourceIsDropped()
    {
        using var world = new TrackerWorld();
        HeadlessHost host = HeadlessHost.Start();
        var source = new OpenTicketSource(Redmine.Instance, host.Runtime.SyncContext);
        int seen = 0;
        source.ResultAsObservable().Subscribe(_ => seen++);

        Task fetch = source.Refresh();
        source.Dispose();
        WaitForWorker(fetch);
        host.Step();

        Assert.Equal(0, seen);
        Assert.Null(source.Latest);
    }

    // The loop's thread must stay the test's thread, so the test blocks here instead of awaiting
    // (an await would resume through the loop's own queue, which only stepping drains).
    private static void WaitForWorker(Task fetch) =>
        Assert.True(((IAsyncResult)fetch).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(30)), "the worker never finished");
}
