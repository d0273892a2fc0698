using Coilfall.Engine.Storage;
using Coilfall.Tests.Shared;

namespace Coilfall.Engine.Tests.Storage;

/// <summary>
/// The reader of files from outside, on the special files a hostile folder can hold: each is
/// refused at once, naming what it is, and nothing past the cap is ever read into memory.
/// </summary>
public sealed class RegularFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "coilfall-regular-" + Guid.NewGuid().ToString("N"));

    public RegularFileTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string, string> SpecialFiles => new()
    {
        // what the test makes at the path, and how the refusal names it
        { "fifo", "a FIFO" },
        { "link to /dev/zero", "a character device" },
        { "/dev/zero", "a character device" },
        { "folder", "a folder" },
        { "link to a folder", "a folder" },
    };

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public void ASpecialFileIsRefusedAtOnceNamingWhatItIs(string made, string kind)
    {
        string path = Make(made);

        // A FIFO without a writer would block an ordinary open for good; this must return.
        NotARegularFileException refused = Assert.Throws<NotARegularFileException>(() => RegularFile.ReadAllBytes(path, 1024));

        Assert.Equal(kind, refused.Kind);
        Assert.Contains(path, refused.Message);
        Assert.Throws<NotARegularFileException>(() => RegularFile.OpenRead(path).Dispose());
    }

    public static TheoryData<int, long, bool> Sizes => new()
    {
        // file length, cap, whether it is read
        { 0, 0, true },
        { 10, 10, true },
        { 11, 10, false },
        { 100_000, 100_000, true },
        { 100_001, 100_000, false },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void AFileIsReadWholeUpToItsCapAndRefusedPastIt(int length, long cap, bool read)
    {
        byte[] content = new byte[length];
        new Random(length).NextBytes(content);
        string path = Path.Combine(folder, "file");
        File.WriteAllBytes(path, content);
        string link = Path.Combine(folder, "link");
        File.CreateSymbolicLink(link, path);

        foreach (string name in new[] { path, link })
        {
            if (read)
            {
                Assert.Equal(content, RegularFile.ReadAllBytes(name, cap));
            }
            else
            {
                FileTooLargeException refused = Assert.Throws<FileTooLargeException>(() => RegularFile.ReadAllBytes(name, cap));
                Assert.Equal((length, cap), (refused.Length, refused.Limit));
            }
        }
    }

    [Fact]
    public void AMissingOrForbiddenFileFailsAsTheOrdinaryReaderWould()
    {
        Assert.Throws<FileNotFoundException>(() => RegularFile.ReadAllBytes(Path.Combine(folder, "missing"), 10));
        Assert.Throws<FileNotFoundException>(() => RegularFile.ReadAllBytes(Path.Combine(folder, "missing", "deeper"), 10));
        Assert.Equal("héllo", RegularFile.ReadAllText(Write("bom", [0xEF, 0xBB, 0xBF, .. "héllo"u8]), 100));
    }

    private string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private string Make(string made)
    {
        string path = Path.Combine(folder, "special");
        switch (made)
        {
            case "fifo":
                Fifo.Make(path);
                return path;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                return path;
            case "/dev/zero":
                return "/dev/zero";
            case "folder":
                Directory.CreateDirectory(path);
                return path;
            default:
                Directory.CreateDirectory(path + "-target");
                Directory.CreateSymbolicLink(path, path + "-target");
                return path;
        }
    }
}
