using System.Runtime.CompilerServices;

namespace Orvel.Coilfall.Tests.Shell;

public sealed class CountedSingleton : SingletonClass<CountedSingleton>
{
    private static int constructed;

    public CountedSingleton() => Interlocked.Increment(ref constructed);

    public static int Constructed => constructed;
}

public sealed class OtherSingleton : SingletonClass<OtherSingleton>
{
}

/// <summary>Writes each release step into a journal that outlives it.</summary>
public sealed class Journaled : BaseDisposable
{
    private readonly List<string> journal;

    public Journaled(List<string> journal) => this.journal = journal;

    protected override void DisposeUnmanaged()
    {
        lock (journal)
        {
            journal.Add("unmanaged");
        }
    }

    protected override void DisposeManaged()
    {
        lock (journal)
        {
            journal.Add("managed");
        }
    }
}

public sealed class Progress : PackerObject<Progress>
{
    public int Stage { get; set; }

    public string Name { get; set; } = "";

    public List<int> Scores { get; set; } = [];

    public override void Update(Progress data)
    {
        Stage = data.Stage;
        Name = data.Name;
        Scores = data.Scores;
    }
}

public sealed class SingletonAndDisposableTests
{
    [Fact]
    public void SingletonIsCreatedOncePerType()
    {
        CountedSingleton first = CountedSingleton.Instance;

        Assert.Same(first, CountedSingleton.Instance);
        Assert.Equal(1, CountedSingleton.Constructed);
        Assert.NotNull(OtherSingleton.Instance);
        Assert.Same(OtherSingleton.Instance, OtherSingleton.Instance);
    }

    [Fact]
    public void DisposeTwiceReleasesOnceUnmanagedFirst()
    {
        var journal = new List<string>();
        var disposable = new Journaled(journal);

        disposable.Dispose();
        disposable.Dispose();
        CollectGarbage();

        Assert.Equal(["unmanaged", "managed"], journal);
    }

    [Fact]
    public void ReclaimedWithoutDisposeReleasesUnmanagedOnly()
    {
        var journal = new List<string>();
        Abandon(journal, dispose: false, reRegister: false);

        CollectGarbage();

        Assert.Equal(["unmanaged"], journal);
    }

    [Fact]
    public void DisposedObjectReleasesNothingWhenReclaimed()
    {
        var journal = new List<string>();
        // Even when finalization is forced back on, the disposed flag keeps the steps from rerunning.
        Abandon(journal, dispose: true, reRegister: true);

        CollectGarbage();

        Assert.Equal(["unmanaged", "managed"], journal);
    }

    [Fact]
    public void PackerRoundTripsThroughData()
    {
        var source = new Progress { Stage = 12, Name = "ステージ", Scores = [3, 1, 4] };

        byte[] packed = source.Data;
        var target = new Progress { Data = packed };

        Assert.Equal((12, "ステージ"), (target.Stage, target.Name));
        Assert.Equal([3, 1, 4], target.Scores);
        Assert.Equal(0x83, packed[0]); // a plain map of three named members, no type header
    }

    [Fact]
    public void PackerErrorsReachTheCaller()
    {
        Assert.ThrowsAny<Exception>(() => new Progress { Data = [0xC1] });
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Abandon(List<string> journal, bool dispose, bool reRegister)
    {
        var disposable = new Journaled(journal);
        if (dispose)
        {
            disposable.Dispose();
        }
        if (reRegister)
        {
            GC.ReRegisterForFinalize(disposable);
        }
    }

    private static void CollectGarbage()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
