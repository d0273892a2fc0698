using Coilfall.Engine.Reactive;

namespace Coilfall.Engine.Tests.Reactive;

public sealed class RefCountDisposableTests
{
    /// <summary>Counts how often it is disposed.</summary>
    private sealed class Underlying : IDisposable
    {
        private int disposals;

        public int Disposals => Volatile.Read(ref disposals);

        public void Dispose() => Interlocked.Increment(ref disposals);
    }

    /// <summary>
    /// Dispose orders of the owner (O) and two dependents (A, B), with repeats: the underlying goes
    /// exactly at the step where the last of the three is disposed for the first time, never
    /// earlier (a repeated dependent counted twice would let it go while the other is alive) and
    /// never again.
    /// </summary>
    [Theory]
    [InlineData("OAB")]
    [InlineData("AOB")]
    [InlineData("ABO")]
    [InlineData("BAO")]
    [InlineData("OOAB")]
    [InlineData("AAOB")]
    [InlineData("AOAAB")]
    [InlineData("ABOOBA")]
    public void TheUnderlyingGoesOnceWhenTheOwnerAndEveryDependentAreDisposed(string order)
    {
        var underlying = new Underlying();
        var counter = new RefCountDisposable(underlying);
        var parts = new Dictionary<char, IDisposable> { ['O'] = counter, ['A'] = counter.GetDisposable(), ['B'] = counter.GetDisposable() };
        var disposed = new HashSet<char>();

        for (int step = 0; step < order.Length; step++)
        {
            parts[order[step]].Dispose();
            disposed.Add(order[step]);

            int expected = disposed.Count == parts.Count ? 1 : 0;
            Assert.True(underlying.Disposals == expected, $"after {order[..(step + 1)]}: disposed {underlying.Disposals} times");
            Assert.Equal(expected == 1, counter.IsDisposed);
        }
    }

    [Fact]
    public void AnOwnerWithoutDependentsReleasesAtOnce()
    {
        var underlying = new Underlying();
        var counter = new RefCountDisposable(underlying);

        counter.Dispose();
        counter.Dispose();

        Assert.Equal(1, underlying.Disposals);
        Assert.True(counter.IsDisposed);
    }

    /// <summary>
    /// A cache disposes the owner right after the first handle and keeps handing out dependents: a
    /// dependent taken then keeps the underlying alive past the first one, and one taken after the
    /// release is inert.
    /// </summary>
    [Fact]
    public void DependentsTakenAfterTheOwnerIsDisposedKeepTheUnderlyingUntilTheyGo()
    {
        var underlying = new Underlying();
        var counter = new RefCountDisposable(underlying);
        IDisposable first = counter.GetDisposable();
        counter.Dispose();

        IDisposable later = counter.GetDisposable();
        first.Dispose();
        Assert.Equal(0, underlying.Disposals);

        later.Dispose();
        Assert.Equal(1, underlying.Disposals);

        IDisposable afterRelease = counter.GetDisposable();
        afterRelease.Dispose();
        afterRelease.Dispose();
        Assert.Equal(1, underlying.Disposals);
        Assert.True(counter.IsDisposed);
    }

    /// <summary>
    /// Threads take and drop dependents and dispose the shared dependents in step (each
    /// one by all of them at once), and one of them disposes the owner in the middle; a dependent
    /// held by the test keeps the count above zero, so any lost or doubled count shows as an early
    /// release. The release then comes with the held dependent, once.
    /// </summary>
    [Fact]
    public void ConcurrentDependentsNeitherReleaseEarlyNorTwice()
    {
        const int Threads = 8, Iterations = 50_000;
        var underlying = new Underlying();
        var counter = new RefCountDisposable(underlying);
        IDisposable held = counter.GetDisposable();
        IDisposable[] shared = Enumerable.Range(0, 256).Select(_ => counter.GetDisposable()).ToArray();
        RunTogether(Enumerable.Range(0, Threads).Select(worker => (Action)(() =>
        {
            for (int i = 0; i < Iterations; i++)
            {
                counter.GetDisposable().Dispose();
                if (i < shared.Length)
                {
                    shared[i].Dispose();
                }
                if (worker == 0 && i == shared.Length / 2)
                {
                    counter.Dispose();
                }
            }
        })).ToArray());

        Assert.Equal(0, underlying.Disposals);
        Assert.False(counter.IsDisposed);
        held.Dispose();
        Assert.Equal(1, underlying.Disposals);
    }

    /// <summary>The owner and the last dependent disposed at the same moment, round after round: one release each round.</summary>
    [Fact]
    public void TheLastTwoDisposalsRacingReleaseOnce()
    {
        const int Rounds = 20_000;
        var underlyings = Enumerable.Range(0, Rounds).Select(_ => new Underlying()).ToArray();
        var counters = underlyings.Select(u => new RefCountDisposable(u)).ToArray();
        IDisposable[] dependents = counters.Select(c => c.GetDisposable()).ToArray();
        RunTogether(
            () =>
            {
                foreach (RefCountDisposable counter in counters)
                {
                    counter.Dispose();
                }
            },
            () =>
            {
                foreach (IDisposable dependent in dependents)
                {
                    dependent.Dispose();
                }
            });

        Assert.All(underlyings, u => Assert.Equal(1, u.Disposals));
    }

    /// <summary>Runs each body on a thread of its own, all let go at once, waits for them all and raises what they raised here.</summary>
    private static void RunTogether(params Action[] bodies)
    {
        using var start = new Barrier(bodies.Length);
        var raised = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        Thread[] threads = bodies.Select(body => new Thread(() =>
        {
            start.SignalAndWait();
            try
            {
                body();
            }
            catch (Exception e)
            {
                raised.Enqueue(e);
            }
        })).ToArray();
        foreach (Thread thread in threads)
        {
            thread.Start();
        }
        foreach (Thread thread in threads)
        {
            thread.Join();
        }
        if (!raised.IsEmpty)
        {
            throw new AggregateException(raised);
        }
    }
}
