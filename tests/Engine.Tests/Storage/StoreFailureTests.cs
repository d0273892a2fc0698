/*
 * Exercises KeyValueStore and DataFolderLock with failures brought about in three ways: a
 * FailingStoreFiles passed to Open, damaged bytes or odd file types put at the store path, and
 * small disks from SmallTmpfs. The usual path is to flush a good store, bring on the failure, then
 * compare what the live store answers, what bytes lie on disk and what a freshly opened store
 * reads back. That second Open shows what really reached the disk. xUnit makes a new instance per
 * test case, so the unique folder is not shared between cases.
 */
using System.Text;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Storage;
using Coilfall.Tests.Shared;

namespace Coilfall.Engine.Tests.Storage;

/// <summary>
/// What the store does when its disk or folder gives way, and when its file is damaged: it never
/// loses what it held, never throws on opening except to say why the folder is unusable, and a
/// failed flush is retried by the next.
/// </summary>
[Collection("Global state")]
public sealed class StoreFailureTests : IDisposable
{
    /// <summary>
    /// Just a path: nothing is created here. Tests count on the store, the lock or their own setup
    /// to make the directory, and one case needs the path free to put a plain file there.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "coilfall-kvfail-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// One case leaves a plain file at this path and the SmallTmpfs tests leave nothing, so both
    /// kinds are probed first; Directory.Delete on a missing path would throw and fail a test that
    /// had passed.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
        else if (File.Exists(folder))
        {
            File.Delete(folder);
        }
    }

    private string StorePath => Path.Combine(folder, KeyValueStore.FileName);

    /// <summary>
    /// Rows hold factories, so an exception is made when it is needed. UnauthorizedAccessException
    /// does not derive from IOException, so a store that handled IOException alone would pass the
    /// first two rows and fail the third.
    /// </summary>
    public static TheoryData<string, Func<Exception>> WriteFailures => new()
    {
        { "full disk", static () => new IOException("No space left on device") },
        { "read-only folder", static () => new IOException("Read-only file system") },
        { "access refused", static () => new UnauthorizedAccessException("Access to the path is denied.") },
    };

    [Theory]
    [MemberData(nameof(WriteFailures))]
    public void FailedFlushKeepsTheChangesInMemoryAndTheOldFileAndTheNextFlushWritesThem(string name, Func<Exception> failure)
    {
        // This first store writes through the ordinary files, which leaves a valid old file to
        // compare with after the failed flush.
        KeyValueStore.Open(folder).Also(s => s.SetString("progress", "8")).Flush();
        byte[] before = File.ReadAllBytes(StorePath);
        var files = new FailingStoreFiles { Failure = failure };
        // The failure is already armed here, so this line also requires that opening an intact
        // store does not run into the failing write.
        KeyValueStore store = KeyValueStore.Open(folder, files);

        store.SetString("progress", "9");
        Exception thrown = Assert.ThrowsAny<Exception>(store.Flush);
        Assert.True(thrown is IOException or UnauthorizedAccessException, name);

        Assert.Equal("9", store.GetString("progress"));
        // Were the flag cleared by the failed attempt, a caller going by it would take "9" as
        // saved while the disk still holds "8".
        Assert.True(store.HasUnflushedChanges);
        Assert.Equal(before, File.ReadAllBytes(StorePath));
        Assert.False(File.Exists(StorePath + ".tmp"));

        // Same store, failure lifted, no new SetString: the "9" read back below can come only from
        // the change kept in memory.
        files.Failure = null;
        store.Flush();
        Assert.Equal("9", KeyValueStore.Open(folder).GetString("progress"));
    }

    /// <summary>
    /// A row is a label, an action that spoils the path, and a fragment the refusal must contain.
    /// The folder does not exist when the action runs, so each action creates what it needs.
    /// </summary>
    public static TheoryData<string, Action<string>, string> UnusableFolders => new()
    {
        { "data folder is a file", static f => File.WriteAllText(f, "not a folder"), "is a file" },
        { "store file is a folder", static f => Directory.CreateDirectory(Path.Combine(f, KeyValueStore.FileName)), "is a folder" },
        {
            "store file far too large", static f =>
            {
                Directory.CreateDirectory(f);
                using var stream = new FileStream(Path.Combine(f, KeyValueStore.FileName), FileMode.Create);
                // 3 GiB is 3,221,225,472 bytes, above int.MaxValue, so the product needs the L
                // suffix; a single byte array could not hold that much either.
                stream.SetLength(3L * 1024 * 1024 * 1024); // sparse: no disk is used
            },
            "bytes long"
        },
        { "store file is a FIFO", static f => { Directory.CreateDirectory(f); Fifo.Make(Path.Combine(f, KeyValueStore.FileName)); }, "is a FIFO, not a regular file" },
        {
            "store file links to /dev/zero", static f =>
            {
                Directory.CreateDirectory(f);
                // Reading /dev/zero never reaches an end, so the store has to look at the kind of
                // file behind the link before it reads.
                File.CreateSymbolicLink(Path.Combine(f, KeyValueStore.FileName), "/dev/zero");
            },
            "is a character device, not a regular file"
        },
    };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void UnusableFolderIsNamedWithItsReasonAndTheStoreLivesInMemory(string name, Action<string> make, string reasonPart)
    {
        make(folder);

        var refused = Assert.Throws<StoreUnavailableException>(() => KeyValueStore.Open(folder));
        Assert.Contains(reasonPart, refused.Message);
        Assert.Contains(Path.GetFullPath(folder), refused.Message);
        Assert.DoesNotContain('\n', refused.Message);

        // The same folder through the lenient entry point: nothing is thrown, the refusal is kept
        // as UnavailableReason, and values live in memory until a flush has something to save.
        KeyValueStore store = KeyValueStore.OpenOrKeepInMemory(folder);
        Assert.Equal(refused.Message, store.UnavailableReason);
        store.Flush(); // nothing changed: nothing to refuse
        store.SetString("progress", "3");
        Assert.Equal("3", store.GetString("progress"));
        var flush = Assert.Throws<StoreUnavailableException>(store.Flush);
        Assert.Equal(refused.Message, flush.Message);
        Assert.True(store.HasUnflushedChanges, name);
    }

    [Fact]
    public void UnreadableStoreFileIsUnusableAndIsNeitherMovedNorReplaced()
    {
        KeyValueStore.Open(folder).Also(s => s.SetString("progress", "8")).Flush();
        byte[] before = File.ReadAllBytes(StorePath);
        // With Failure null, writes would succeed, so nothing but the store's own handling of the
        // read error keeps it from moving or replacing the file.
        var files = new FailingStoreFiles { Failure = null, ReadFailure = static () => new IOException("Input/output error") };

        var refused = Assert.Throws<StoreUnavailableException>(() => KeyValueStore.Open(folder, files));

        Assert.Contains("cannot be read", refused.Message);
        Assert.Equal(before, File.ReadAllBytes(StorePath));
        // A read error says nothing about the content; treating it as damage would set a good file
        // aside.
        Assert.Empty(Directory.GetFiles(folder, "*.corrupt-*"));
    }

    /// <summary>
    /// Columns: label, raw file bytes, names that must survive, and whether the file is set aside.
    /// Values that are not strings are dropped: in the nested row "a" and "n" go, and the inner "b"
    /// is not lifted out. In "truncated", "other" lacks its closing quote, so "progress" alone
    /// survives. A byte-order mark by itself is no damage, hence the single false.
    /// </summary>
    public static TheoryData<string, byte[], string[], bool> DamagedStores => new()
    {
        { "one number among texts", Bytes("""{"keep":"yes","bad":1,"also":"ok"}"""), ["keep", "also"], true },
        { "a nested object and a null", Bytes("""{"a":{"b":"c"},"n":null,"progress":"v"}"""), ["progress"], true },
        { "byte-order mark", [0xEF, 0xBB, 0xBF, .. Bytes("""{"progress":"v","other":"w"}""")], ["progress", "other"], false },
        { "byte-order mark and a bad value", [0xEF, 0xBB, 0xBF, .. Bytes("""{"progress":"v","bad":true}""")], ["progress"], true },
        { "truncated", Bytes("""{"progress":"v","other":"w"""), ["progress"], true },
        { "cut inside a name", Bytes("""{"progress":"v","oth"""), ["progress"], true },
        { "one byte appended", Bytes("""{"progress":"v","other":"w"}}"""), ["progress", "other"], true },
        { "a second object appended", Bytes("""{"progress":"v"}{"other":"w"}"""), ["progress", "other"], true },
        { "wrapped in an array", Bytes("""[{"progress":"v","other":"w"}]"""), ["progress", "other"], true },
        { "a broken escape in one value", Bytes("""{"progress":"v","bad":"\x","other":"w"}"""), ["progress", "other"], true },
    };

    [Theory]
    [MemberData(nameof(DamagedStores))]
    public void ReadableEntriesOfADamagedStoreAreKeptAndTheFileIsSetAside(string name, byte[] content, string[] kept, bool setAside)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(StorePath, content);

        KeyValueStore store = KeyValueStore.Open(folder);

        // Both sides are sorted because the order of entries is not under test. Keys asks about a
        // fixed list of names, so an unexpected name outside it shows up only in the Count check
        // further down.
        Assert.Equal(kept.Order(StringComparer.Ordinal), Keys(store).Order(StringComparer.Ordinal));
        Assert.Equal(setAside, File.Exists(StorePath + ".corrupt-1"));
        if (setAside)
        {
            Assert.Equal(content, File.ReadAllBytes(StorePath + ".corrupt-1"));
        }
        // What was kept reaches the disk at the next flush, and reads back the same.
        store.Flush();
        Assert.Equal(kept.Length, KeyValueStore.Open(folder).Count);
        Assert.All(kept, k => Assert.Equal(store.GetString(k), KeyValueStore.Open(folder).GetString(k)));
        // The label serves the test's display name; the discard counts as a use of the parameter.
        _ = name;
    }

    public static TheoryData<string> StillReadableDamage => new() { "one byte appended", "cut short", "wrapped in an array" };

    /// <summary>
    /// A store of records damaged the ways a crash, a copy or an editor damages files: every entry
    /// that is still whole in it comes back, and it is written to the store file at once, so the
    /// copy kept aside is never the only place that holds it.
    /// </summary>
    [Theory]
    [MemberData(nameof(StillReadableDamage))]
    public void EveryWholeEntryOfAStillReadableStoreComesBackAndIsRewritten(string damage)
    {
        // The seed depends on the label's length, so a failing round can be repeated; string hash
        // codes differ between processes and would not allow that. "cut short" has 9 characters: 9
        // * 7919 + 17 = 71288.
        var random = new Random(damage.Length * 7919 + 17);
        for (int round = 0; round < 60; round++)
        {
            // The folder does not exist before the first round. Later rounds must drop the
            // previous store file, or its entries would be loaded into the new store and upset the
            // counts.
            foreach (string file in Directory.Exists(folder) ? Directory.GetFiles(folder) : [])
            {
                File.Delete(file);
            }
            var records = new Dictionary<string, string>();
            KeyValueStore written = KeyValueStore.Open(folder);
            // The random count is drawn once, in the initializer, giving 1 to 8 entries. A key
            // drawn twice overwrites in both the dictionary and the store, so the two stay equal.
            for (int i = random.Next(1, 9); i > 0; i--)
            {
                string key = Convert.ToBase64String(Encoding.UTF8.GetBytes("Orvel.Record" + random.Next(1000)));
                string value = Convert.ToBase64String(random.Bytes(random.Next(16, 200)));
                records[key] = value;
                written.SetString(key, value);
            }
            written.Flush();
            byte[] good = File.ReadAllBytes(StorePath);
            // Keys, values and syntax are ASCII, so character offsets in this text equal byte
            // offsets in the file. The 6 added below is four quotes, a colon and a space: a
            // 20-character key with a 24-character value found at offset 4 ends at 4 + 20 + 24 + 6
            // = 54, and is whole if at least 54 bytes remain. Wrapping shifts entries right by one
            // byte, which the subtracted 1 makes up for.
            string text = Encoding.UTF8.GetString(good);
            // The literal has eight characters, matching Next(8). A cut keeps at least one byte
            // and drops at least one, so it may cost just the closing brace or nearly everything.
            byte[] damaged = damage switch
            {
                "one byte appended" => [.. good, (byte)"x}]{\"\0,:"[random.Next(8)]],
                "cut short" => good[..random.Next(1, good.Length)],
                _ => [(byte)'[', .. good, (byte)']'],
            };
            // Whole: the entry's name, colon and closing quote are all still in the file.
            Dictionary<string, string> whole = records
                .Where(r => text.IndexOf($"\"{r.Key}\": \"{r.Value}\"", StringComparison.Ordinal) is int at and >= 0
                    && at + r.Key.Length + r.Value.Length + 6 <= damaged.Length - (damage == "wrapped in an array" ? 1 : 0))
                .ToDictionary();
            File.WriteAllBytes(StorePath, damaged);

            KeyValueStore store = KeyValueStore.Open(folder);

            AssertHolds(store, whole, $"{damage}, round {round}");
            Assert.Equal(damaged, File.ReadAllBytes(StorePath + ".corrupt-1"));
            // Removing the copies before reopening proves that the store file itself was rewritten
            // during Open, as no flush was called. It also frees the name .corrupt-1 for the next
            // round.
            foreach (string aside in Directory.GetFiles(folder, "*.corrupt-*"))
            {
                File.Delete(aside);
            }
            if (whole.Count > 0)
            {
                AssertHolds(KeyValueStore.Open(folder), whole, $"{damage}, round {round}, reopened without the kept copy");
            }
        }
    }

    /// <summary>
    /// Equal counts plus a match for each expected entry mean the store holds exactly this set. The
    /// fallback "(missing)" has parentheses, which Base64 lacks, so an absent key cannot pass as a
    /// value.
    /// </summary>
    private static void AssertHolds(KeyValueStore store, Dictionary<string, string> expected, string what)
    {
        Assert.True(store.Count == expected.Count, $"{what}: {store.Count} entries, {expected.Count} whole");
        foreach ((string key, string value) in expected)
        {
            Assert.True(store.GetString(key, "(missing)") == value, $"{what}: entry {key}");
        }
    }

    [Fact]
    public void AFlushThatWouldPassTheSizeLimitIsRefusedAndTheLastStoreIsKept()
    {
        // 64 MiB is 67,108,864 bytes. The filler takes 67,108,800, leaving 64 for syntax; the 200
        // characters added later bring the values alone to 67,109,000, which is 136 over.
        const int Limit = 64 * 1024 * 1024;
        KeyValueStore first = KeyValueStore.Open(folder);
        // Just under the limit once written: the entry, its name and the braces and quotes around them.
        first.SetString("filler", new string('f', Limit - 64));
        first.Flush();
        long before = new FileInfo(StorePath).Length;
        Assert.True(before <= Limit, $"{before}");

        // This store loads the filler from disk, so its flush has to write both entries, though
        // "progress" alone is small.
        KeyValueStore store = KeyValueStore.Open(folder);
        store.SetString("progress", new string('9', 200));
        StoreTooLargeException refused = Assert.Throws<StoreTooLargeException>(store.Flush);

        Assert.Contains($"{Limit} bytes", refused.Message);
        Assert.True(store.HasUnflushedChanges);
        Assert.Equal(before, new FileInfo(StorePath).Length);
        Assert.False(File.Exists(StorePath + ".tmp"));
        // What is on disk can still be opened; making room lets the change through.
        KeyValueStore reopened = KeyValueStore.Open(folder);
        Assert.False(reopened.HasKey("progress"));
        // The refused change is still pending, so deleting the filler and flushing again is
        // enough; "progress" is not set a second time.
        store.DeleteKey("filler");
        store.Flush();
        Assert.Equal(new string('9', 200), KeyValueStore.Open(folder).GetString("progress"));
    }

    [Fact]
    public void MutatedStoreFilesNeverThrowAndNeverLoseTheirBytes()
    {
        KeyValueStore.Open(folder).Also(s =>
        {
            s.SetString("T3J2ZWwuQ29pbGZhbGwuVXNlclNhdmVEYXRh", "c28iTHWsRLXnEeT=");
            // The quote, backslash and newline must be escaped in JSON, which gives the mutations
            // escape sequences to break.
            s.SetString("other", "ünïcødé \" \\ \n");
        }).Flush();
        byte[] good = File.ReadAllBytes(StorePath);
        var random = new Random(20261223);
        for (int round = 0; round < 300; round++)
        {
            byte[] mutated = Mutate(good, random);
            // Clearing the folder makes .corrupt-1 the name expected for this round's copy, and
            // keeps a copy from an earlier round from being mistaken for it.
            foreach (string file in Directory.GetFiles(folder))
            {
                File.Delete(file);
            }
            File.WriteAllBytes(StorePath, mutated);

            KeyValueStore store = KeyValueStore.Open(folder);

            string aside = StorePath + ".corrupt-1";
            // A mutation may leave a file the store accepts. Then no copy is made and the bytes
            // must still be in place; otherwise the copy must hold them unchanged.
            if (File.Exists(aside))
            {
                Assert.Equal(mutated, File.ReadAllBytes(aside));
            }
            else
            {
                Assert.Equal(mutated, File.ReadAllBytes(StorePath));
            }
            // Whatever was salvaged, the store has to stay usable: a new entry must survive a
            // flush and a reopen.
            store.SetString("after", "x");
            store.Flush();
            Assert.Equal("x", KeyValueStore.Open(folder).GetString("after"));
        }
    }

    [RootFact]
    public void RealFullDiskFailsTheFlushAndTheStoreRecoversWhenSpaceReturns()
    {
        using var disk = new SmallTmpfs(kilobytes: 64);
        KeyValueStore.Open(disk.Folder).Also(s => s.SetString("progress", "8")).Flush();
        // Opened before the disk is filled, so the flush below is the first step of this store to
        // meet the lack of space.
        KeyValueStore store = KeyValueStore.Open(disk.Folder);
        string filler = disk.Fill();

        store.SetString("progress", new string('9', 8192));
        Assert.ThrowsAny<IOException>(store.Flush);
        Assert.Equal("8", KeyValueStore.Open(disk.Folder).GetString("progress"));

        // Fill returned the path of the file taking up the space; deleting it lets the same
        // pending change through on a retry.
        File.Delete(filler);
        store.Flush();
        Assert.Equal(new string('9', 8192), KeyValueStore.Open(disk.Folder).GetString("progress"));
    }

    [RootFact]
    public void RealReadOnlyFolderIsReadButRefusesTheFlush()
    {
        using var disk = new SmallTmpfs();
        KeyValueStore.Open(disk.Folder).Also(s => s.SetString("progress", "8")).Flush();
        disk.MakeReadOnly();

        KeyValueStore store = KeyValueStore.Open(disk.Folder);
        Assert.Equal("8", store.GetString("progress"));
        store.SetString("progress", "9");
        Assert.ThrowsAny<IOException>(store.Flush);
        Assert.Equal("9", store.GetString("progress"));

        // A lock that cannot be taken on a read-only folder is reported as Unavailable, distinct
        // from Busy, with a null lock and a reason naming the folder.
        DataFolderLock.Outcome outcome = DataFolderLock.TryAcquire(disk.Folder, out DataFolderLock? held, out string? reason);
        Assert.Equal(DataFolderLock.Outcome.Unavailable, outcome);
        Assert.Null(held);
        Assert.Contains(disk.Folder, reason);
    }

    /// <summary>
    /// Each action runs while the first lock is held, so a lock that rested merely on the file
    /// being present at its path would let a second holder in.
    /// </summary>
    public static TheoryData<string, Action<string>> LockFileTamperings => new()
    {
        { "deleted", static file => File.Delete(file) },
        { "replaced by a new file", static file => { File.Delete(file); File.WriteAllText(file, ""); } },
        { "renamed away", static file => File.Move(file, file + ".old") },
    };

    [Theory]
    [MemberData(nameof(LockFileTamperings))]
    public void DataFolderLockHoldsWhenItsFileIsTamperedWith(string name, Action<string> tamper)
    {
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(folder, out DataFolderLock? first, out _));
        using (first)
        {
            tamper(Path.Combine(folder, DataFolderLock.FileName));

            DataFolderLock.Outcome second = DataFolderLock.TryAcquire(folder, out DataFolderLock? intruder, out string? reason);
            // Disposed before the assertion, so a lock wrongly granted is not left held when the
            // test fails.
            intruder?.Dispose();
            Assert.True(second == DataFolderLock.Outcome.Busy, $"lock file {name}: {second}");
            Assert.Equal(DataFolderLock.BusyMessage(folder), reason);
        }
        // The first lock is released by now, so the tampered file must not block a new one either.
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(folder, out DataFolderLock? after, out _));
        after!.Dispose();
    }

    [Fact]
    public void DataFolderLockIsExclusiveAndFreedWhenReleased()
    {
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(folder, out DataFolderLock? first, out _));
        using (first)
        {
            Assert.Equal(DataFolderLock.Outcome.Busy, DataFolderLock.TryAcquire(folder, out DataFolderLock? second, out string? reason));
            Assert.Null(second);
            Assert.Equal($"the data folder {Path.GetFullPath(folder)} is in use by another Coilfall", reason);
        }
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(folder, out DataFolderLock? again, out _));
        again!.Dispose();

        // This path lies beside the test folder, not in it, so Dispose does not reach it and the
        // finally block has to delete it.
        string file = folder + "-file";
        File.WriteAllText(file, "x");
        try
        {
            Assert.Equal(DataFolderLock.Outcome.Unavailable, DataFolderLock.TryAcquire(file, out _, out string? problem));
            Assert.Contains(file, problem);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Probes a fixed list of names with HasKey. A DamagedStores row that keeps some other name
    /// needs it added here, or the comparison fails; "bad", "a" and "n" are listed to catch entries
    /// that should have been dropped.
    /// </summary>
    private static IEnumerable<string> Keys(KeyValueStore store)
    {
        foreach (string candidate in new[] { "keep", "also", "bad", "a", "n", "progress", "other" })
        {
            if (store.HasKey(candidate))
            {
                yield return candidate;
            }
        }
    }

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>One to three edits of the store file: its syntax and escapes inserted, or the file cut where the edit falls.</summary>
    private static byte[] Mutate(byte[] source, Random random) =>
        random.Edit(source, random.Next(1, 4), "{}[]\":,0tn\\ ", longestRun: null);
}

internal static class StoreTestExtensions
{
    /// <summary>
    /// Returns the same store it was given, so opening, changing and flushing fit in one
    /// expression.
    /// </summary>
    public static KeyValueStore Also(this KeyValueStore store, Action<KeyValueStore> change)
    {
        change(store);
        return store;
    }
}
