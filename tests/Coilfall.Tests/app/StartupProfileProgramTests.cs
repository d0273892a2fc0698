/*
 * Starts the real game in a window with a private cache folder and checks the method list it
 * leaves there. Each damage case goes through one start that writes the list, spoils the file,
 * starts again, and expects exit code 0 with list and check file in agreement. The cache folder is
 * the only thing carried from one start to the next, as every start gets a data folder of its own.
 * A further test puts a folder where the list belongs.
 */
using System.Globalization;
using System.IO.Hashing;
using Coilfall.Tests.Shared;
using Orvel.Coilfall.App;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.App;

/// <summary>
/// The list of methods a window start compiles, kept in the user's cache: the first start writes it
/// with its check, and a damaged list (the runtime ends a process that reads some of them) is
/// deleted and written again instead of ever reaching the runtime.
/// </summary>
[Trait("Category", "Slow")]
public sealed class StartupProfileProgramTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    /// <summary>
    /// xUnit creates an instance for each case, so every case begins with an empty cache and its
    /// first start has to write the list.
    /// </summary>
    private readonly string cacheHome = ProgramRunner.TempFolder();

    private string List => Path.Combine(cacheHome, "coilfall", GameApplication.StartupProfileName);

    public void Dispose() => Directory.Delete(cacheHome, recursive: true);

    private ProgramRunner.Result StartWindow()
    {
        string data = ProgramRunner.TempFolder();
        try
        {
            return ProgramRunner.RunAssembly(typeof(GameApplication).Assembly.Location, Limit,
                new() { ["XDG_CACHE_HOME"] = cacheHome }, "--frames", "8", "--data-dir", data);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// The check file holds the list's length in bytes, a space, and its XxHash128 in lower-case
    /// hex: a list of 4096 bytes gives "4096 " and 32 hex digits.
    /// </summary>
    private void AssertListChecks()
    {
        byte[] bytes = File.ReadAllBytes(List);
        string expected = string.Create(CultureInfo.InvariantCulture, $"{bytes.Length} {Convert.ToHexStringLower(XxHash128.Hash(bytes))}");
        Assert.Equal(expected, File.ReadAllText(List + ".check"));
    }

    /// <summary>
    /// The number seeds Random, so a failing case can be repeated with the same damage. "empty" and
    /// "assembly name broken" do not draw on it.
    /// </summary>
    public static TheoryData<string, int> Damages => new()
    {
        { "cut short", 1 }, { "cut short", 2 },
        { "overwritten", 3 }, { "overwritten", 4 }, { "overwritten", 5 },
        { "bits flipped", 6 }, { "random bytes", 7 }, { "empty", 8 }, { "assembly name broken", 0 },
    };

    /// <summary>The list with one of the assembly names it holds made unreadable (the runtime ends a process that reads it).</summary>
    private static byte[] WithABrokenAssemblyName(byte[] list)
    {
        int at = list.AsSpan().IndexOf("System.Text.Json, Version="u8);
        Assert.True(at >= 0, "the list names System.Text.Json no more: choose another assembly for this case");
        byte[] broken = (byte[])list.Clone();
        // Replaces the dot after "System" with a quotation mark, giving System"Text.Json. The
        // length stays the same, so only the content differs.
        broken[at + "System".Length] = (byte)'"';
        return broken;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedListIsWrittenAgainAndTheGameStarts(string damage, int seed)
    {
        if (!ProgramRunner.CanOpenWindow)
        {
            Assert.Fail("no display and no xvfb-run: install xvfb (tools/setup-linux.sh) to run the window tests");
        }
        ProgramRunner.Result first = StartWindow();
        Assert.True(first.ExitCode == 0, first.StandardError);
        AssertListChecks();

        var random = new Random(seed);
        byte[] list = File.ReadAllBytes(List);
        // "empty" falls to the last arm. The counts drawn exclude their upper bound: 1 to 49 for
        // "overwritten", 1 to 19 for "bits flipped".
        byte[] damaged = damage switch
        {
            "cut short" => random.CutShort(list),
            "overwritten" => random.Overwrite(list, random.Next(1, 50)),
            "bits flipped" => random.FlipBits(list, random.Next(1, 20)),
            "random bytes" => random.Bytes(list.Length),
            "assembly name broken" => WithABrokenAssemblyName(list),
            _ => [],
        };
        // Only the list is replaced. The check file still describes the first start's list, which
        // is how the damage can be noticed.
        File.WriteAllBytes(List, damaged);

        ProgramRunner.Result second = StartWindow();
        Assert.True(second.ExitCode == 0, $"{damage} (seed {seed}): exit {second.ExitCode}\n{second.StandardError}");
        AssertListChecks();
    }

    [Fact]
    public void AFolderInPlaceOfTheListLeavesTheStartWithoutOne()
    {
        if (!ProgramRunner.CanOpenWindow)
        {
            Assert.Fail("no display and no xvfb-run: install xvfb (tools/setup-linux.sh) to run the window tests");
        }
        // Also creates the parent "coilfall" folder, as no start has run yet. The game can then
        // neither read a list at this path nor write one.
        Directory.CreateDirectory(List);
        ProgramRunner.Result run = StartWindow();
        Assert.True(run.ExitCode == 0, run.StandardError);
        Assert.True(Directory.Exists(List));
    }
}
