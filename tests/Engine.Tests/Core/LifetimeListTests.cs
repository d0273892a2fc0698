using System.Runtime.CompilerServices;
using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Reactive;
using R3;

namespace Coilfall.Engine.Tests.Core;

/// <summary>
/// A component that lives for the whole session ties short subscriptions to itself again and again
/// (one per cube per stage): ended ones must be forgotten so nothing they captured stays reachable.
/// </summary>
[Collection("Global state")]
public sealed class LifetimeListTests
{
    private sealed class Owner : Component
    {
    }

    private sealed class Payload
    {
        public int Hits;
    }

    public static TheoryData<string> EndedSubscriptions => new()
    {
        "fired frame delay",
        "completed game-time timer",
        "disposed by its holder",
        "taken once from a subject",
        "ended by take-until-destroy's own completion",
    };

    [Theory]
    [MemberData(nameof(EndedSubscriptions))]
    public void EndedSubscriptionsAreForgottenAndWhatTheyCapturedIsCollectable(string kind)
    {
        HeadlessHost host = HeadlessHost.Start();
        var owner = new SceneObject("Owner").AddComponent<Owner>();
        var subject = new Subject<Unit>();
        var captured = new List<WeakReference>();
        for (int round = 0; round < 20; round++)
        {
            for (int i = 0; i < 50; i++)
            {
                captured.Add(Subscribe(kind, owner, subject));
            }
            subject.OnNext(Unit.Default);
            host.Step(3);
        }

        Assert.InRange(owner.LiveLifetimeDisposables, 0, 0);
        Collect();
        Assert.Equal(0, captured.Count(w => w.IsAlive));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Subscribe(string kind, Owner owner, Subject<Unit> subject)
    {
        var payload = new Payload();
        switch (kind)
        {
            case "fired frame delay":
                EngineObservable.TimerFrame(1).Subscribe(_ => payload.Hits++).AddTo(owner);
                break;
            case "completed game-time timer":
                EngineObservable.Timer(0.01).Subscribe(_ => payload.Hits++).AddTo(owner);
                break;
            case "disposed by its holder":
                EngineObservable.EveryUpdate().Subscribe(_ => payload.Hits++).AddTo(owner).Dispose();
                break;
            case "taken once from a subject":
                subject.Take(1).Subscribe(_ => payload.Hits++).AddTo(owner);
                break;
            case "ended by take-until-destroy's own completion":
                subject.Take(1).TakeUntilDestroy(owner).Subscribe(_ => payload.Hits++);
                break;
        }
        return new WeakReference(payload);
    }

    [Fact]
    public void RunningEntriesAndEntriesThatCannotTellAreKeptAndDisposedOnceWithTheirOwner()
    {
        HeadlessHost host = HeadlessHost.Start();
        var owner = new SceneObject("Owner").AddComponent<Owner>();
        int frames = 0;
        int plainDisposals = 0;
        bool completed = false;
        for (int i = 0; i < 100; i++)
        {
            EngineObservable.TimerFrame(1).Subscribe(_ => { }).AddTo(owner); // ends after one frame
        }
        EngineObservable.EveryUpdate().Subscribe(_ => frames++).AddTo(owner);
        owner.AddLifetimeDisposable(Disposable.Create(() => plainDisposals++));
        new Subject<int>().TakeUntilDestroy(owner).Subscribe(_ => { }, _ => completed = true);
        host.Step(2);

        Assert.Equal(3, owner.LiveLifetimeDisposables);

        SceneObject.Destroy(owner.SceneObject);
        host.Step();
        int framesAtDestroy = frames;
        host.Step(3);
        Assert.Equal(framesAtDestroy, frames);
        Assert.Equal(1, plainDisposals);
        Assert.True(completed);
        Assert.Equal(0, owner.LiveLifetimeDisposables);
    }

    [Fact]
    public void ListStaysWithinTwiceItsRunningEntriesWithoutAnExplicitSweep()
    {
        var list = new LifetimeList();
        var running = new List<IDisposable>();
        for (int i = 0; i < 10_000; i++)
        {
            var ended = new CompositeDisposable();
            ended.Dispose();
            list.Add(ended);
            if (i % 100 == 0)
            {
                var live = new CompositeDisposable();
                running.Add(live);
                list.Add(live);
            }
        }
        Assert.InRange(list.Count, running.Count, running.Count * 2 + 17);
        Assert.Equal(running.Count, list.Sweep());
    }

    private static void Collect()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
            GC.WaitForPendingFinalizers();
        }
    }
}
