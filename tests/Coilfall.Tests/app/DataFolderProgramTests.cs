using System.Text.Json;
using System.Text.Json.Nodes;
using Coilfall.Engine.Mathematics;
using Coilfall.Engine.Storage;
using Coilfall.Tests.Shared;
using Orvel.Coilfall.App;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.App;

/// <summary>
/// The real program on data folders it cannot use or must share: it says why on one line, plays on
/// without saving, ends a headless run with a code of its own, and never lets two instances write
/// one folder.
/// </summary>
[Trait("Category", "Slow")]
public sealed class DataFolderProgramTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(1);

    private const string Unusable = "Coilfall: progress can't be saved, playing without saving: ";

    /// <summary>
    /// The shipped content with a run of one stage, so that every clear is of stage 1, short, and
    /// saved (a run with a chosen stage leaves the save alone).
    /// </summary>
    private static readonly Lazy<string> OneStageContent = new(static () =>
    {
        string copy = ProgramRunner.CopyOfContent();
        string config = Path.Combine(copy, "Resources", "GameConfig.json");
        JsonNode root = JsonNode.Parse(File.ReadAllText(config))!;
        root["Stage"]!["Count"] = 1;
        File.WriteAllText(config, root.ToJsonString());
        return copy;
    });

    /// <summary>A headless run that plays until its first clear.</summary>
    private static string[] ClearOnce(string data) => ["--headless", "--autoplay", "--until-clear", "--frames", "5400", "--data-dir", data];

    public static TheoryData<string, Func<string>, string> UnusableFolders => new()
    {
        { "data folder is a file", static () => TempFile(), "is a file, not a folder" },
        {
            "store file is a folder", static () =>
            {
                string folder = ProgramRunner.TempFolder();
                Directory.CreateDirectory(Path.Combine(folder, KeyValueStore.FileName));
                return folder;
            },
            "is a folder"
        },
    };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void AnUnusableFolderIsNamedOnOneLineAndTheHeadlessRunPlaysThenEndsWithItsOwnCode(string name, Func<string> make, string reason)
    {
        string data = make();

        ProgramRunner.Result run = ProgramRunner.Run(Limit, "--headless", "--frames", "60", "--data-dir", data);

        Assert.True(run.ExitCode == DataFolderSession.UnusableExitCode, $"{name}: exit {run.ExitCode}\n{run.StandardError}");
        string line = Assert.Single(Lines(run.StandardError), l => l.StartsWith(Unusable, StringComparison.Ordinal));
        Assert.Contains(reason, line);
        Assert.Contains(Path.GetFullPath(data), line);
        AssertNoStackTrace(run);
        using JsonDocument summary = JsonDocument.Parse(run.LastLine);
        Assert.Equal(60, summary.RootElement.GetProperty("frames").GetInt32());
        Assert.True(summary.RootElement.GetProperty("target").GetInt32() > 0, "no stage was played");
        // The first run's defaults could not be written.
        Assert.True(summary.RootElement.GetProperty("saveErrors").GetInt32() >= 1, run.LastLine);
    }

    [RootFact]
    public void AReadOnlyFolderShowsWhatWasSavedAndKeepsItUnchanged()
    {
        using var disk = new SmallTmpfs();
        string[] clearOnce = ClearOnce(disk.Folder);
        ProgramRunner.Result first = ProgramRunner.RunWith(Limit, OneStageContent.Value, clearOnce);
        Assert.True(first.ExitCode == 0, first.StandardError);
        string store = Path.Combine(disk.Folder, KeyValueStore.FileName);
        byte[] before = File.ReadAllBytes(store);
        disk.MakeReadOnly();

        ProgramRunner.Result run = ProgramRunner.RunWith(Limit, OneStageContent.Value, clearOnce);

        Assert.True(run.ExitCode == DataFolderSession.UnusableExitCode, run.StandardError);
        Assert.Single(Lines(run.StandardError), l => l.StartsWith(Unusable, StringComparison.Ordinal) && l.Contains(disk.Folder, StringComparison.Ordinal));
        AssertNoStackTrace(run);
        using JsonDocument summary = JsonDocument.Parse(run.LastLine);
        // The clear of the first run was read back, this run's clear was counted in memory.
        Assert.Equal(2, summary.RootElement.GetProperty("clearCount").GetInt32());
        Assert.True(summary.RootElement.GetProperty("saveErrors").GetInt32() >= 1, run.LastLine);
        Assert.Equal(before, File.ReadAllBytes(store));
    }

    [RootFact]
    public void AReadOnlyFolderWithoutAStoreStillPlays()
    {
        using var disk = new SmallTmpfs();
        disk.MakeReadOnly();

        ProgramRunner.Result run = ProgramRunner.Run(Limit, "--headless", "--frames", "60", "--data-dir", disk.Folder);

        Assert.True(run.ExitCode == DataFolderSession.UnusableExitCode, run.StandardError);
        Assert.Single(Lines(run.StandardError), l => l.StartsWith(Unusable, StringComparison.Ordinal) && l.Contains("Read-only", StringComparison.Ordinal));
        AssertNoStackTrace(run);
        using JsonDocument summary = JsonDocument.Parse(run.LastLine);
        Assert.True(summary.RootElement.GetProperty("target").GetInt32() > 0, "no stage was played");
        Assert.Empty(Directory.GetFileSystemEntries(disk.Folder));
    }

    [RootFact]
    public void AFullDiskNeitherStopsTheClearNorTearsTheStore()
    {
        using var disk = new SmallTmpfs(kilobytes: 128);
        string[] clearOnce = ClearOnce(disk.Folder);
        ProgramRunner.Result first = ProgramRunner.RunWith(Limit, OneStageContent.Value, clearOnce);
        Assert.True(first.ExitCode == 0, first.StandardError);
        string store = Path.Combine(disk.Folder, KeyValueStore.FileName);
        byte[] before = File.ReadAllBytes(store);
        string filler = disk.Fill();

        ProgramRunner.Result run = ProgramRunner.RunWith(Limit, OneStageContent.Value, clearOnce);

        // The clear went through to the end of the run: result, next stage, a summary.
        Assert.True(run.ExitCode == 0, run.StandardError);
        using JsonDocument summary = JsonDocument.Parse(run.LastLine);
        Assert.Equal(2, summary.RootElement.GetProperty("clearCount").GetInt32());
        Assert.True(summary.RootElement.GetProperty("saveErrors").GetInt32() >= 1, run.LastLine);
        Assert.Contains(Lines(run.StandardError), l => l.StartsWith("[error] Save Error: Orvel.Coilfall.UserSaveData: ", StringComparison.Ordinal));
        Assert.DoesNotContain("Unhandled exception", run.StandardError);
        AssertNoStackTrace(run);
        Assert.Equal(before, File.ReadAllBytes(store));
        Assert.False(File.Exists(store + ".tmp"));

        // Space again: the next run reads the last store that was written, and saves.
        File.Delete(filler);
        ProgramRunner.Result again = ProgramRunner.RunWith(Limit, OneStageContent.Value, clearOnce);
        Assert.True(again.ExitCode == 0, again.StandardError);
        using JsonDocument afterwards = JsonDocument.Parse(again.LastLine);
        Assert.Equal((2, 0), (afterwards.RootElement.GetProperty("clearCount").GetInt32(), afterwards.RootElement.GetProperty("saveErrors").GetInt32()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASecondInstanceNamesTheBusyFolderAndLeavesIt(bool window)
    {
        if (window && !ProgramRunner.CanOpenWindow)
        {
            Assert.Fail("no display and no xvfb-run: install xvfb (tools/setup-linux.sh) to run the window tests");
        }
        string data = ProgramRunner.TempFolder();
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(data, out DataFolderLock? held, out _));
        using (held)
        {
            ProgramRunner.Result run = window
                ? ProgramRunner.Run(Limit, "--data-dir", data)
                : ProgramRunner.Run(Limit, "--headless", "--frames", "60", "--data-dir", data);

            Assert.True(run.ExitCode == DataFolderSession.BusyExitCode, $"exit {run.ExitCode}\n{run.StandardError}");
            Assert.Contains($"Coilfall: the data folder {Path.GetFullPath(data)} is in use by another Coilfall", Lines(run.StandardError));
            AssertNoStackTrace(run);
            Assert.Equal([DataFolderLock.FileName], Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
        }
    }

    [Fact]
    public async Task TwoInstancesStartedTogetherNeverLoseAClearAndNeverHang()
    {
        string data = ProgramRunner.TempFolder();
        string[] clearOnce = ClearOnce(data);
        int cleared = 0;
        int racesWithOneWinner = 0;
        for (int pair = 0; pair < 20; pair++)
        {
            using var start = new Barrier(2);
            ProgramRunner.Result[] runs = await Task.WhenAll(
                Task.Run(() => { start.SignalAndWait(); return ProgramRunner.RunWith(Limit, OneStageContent.Value, clearOnce); }),
                Task.Run(() => { start.SignalAndWait(); return ProgramRunner.RunWith(Limit, OneStageContent.Value, clearOnce); }));

            int highest = 0;
            foreach (ProgramRunner.Result run in runs)
            {
                if (run.ExitCode == DataFolderSession.BusyExitCode)
                {
                    Assert.Contains("is in use by another Coilfall", run.StandardError);
                    continue;
                }
                Assert.True(run.ExitCode == 0, $"pair {pair}: exit {run.ExitCode}\n{run.StandardError}");
                using JsonDocument summary = JsonDocument.Parse(run.LastLine);
                highest = Math.Max(highest, summary.RootElement.GetProperty("clearCount").GetInt32());
                cleared++;
            }
            Assert.True(highest > 0, $"pair {pair}: neither instance played");
            racesWithOneWinner += runs.Count(r => r.ExitCode == 0) == 1 ? 1 : 0;
            // Each played run loaded every clear before it and added its own.
            Assert.Equal(cleared, highest);
        }
        ProgramRunner.Result after = ProgramRunner.Run(Limit, "--headless", "--frames", "30", "--data-dir", data);
        Assert.True(after.ExitCode == 0, after.StandardError);
        using JsonDocument stored = JsonDocument.Parse(after.LastLine);
        Assert.Equal(cleared, stored.RootElement.GetProperty("clearCount").GetInt32());
        Assert.True(racesWithOneWinner > 0, "the instances never overlapped, so nothing was raced");
    }

    [Fact]
    public void TheWindowPlaysOnAnUnusableFolderUnderANotice()
    {
        if (!ProgramRunner.CanOpenWindow)
        {
            Assert.Fail("no display and no xvfb-run: install xvfb (tools/setup-linux.sh) to run the window tests");
        }
        string data = TempFile();
        string shot = Path.Combine(ProgramRunner.TempFolder(), "notice.png");

        ProgramRunner.Result run = ProgramRunner.Run(Limit, "--stage", "1", "--data-dir", data, "--screenshot", shot, "--screenshot-frame", "90");

        Assert.True(run.ExitCode == 0, run.StandardError);
        Assert.Single(Lines(run.StandardError), l => l.StartsWith(Unusable, StringComparison.Ordinal));
        var picture = new Screenshot(shot);
        // Across the bottom, just above the banner.
        Assert.True(picture.Count(0f, 0.86f, 1f, 0.91f, IsNotice) > picture.Width * picture.Height * 0.05f * 0.6f, "no notice strip above the banner");
        Assert.True(picture.Count(0f, 0.86f, 1f, 0.91f, Screenshot.IsWhite) > 300, "the notice strip holds no text");
        Assert.True(picture.Count(0f, 0.93f, 1f, 1f, Screenshot.IsBannerYellow) > 10_000, "the notice hides the banner");
        Assert.True(picture.Count(0.3f, 0.02f, 0.7f, 0.12f, Screenshot.IsWhite) > 300, "the notice hides the score label");
        Assert.True(picture.Count(0.1f, 0.35f, 0.9f, 0.75f, Screenshot.IsBoard) > 20_000, "no board under the notice");
    }

    /// <summary>The dark red of the notice strip, drawn nearly opaque over the game.</summary>
    public static bool IsNotice(Color32 c) => c.R is > 110 and < 190 && c.G < 70 && c.B < 70;

    private static string TempFile()
    {
        string file = Path.Combine(Path.GetTempPath(), "coilfall-file-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "not a folder");
        return file;
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static void AssertNoStackTrace(ProgramRunner.Result run) =>
        Assert.DoesNotContain(Lines(run.StandardError), l => l.StartsWith("at ", StringComparison.Ordinal));
}
