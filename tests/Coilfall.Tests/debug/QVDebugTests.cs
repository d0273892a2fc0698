/*
 * Checks what QVDebug writes, how it builds its text and how it copes with several threads. Each
 * test first opens a DebugLogWorld with debug mode on or off, then makes or calls a log, and
 * disposes of the world at the end. Writes through the static methods go to the log named BasicLog
 * and are read back through LogViewer.Instance, while writes on an instance are read straight from
 * that object. The viewer instance is static state, so the class runs in the shared "Global state"
 * collection.
 */
using QV;

namespace Orvel.Coilfall.Tests.Debug;

[Collection("Global state")]
public sealed class QVDebugTests
{
    /// <summary>
    /// The line that AddLine appends.
    /// </summary>
    private static readonly string Hyphens57 = new('-', 57);
    /// <summary>
    /// The rule that Output puts above each section that has content.
    /// </summary>
    private static readonly string Equals57 = new('=', 57);

    /// <summary>
    /// Pairs each static write with its name, which the test uses only as the failure message.
    /// </summary>
    public static TheoryData<string, Action> StaticWrites => new()
    {
        { "Log", () => QVDebug.Log("x") },
        { "LogWarning", () => QVDebug.LogWarning("x") },
        { "LogError", () => QVDebug.LogError("x") },
        { "LogFormat", () => QVDebug.LogFormat("{0}", "x") },
        { "LogWarningFormat", () => QVDebug.LogWarningFormat("{0}", "x") },
        { "LogErrorFormat", () => QVDebug.LogErrorFormat("{0}", "x") },
        { "LogKey", () => QVDebug.LogKey("k", "x") },
    };

    [Theory]
    [MemberData(nameof(StaticWrites))]
    public void AReleaseBuildWritesNothingAndCreatesNoViewer(string name, Action write)
    {
        using var world = new DebugLogWorld(isDebugMode: false);
        // Passing true asks for the log to be listed in the viewer, and in a release build even
        // that must not create one.
        var own = new QVDebug("Own", true);

        write();
        own.AddLog("x");
        own.AddKey("k", "x");
        own.AddLine();
        // A viewer is made on a frame, not at the write itself, so the null check below counts
        // only after one has run.
        world.Frame();

        Assert.True(LogViewer.Instance is null, name);
        Assert.Equal("LogName: Own\n", own.Output);
        Assert.Empty(world.Gui.Clients);
    }

    [Fact]
    public void WithoutAConfigurationNothingIsWritten()
    {
        using var world = new DebugLogWorld(isDebugMode: true);
        // Debug mode is on here, so the unreadable configuration alone must stop the writes. The
        // override has to come before the restart, and the log after it.
        global::Coilfall.Engine.Resources.AppResources.Override(BasicConfig.ConfigName, "not json");
        global::Coilfall.Engine.EngineRuntime.Start(); // a run that finds the configuration unreadable
        var log = new QVDebug("Own", true);

        log.AddLog("x");

        Assert.Empty(log.Logs);
        Assert.Null(LogViewer.Instance);
    }

