/*
 * Checks that reactive streams, timers and awaited tasks run on the engine loop's frames and game
 * time. Each test starts a headless host, subscribes or starts a task, then steps the host by
 * hand, so callbacks can be checked against exact frame counts. The streams and the loop are
 * reached through static members, so the host must be started before anything subscribes.
 */
using Coilfall.Engine.Core;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Reactive;
using R3;

namespace Coilfall.Engine.Tests.Reactive;

/// <summary>
/// xUnit runs tests of one collection one after another, which matters because the loop and the log
/// used here are static.
/// </summary>
[Collection("Global state")]
public sealed class ReactiveLoopTests
{
    /// <summary>
    /// Has no logic of its own, so its value moves only when a test or a subscription writes it.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Value;
    }

    [Fact]
    public void FrameDelaysAndGameTimeTimersLandOnExactFrames()
    {
        HeadlessHost host = HeadlessHost.Start();
        // -1 marks a timer that has not fired, so a missed callback cannot pass for frame 0.
        long frameFired = -1, timerFired = -1, everyFrame = 0, everyStep = 0;
        EngineObservable.TimerFrame(3).Subscribe(_ => frameFired = GameTimeFrame());
        Observable.Timer(TimeSpan.FromSeconds(0.5)).Subscribe(_ => timerFired = GameTimeFrame()); // R3's defaults are the loop's
        EngineObservable.EveryUpdate().Subscribe(_ => everyFrame++);
        EngineObservable.EveryFixedUpdate().Subscribe(_ => everyStep++);

        host.Step(60);

        Assert.Equal(3, frameFired);
        Assert.Equal(30, timerFired); // 0.5 s of 1/60 s frames, with no drift
        Assert.Equal(60, everyFrame);
        // 60 frames of 1/60 s make one second, which holds 50 fixed steps of 0.02 s.
        Assert.Equal(50, everyStep);
    }

    /// <summary>
    /// Called inside callbacks, so it gives the frame on which they fire.
    /// </summary>
    private static long GameTimeFrame() => Engine.Loop.GameTime.FrameCount;

    [Fact]
    public void ValueWatchReportsTheFirstValueThenChangesAndEndsWithItsOwner()
    {
        HeadlessHost host = HeadlessHost.Start();
        var counter = new SceneObject("C").AddComponent<Counter>();
        var seen = new List<int>();
        bool completed = false;
        counter.ObserveEveryValueChanged(c => c.Value).Subscribe(seen.Add, _ => completed = true);
        host.Step(2);
        counter.Value = 5;
        host.Step(2);
        // Writing 5 again is no change, and 6 replaces it before the next frame looks, so only 6
        // is reported.
        counter.Value = 5;
        counter.Value = 6;
        host.Step();
        SceneObject.Destroy(counter.SceneObject);
        host.Step(2);
        Assert.Equal(new[] { 0, 5, 6 }, seen);
        Assert.True(completed);
    }

    [Fact]
    public void ClickThinningDropsClicksWithinTheWindow()
    {
        HeadlessHost host = HeadlessHost.Start();
        var clicks = new Subject<Unit>();
        int passed = 0;
        clicks.ThrottleFirst(TimeSpan.FromSeconds(0.5)).Subscribe(_ => passed++);
        foreach (double at in new[] { 0.0, 0.3, 0.6, 1.2 })
        {
            // The small tolerance keeps rounding in the summed frame times from costing an extra
            // frame.
            host.StepUntil(() => Engine.Loop.GameTime.Time >= at - 1e-9, 1000);
            clicks.OnNext(Unit.Default);
        }
        // The click at 0.6 opens a new window up to 1.1, so 1.2 passes too.
        Assert.Equal(3, passed); // 0.3 falls inside the first click's window
    }

    [Fact]
    public void SubscriptionsTiedToAComponentEndWhenItIsDestroyed()
    {
        HeadlessHost host = HeadlessHost.Start();
        var counter = new SceneObject("C").AddComponent<Counter>();
        EngineObservable.EveryUpdate().Subscribe(_ => counter.Value++).AddTo(counter);
        host.Step(3);
        SceneObject.Destroy(counter.SceneObject);
        host.Step(3);
        Assert.Equal(4, counter.Value); // the frame that carries out the destruction still ran the stream
    }

    [Fact]
    public void ErrorsInStreamsAndUnawaitedTasksGoToTheLogAndTheLoopGoesOn()
    {
        HeadlessHost host = HeadlessHost.Start();
        var errors = new List<string>();
        void OnLog(LogLevel level, string message)
        {
            if (level == LogLevel.Error)
            {
                errors.Add(message);
            }
        }
        // The event is static, so the finally block must detach the handler or it would outlive
        // this test.
        EngineLog.MessageLogged += OnLog;
        try
        {
            int frames = 0;
            EngineObservable.EveryUpdate().Subscribe(_ => throw new InvalidOperationException("stream boom"));
            // Counts on a separate subscription, showing that the throwing one does not stop its
            // neighbours or the loop.
            EngineObservable.EveryUpdate().Subscribe(_ => frames++);
            FailLater().Forget();
            host.Step(5);
            Assert.Equal(5, frames);
            Assert.Contains(errors, e => e.Contains("stream boom"));
            Assert.Contains(errors, e => e.Contains("task boom"));
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
        }
    }

    private static async Task FailLater()
    {
        // Waiting first puts the throw in a later frame, when the caller has already let go of the
        // task.
        await EngineTask.NextFrame();
        throw new InvalidOperationException("task boom");
    }

    [Fact]
    public void AwaitedDelaysResumeInsideTheLoop()
    {
        HeadlessHost host = HeadlessHost.Start();
        var marks = new List<long>();
        async Task Run()
        {
            await EngineTask.DelayFrames(2);
            marks.Add(Engine.Loop.GameTime.FrameCount);
            await EngineTask.Delay(1.0);
            marks.Add(Engine.Loop.GameTime.FrameCount);
        }
        Task task = Run();
        host.StepUntilComplete(task, 200);
        // Two frames, then 1.0 s at 60 frames a second: 2 + 60 = 62.
        Assert.Equal(new long[] { 2, 62 }, marks);
    }
}
