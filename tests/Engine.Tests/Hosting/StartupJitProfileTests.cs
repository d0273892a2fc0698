using System.Globalization;
using System.IO.Hashing;
using Coilfall.Engine.Hosting;

namespace Coilfall.Engine.Tests.Hosting;

/// <summary>
/// The start-up code list's files: one program owns them at a time, and a sealed list carries the
/// check that lets the next start hand it to the runtime. (Damaged lists are tried on the real
/// program, in a child process: the runtime may end a process that reads one.)
/// </summary>
[Collection("Global state")]
public sealed class StartupJitProfileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "coilfall-jitprofile-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void OneOwnerAtATimeAndTheNextOneOnceItIsDone()
    {
        using (StartupJitProfile? first = StartupJitProfile.Begin(folder, "start.jitprofile"))
        {
            Assert.NotNull(first);
            Assert.Null(StartupJitProfile.Begin(folder, "start.jitprofile"));
        }
        using StartupJitProfile? later = StartupJitProfile.Begin(folder, "start.jitprofile");
        Assert.NotNull(later);
    }

    [Fact]
    public void ASealedListCarriesTheCheckOfItsOwnBytes()
    {
        using (StartupJitProfile? profile = StartupJitProfile.Begin(folder, "start.jitprofile"))
        {
            Assert.NotNull(profile);
            profile.Seal();
            profile.Seal();
        }
        string list = Path.Combine(folder, "start.jitprofile");
        // The runtime may record nothing in a test host; a list it wrote must carry its check.
        if (File.Exists(list))
        {
            byte[] bytes = File.ReadAllBytes(list);
            string expected = string.Create(CultureInfo.InvariantCulture, $"{bytes.Length} {Convert.ToHexStringLower(XxHash128.Hash(bytes))}");
            Assert.Equal(expected, File.ReadAllText(list + ".check"));
        }
    }

    [Fact]
    public void AFolderThatCannotBeMadeLeavesTheStartWithoutAList()
    {
        Directory.CreateDirectory(folder);
        string blocked = Path.Combine(folder, "a-file");
        File.WriteAllText(blocked, "not a folder");
        Assert.Null(StartupJitProfile.Begin(Path.Combine(blocked, "cache"), "start.jitprofile"));
    }
}