    /// <summary>
    /// Lines and the exact text they must store. A format string that can't be parsed, such as
    /// "broken {0", is kept as it stands instead of throwing, and numbers print with a point, as in
    /// 2.5.
    /// </summary>
    public static TheoryData<Action<QVDebug>, string> Lines => new()
    {
        { l => l.AddLog("plain"), "plain" },
        { l => l.AddLog(42), "42" },
        { l => l.AddLogWarning("w"), "<color=yellow>w</color>" },
        { l => l.AddLogError("e"), "<color=red>e</color>" },
        { l => l.AddLogFormat("{0}-{1}", 1, "b"), "1-b" },
        { l => l.AddLogWarningFormat("{0}!", "w"), "<color=yellow>w!</color>" },
        { l => l.AddLogErrorFormat("{0}:{1}", "e", 2.5), "<color=red>e:2.5</color>" },
        { l => l.AddLogFormat("broken {0", "x"), "broken {0" },
        { l => l.AddLine(), new string('-', 57) },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void EachWriteAppendsOneLineWithItsColourTag(Action<QVDebug> write, string expected)
    {
        using var world = new DebugLogWorld(isDebugMode: true);
        // Passing false keeps the log out of the viewer; its own lines are still written, since
        // writing depends on debug mode and not on listing.
        var log = new QVDebug("Own", false);

        write(log);

        Assert.Equal([expected], log.Logs);
    }

    [Fact]
    public void StaticWritesGoToTheBasicLogInTheirColours()
    {
        using var world = new DebugLogWorld(isDebugMode: true);

        QVDebug.Log("a");
        QVDebug.LogWarning("w");
        QVDebug.LogError("e");
        QVDebug.LogErrorFormat("{0}{1}", "x", 1);
        // A key goes to KeyLogs with its value as text, so it must not show up among the four
        // lines below.
        QVDebug.LogKey("fps", 30);

        QVDebug basic = LogViewer.Instance!.ShowLog!;
        Assert.Equal("BasicLog", basic.LogName);
        Assert.Equal(["a", "<color=yellow>w</color>", "<color=red>e</color>", "<color=red>x1</color>"], basic.Logs);
        Assert.Equal([new KeyValuePair<string, string>("fps", "30")], basic.KeyLogs);
    }

    [Fact]
    public void AddKeyReplacesTheValueInPlace()
    {
        using var world = new DebugLogWorld(isDebugMode: true);
        var log = new QVDebug("Keys", false);

        log.AddKey("a", 1);
        log.AddKey("b", 2);
        log.AddKey("a", 3);

        // The second write to "a" keeps its first position: the result is a, b and not b, a.
        Assert.Equal([new("a", "3"), new KeyValuePair<string, string>("b", "2")], log.KeyLogs);
        Assert.Equal($"LogName: Keys\n{Equals57}\na: 3\nb: 2\n", log.Output);
    }

    /// <summary>
    /// A single "=" in the expected text stands for the whole rule of 57, which the test fills in.
    /// With both sections present, the key lines end in a line break but the last log line doesn't.
    /// </summary>
    [Theory]
    [InlineData(false, false, "LogName: L\n")]
    [InlineData(true, false, "LogName: L\n=\nk: v\n")]
    [InlineData(false, true, "LogName: L\n=\none\ntwo")]
    [InlineData(true, true, "LogName: L\n=\nk: v\n=\none\ntwo")]
    public void OutputShowsTheNameThenEachNonEmptySectionUnderARule(bool withKeys, bool withLines, string expected)
    {
        using var world = new DebugLogWorld(isDebugMode: true);
        var log = new QVDebug("L", false);
        if (withKeys)
        {
            log.AddKey("k", "v");
        }
        if (withLines)
        {
            log.AddLog("one");
            log.AddLog("two");
        }

        Assert.Equal(expected.Replace("=", Equals57, StringComparison.Ordinal), log.Output);
        Assert.Equal(withLines ? "one\ntwo" : "", log.LogString);
    }

    [Fact]
    public void ClearEmptiesLinesAndKeysAlsoInAReleaseBuild()
    {
        using var world = new DebugLogWorld(isDebugMode: true);
        var log = new QVDebug("L", false);
        log.AddLog("x");
        log.AddKey("k", "v");
        log.AddLine();
        // Makes sure there is something to clear before the mode changes.
        Assert.Equal(Hyphens57, log.Logs.Last());
        // From here on new writes are refused, but Clear must still empty what was written
        // earlier.
        BasicConfig.OverrideDebugMode(false);

        log.Clear();

        Assert.Equal("LogName: L\n", log.Output);
    }

    [Fact]
    public void WritesFromWorkerThreadsKeepEveryWholeLineWhileTheMainThreadReads()
    {
        using var world = new DebugLogWorld(isDebugMode: true);
        var log = new QVDebug("Threads", false);
        const int Writers = 8;
        const int PerWriter = 2000;

        // Eight writers add 2000 lines each, 16000 in all. Each line carries a colour tag, so one
        // that is cut short shows by its missing end tag.
        Task writers = Task.WhenAll(Enumerable.Range(0, Writers).Select(w => Task.Run(() =>
        {
            for (int i = 0; i < PerWriter; i++)
            {
                log.AddLogWarningFormat("w{0} line {1}", w, i);
                log.AddKey("writer" + w, i);
            }
        })));
        int reads = 0;
        while (!writers.IsCompleted)
        {
            // The main thread reads the whole text, as the open viewer does every pass.
            string output = log.Output;
            // The first line is the log's name. Key lines start with "writer" and rules with "=",
            // so the "<" filter leaves just the coloured lines.
            Assert.All(output.Split('\n').Skip(1).Where(l => l.StartsWith('<')), l => Assert.EndsWith("</color>", l, StringComparison.Ordinal));
            reads++;
        }
#pragma warning disable xUnit1031 // the writers run on the pool and need nothing from this thread
        // Rethrows an exception from a writer, which would otherwise go unseen.
        writers.GetAwaiter().GetResult();
#pragma warning restore xUnit1031

        Assert.Equal(Writers * PerWriter, log.Logs.Count);
        for (int w = 0; w < Writers; w++)
        {
            // Each writer's lines arrive in its own order.
            string[] mine = log.Logs.Where(l => l.StartsWith($"<color=yellow>w{w} ", StringComparison.Ordinal)).ToArray();
            Assert.Equal(Enumerable.Range(0, PerWriter).Select(i => $"<color=yellow>w{w} line {i}</color>"), mine);
        }
        // The keys are sorted because which writer adds its key first is not fixed. Each must hold
        // its writer's last value, 1999.
        Assert.Equal(Enumerable.Range(0, Writers).Select(w => ("writer" + w, (PerWriter - 1).ToString(System.Globalization.CultureInfo.InvariantCulture))), log.KeyLogs.Select(k => (k.Key, k.Value)).OrderBy(k => k.Item1));
        // Without at least one read during the writing, the test would have shown nothing about
        // reading and writing at once.
        Assert.True(reads > 0);
    }

    [Fact]
    public void ABasicLogFirstWrittenOnAWorkerJoinsTheViewerOnTheMainThread()
    {
        using var world = new DebugLogWorld(isDebugMode: true);

        // A thread of its own: a pool task could be run inline by the waiting test thread.
        var worker = new Thread(() => QVDebug.Log("from a worker"));
        worker.Start();
        worker.Join();
        Assert.Null(LogViewer.Instance); // scene objects are made on the main thread only
        // One pass on the main thread creates the viewer and hands it the log that the worker
        // filled.
        world.Host.Step();

        LogViewer viewer = LogViewer.Instance!;
        QVDebug shown = Assert.Single(viewer.DebugList);
        Assert.Same(shown, viewer.ShowLog);
        Assert.Equal(["from a worker"], shown.Logs);
    }
}
