/*
 * Tests the key-value store as a file on disk: what a flush makes durable, what Open does with
 * leftovers and damage, and what survives a killed process. Most tests change one store instance
 * and then open a second on the same folder, since the second sees only what reached the disk. The
 * crash test goes further and lets a child process write while this one kills it, then judges the
 * file by the rules in CrashRecord.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Storage;
using Coilfall.Engine.Tests.StoreCrashChild;

namespace Coilfall.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// The unique name separates each test's store from the others. The folder is not created here,
    /// so Open and Flush also get exercised on a missing directory, and Dispose has to check that
    /// it exists.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "coilfall-kv-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private string StorePath => Path.Combine(folder, KeyValueStore.FileName);

    /// <summary>
    /// The rows aim at escaping and encoding: an empty key, an empty value, quotes, control
    /// characters and text outside ASCII must all come back unchanged.
    /// </summary>
    [Theory]
    [InlineData("plain", "value")]
    [InlineData("T3J2ZWwuQ29pbGZhbGwuVXNlclNhdmVEYXRh", "c28iTHWsRLXnEeT=")]
    [InlineData("", "empty key")]
    [InlineData("empty value", "")]
    [InlineData("quote \" backslash \\ newline \n tab \t", "control \u0001 and \u001f")]
    [InlineData("ключ 鍵 🔑", "<color=red>値</color> & \u2028")]
    public void ValuesSurviveFlushAndReopen(string key, string value)
    {
        using (KeyValueStore store = KeyValueStore.Open(folder))
        {
            store.SetString("other", "kept");
            store.SetString(key, value);
            store.Flush();
        }

        KeyValueStore reopened = KeyValueStore.Open(folder);
        Assert.True(reopened.HasKey(key));
        Assert.Equal(value, reopened.GetString(key));
        Assert.Equal("kept", reopened.GetString("other"));
        // Exactly two entries: the odd key neither collided with "other" nor split into several.
        Assert.Equal(2, reopened.Count);
    }

    [Fact]
    public void OnlyFlushedChangesReachTheDisk()
    {
        KeyValueStore store = KeyValueStore.Open(folder);
        store.SetString("a", "1");
        store.SetString("b", "2");
        store.Flush();
        store.DeleteKey("a");
        store.SetString("b", "changed");
        store.SetString("c", "new");

        // Opened while the first instance still holds three unflushed changes, so it must show the
        // state of the first flush: a=1, b=2 and no c.
        KeyValueStore beforeFlush = KeyValueStore.Open(folder);
        Assert.Equal("1", beforeFlush.GetString("a"));
        Assert.Equal("2", beforeFlush.GetString("b"));
        Assert.False(beforeFlush.HasKey("c"));

        store.Flush();
        KeyValueStore afterFlush = KeyValueStore.Open(folder);
        Assert.False(afterFlush.HasKey("a"));
        // A missing key reads as an empty string unless the caller passes a fallback, so only
        // HasKey can tell it from a stored empty value.
        Assert.Equal("", afterFlush.GetString("a"));
        Assert.Equal("changed", afterFlush.GetString("b"));
        Assert.Equal("new", afterFlush.GetString("c"));
        Assert.Equal("fallback", afterFlush.GetString("a", "fallback"));
    }

    [Fact]
    public void TextsThatUtf8CannotHoldAreRefused()
    {
        // Built in code: attribute arguments cannot carry lone surrogates.
        string[] texts = ["lone high \uD800 surrogate", "lone low \uDC00", "ends in high \uD83D", "\uDC00\uD800 reversed pair"];
        // Each bad text is tried both as key and as value, since either would have to be encoded.
        KeyValueStore store = KeyValueStore.Open(folder);

        foreach (string text in texts)
        {
            Assert.Throws<ArgumentException>(() => store.SetString(text, "v"));
            Assert.Throws<ArgumentException>(() => store.SetString("k", text));
        }
        // A proper surrogate pair is accepted. The count of 1 then shows that none of the refused
        // calls left an entry behind, not even under "k".
        store.SetString("pair \uD83D\uDD11", "ok \uD83D\uDD11");
        Assert.Equal(1, store.Count);
    }

    [Fact]
    public void DeleteAllEmptiesTheStoreOnDisk()
    {
        KeyValueStore store = KeyValueStore.Open(folder);
        store.SetString("a", "1");
        store.SetString("b", "2");
        store.Flush();
        // Deleting changes only the instance in memory; the flush that follows carries the empty
        // state to disk.
        store.DeleteAll();
        store.Flush();

        Assert.Equal(0, KeyValueStore.Open(folder).Count);
    }

    [Fact]
    public void LeftoverTemporaryFileIsIgnored()
    {
        KeyValueStore store = KeyValueStore.Open(folder);
        store.SetString("a", "old");
        store.Flush();
        // A flush that died before its rename leaves a half-written temporary file behind.
        File.WriteAllText(StorePath + ".tmp", "{\"a\":\"new but never committ");

        KeyValueStore reopened = KeyValueStore.Open(folder);
        Assert.Equal("old", reopened.GetString("a"));
        // Open does more than skip the leftover: it also removes it.
        Assert.False(File.Exists(StorePath + ".tmp"));
    }

    /// <summary>
    /// Some of these are well-formed JSON with the wrong shape, such as an array or a number as
    /// value. Parsing without an error is therefore not enough for Open to accept a file; it must
    /// be an object whose values are all texts.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "empty file", [] },
        { "cut inside its first entry", Encoding.UTF8.GetBytes("{\"a\":\"tw") },
        { "array", Encoding.UTF8.GetBytes("[\"a\"]") },
        { "number value", Encoding.UTF8.GetBytes("{\"a\":1}") },
        { "nested value", Encoding.UTF8.GetBytes("{\"a\":{\"b\":\"c\"}}") },
        { "array of texts", Encoding.UTF8.GetBytes("[\"a\", \"b\", \"c\"]") },
        { "invalid UTF-8", [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'"', (byte)'x', (byte)'"', (byte)'}'] },
        { "zero bytes", new byte[4096] },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void CorruptFileIsKeptAsideLoggedAndReplacedByAnEmptyStore(string name, byte[] content)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(StorePath, content);
        var errors = new List<string>();
        // The log event is shared by the whole process and this class is in no collection, so
        // tests running in parallel may log too. Matching the unique folder name keeps their
        // errors out, and the lock guards the list if messages arrive on several threads.
        void Listen(LogLevel level, string message)
        {
            if (level == LogLevel.Error && message.Contains(folder, StringComparison.Ordinal))
            {
                lock (errors)
                {
                    errors.Add(message);
                }
            }
        }

        EngineLog.MessageLogged += Listen;
        KeyValueStore store;
        try
        {
            store = KeyValueStore.Open(folder);
        }
        finally
        {
            // Unsubscribes even when Open throws; otherwise the static event would keep calling
            // this listener during later tests.
            EngineLog.MessageLogged -= Listen;
        }

        // The case name serves as the failure message, because the byte content alone would not
        // say which row failed.
        Assert.True(store.Count == 0, name);
        Assert.Single(errors);
        Assert.Equal(content, File.ReadAllBytes(StorePath + ".corrupt-1"));

        // The fresh store is written beside the kept copy, never over it.
        store.SetString("a", "fresh");
        store.Flush();
        Assert.Equal(content, File.ReadAllBytes(StorePath + ".corrupt-1"));
        Assert.Equal("fresh", KeyValueStore.Open(folder).GetString("a"));
    }

    [Fact]
    public void SecondCorruptFileDoesNotReplaceTheFirstKeptCopy()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(StorePath, "first broken");
        // Opening is enough to move the broken file aside, which frees the store's path for the
        // second broken file. The suffix then counts up from 1 to 2 instead of reusing a name.
        KeyValueStore.Open(folder);
        File.WriteAllText(StorePath, "second broken");
        KeyValueStore.Open(folder);

        Assert.Equal("first broken", File.ReadAllText(StorePath + ".corrupt-1"));
        Assert.Equal("second broken", File.ReadAllText(StorePath + ".corrupt-2"));
    }

    /// <summary>
    /// Kills a process that rewrites several entries and flushes in a tight loop, at random moments,
    /// and checks after every kill that the store on disk is one whole round: every entry present,
    /// every value a whole record, all of them from the same round, and the round never going back.
    /// </summary>
    [Fact]
    [Trait("Category", "Slow")] // kills child processes round after round; the rest of the class is quick
    public void KillAtAnyMomentLeavesOldOrNewValues()
    {
        const int Kills = 24;
        // The fixed seed repeats the same series of delays on each run, though where a kill lands
        // still depends on timing.
        var random = new Random(5713);
        long lastRound = 0;
        for (int kill = 0; kill < Kills; kill++)
        {
            using (Process child = StartChild())
            {
                // ReadLine gives null if the child exits without output, which fails the check
                // below. A delay of 0 ms is possible and a new round is still demanded, so the
                // child must have flushed one before it prints "ready".
                string? line = child.StandardOutput.ReadLine();
                Assert.True(line == "ready", $"the crash child did not start (kill {kill}): {line}");
                // The point of the test: the kill lands somewhere in the write-sync-rename cycle.
                Thread.Sleep(random.Next(0, 40));
                child.Kill();
                // Kill only requests the end. Without this wait, the store could be opened while
                // the child is still writing to it.
                child.WaitForExit();
            }

            KeyValueStore store = KeyValueStore.Open(folder);
            Assert.Equal(CrashRecord.FixedValue, store.GetString(CrashRecord.FixedKey));
            // -1 means that no entry has been read yet, so the first key sets the round and the
            // others must match it. Counters 7, 7, 8 would fail at the third key as a mix of two
            // rounds.
            long round = -1;
            foreach (string key in CrashRecord.Keys)
            {
                Assert.True(store.HasKey(key), $"entry {key} missing after kill {kill}");
                long counter = CrashRecord.Verify(store.GetString(key), key);
                Assert.True(round == -1 || round == counter, $"entries of different rounds after kill {kill}");
                round = counter;
            }
            // Strictly greater, so each child must continue from the stored round and get at least
            // one further round to disk. After a kill at round 50, the next check needs 51 or
            // more.
            Assert.True(round > lastRound, $"round {round} after kill {kill} is not past round {lastRound}");
            lastRound = round;
        }
        // A torn file would have been set aside by Open, so finding no such copy shows that all
        // the kills left a readable store.
        Assert.Empty(Directory.GetFiles(folder, "*.corrupt-*"));
    }

    /// <summary>
    /// The path of the child program is built into this assembly as metadata, and Single throws if
    /// that entry is missing or doubled. The caller owns the returned process and must dispose it.
    /// </summary>
    private Process StartChild()
    {
        string childPath = typeof(KeyValueStoreTests).Assembly
            .GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "StoreCrashChildPath").Value!;
        Assert.True(File.Exists(childPath), $"crash child not built at {childPath}");
        // Standard output can be redirected only without the shell, and the "ready" handshake
        // needs it.
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // ArgumentList quotes each item by itself, so paths with spaces stay whole. The child
        // receives the store folder as its one argument.
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(childPath);
        start.ArgumentList.Add(folder);
        return Process.Start(start)!;
    }

    /// <summary>
    /// Picks the first usable host: the one named by the environment variable, then this process if
    /// it is itself dotnet, then the bare name, which is looked up through PATH. The middle test is
    /// needed because tests may run under an executable of another name.
    /// </summary>
    private static string DotnetHost()
    {
        string? fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk))
        {
            return fromSdk;
        }
        string? current = Environment.ProcessPath;
        if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet")
        {
            return current;
        }
        return "dotnet";
    }
}
