using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Coilfall.Engine.Storage;
using Coilfall.Tests.Shared;
using Orvel.Coilfall.App;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.App;

/// <summary>
/// The real program on store files a hostile or careless hand left behind: special files are
/// refused at once, damaged files give back the progress still in them, and the program never
/// writes a store that it would refuse to open.
/// </summary>
[Trait("Category", "Slow")]
public sealed class HostileStoreProgramTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(1);

    private static readonly string[] ClearOnceArgs = ["--headless", "--autoplay", "--until-clear", "--frames", "5400"];

    public static TheoryData<string, string> SpecialStores => new()
    {
        { "fifo", "is a FIFO, not a regular file" },
        { "link to /dev/zero", "is a character device, not a regular file" },
    };

    [Theory]
    [MemberData(nameof(SpecialStores))]
    public void ASpecialFileAsTheStoreIsNamedAndPlayedWithoutSavingNeverAwaitedNorRead(string made, string reason)
    {
        string data = ProgramRunner.TempFolder();
        string store = Path.Combine(data, KeyValueStore.FileName);
        if (made == "fifo")
        {
            Fifo.Make(store);
        }
        else
        {
            File.CreateSymbolicLink(store, "/dev/zero");
        }

        // A hang or a read without end is caught by the limit: the run is killed and the test fails.
        ProgramRunner.Result run = ProgramRunner.Run(Limit, "--headless", "--frames", "60", "--data-dir", data);

        Assert.True(run.ExitCode == DataFolderSession.UnusableExitCode, $"{made}: exit {run.ExitCode}\n{run.StandardError}");
        Assert.Single(run.StandardError.Split('\n'), l => l.StartsWith("Coilfall: progress can't be saved", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        Assert.DoesNotContain("   at ", run.StandardError);
        using JsonDocument summary = JsonDocument.Parse(run.LastLine);
        Assert.True(summary.RootElement.GetProperty("measured").GetProperty("peakMemoryMb").GetInt64() < 1024, run.LastLine);
    }

    public static TheoryData<string> Damage => new() { "one byte appended", "wrapped in an array", "a torn last entry" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedStoreStillHoldingTheProgressGivesItBack(string damage)
    {
        string data = ProgramRunner.TempFolder();
        string store = Path.Combine(data, KeyValueStore.FileName);
        Assert.Equal(0, ProgramRunner.Run(Limit, [.. ClearOnceArgs, "--data-dir", data]).ExitCode);
        Assert.Equal(0, ProgramRunner.Run(Limit, [.. ClearOnceArgs, "--data-dir", data]).ExitCode);
        byte[] good = File.ReadAllBytes(store);
        File.WriteAllBytes(store, damage switch
        {
            "one byte appended" => [.. good, (byte)'}'],
            "wrapped in an array" => [(byte)'[', .. good, (byte)']'],
            // A later entry the game does not know, cut in the middle of its value.
            _ => [.. good[..^2], .. Encoding.UTF8.GetBytes(",\n  \"other\": \"cut sho")],
        });

        ProgramRunner.Result run = ProgramRunner.Run(Limit, "--headless", "--frames", "10", "--data-dir", data);

        Assert.True(run.ExitCode == 0, run.StandardError);
        using (JsonDocument summary = JsonDocument.Parse(run.LastLine))
        {
            Assert.Equal((2, 3), (summary.RootElement.GetProperty("clearCount").GetInt32(), summary.RootElement.GetProperty("progress").GetInt32()));
        }
        // The store itself holds it again: without the copy set aside, the next run still starts from it.
        foreach (string aside in Directory.GetFiles(data, KeyValueStore.FileName + ".corrupt-*"))
        {
            File.Delete(aside);
        }
        ProgramRunner.Result again = ProgramRunner.Run(Limit, "--headless", "--frames", "10", "--data-dir", data);
        using JsonDocument stored = JsonDocument.Parse(again.LastLine);
        Assert.Equal(3, stored.RootElement.GetProperty("progress").GetInt32());
    }

    [Fact]
    public void ASaveThatWouldPassTheStoreLimitIsRefusedAndTheStoreStaysReadable()
    {
        string data = ProgramRunner.TempFolder();
        string store = Path.Combine(data, KeyValueStore.FileName);
        // An entry of another program fills the store to just under 64 MiB: the game's records no longer fit.
        string head = "{\n  \"padding\": \"";
        string tail = "\"\n}";
        Directory.CreateDirectory(data);
        File.WriteAllText(store, head + new string('p', 64 * 1024 * 1024 - head.Length - tail.Length - 16) + tail);
        byte[] before = SHA256.HashData(File.ReadAllBytes(store));

        ProgramRunner.Result run = ProgramRunner.Run(Limit, [.. ClearOnceArgs, "--data-dir", data]);

        Assert.True(run.ExitCode == 0, run.StandardError);
        using (JsonDocument summary = JsonDocument.Parse(run.LastLine))
        {
            Assert.Equal(1, summary.RootElement.GetProperty("clearCount").GetInt32());
            Assert.True(summary.RootElement.GetProperty("saveErrors").GetInt32() >= 1, run.LastLine);
        }
        Assert.DoesNotContain("   at ", run.StandardError);
        Assert.Equal(before, SHA256.HashData(File.ReadAllBytes(store)));
        ProgramRunner.Result next = ProgramRunner.Run(Limit, "--headless", "--frames", "10", "--data-dir", data);
        Assert.True(next.ExitCode == 0, $"the kept store was refused: exit {next.ExitCode}\n{next.StandardError}");
    }
}
