/*
 * Tests a guarded file reader against two dangers of outside paths: special files that block or
 * never end, and files larger than the caller allows. Make turns a short kind name into a path to
 * a FIFO, device, link or folder for the refusal tests. The other tests write ordinary files into
 * a temporary folder, which Dispose removes. The special files need a Unix-like system with mkfifo
 * and /dev.
 */
using System.Diagnostics;
using System.Text;
using Coilfall.Engine.Storage;

namespace Coilfall.Engine.Tests.Storage;

/// <summary>Files read from outside: special files are refused at once and every read stops at its cap.</summary>
public sealed class RegularFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("coilfall-regular-").FullName;

    /// <summary>
    /// The recursive delete removes symbolic links themselves and does not follow them to their
    /// targets.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string> SpecialFiles => ["fifo", "zero", "link to zero", "folder", "null"];

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public async Task ASpecialFileIsRefusedWithoutBlockingOrReadingIt(string kind)
    {
        string path = Make(kind);
        // A FIFO without a writer would block an ordinary open for good: the read runs on its own
        // thread so that a regression fails this test instead of hanging the run.
        Exception? failure = await Task.Run(() => Record.Exception(() => RegularFile.ReadAllBytes(path, 1 << 20))).WaitAsync(TimeSpan.FromSeconds(30));
        // This fails on null too, so a read that wrongly succeeds is caught. A folder must also
        // give an IOException, although an ordinary open of a directory reports
        // UnauthorizedAccessException, which is not one.
        IOException refused = Assert.IsAssignableFrom<IOException>(failure);
        Assert.Contains(path, refused.Message);
    }

    /// <summary>
    /// The cap is inclusive: 10 bytes under a cap of 10 are read whole, 11 are refused. An empty
    /// file with a cap of 0 is still a valid read.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(10, 10, true)]
    [InlineData(11, 10, false)]
    [InlineData(70_000, 65_536, false)]
    [InlineData(65_536, 65_536, true)]
    public void AFileIsReadWholeUpToItsCapAndRefusedPastIt(int length, int cap, bool read)
    {
        byte[] bytes = new byte[length];
        // Seeding with the length gives each row the same bytes on every run.
        new Random(length).NextBytes(bytes);
        string path = Path.Combine(folder, "data.bin");
        File.WriteAllBytes(path, bytes);
        if (read)
        {
            Assert.Equal(bytes, RegularFile.ReadAllBytes(path, cap));
        }
        else
        {
            IOException refused = Assert.Throws<IOException>(() => RegularFile.ReadAllBytes(path, cap));
            Assert.Contains($"larger than {cap} bytes", refused.Message);
        }
    }

    [Fact]
    public void TextSkipsTheByteOrderMarkAndALinkToARegularFileIsRead()
    {
        string path = Path.Combine(folder, "text.json");
        // This encoding makes WriteAllText put a three-byte mark before the text, which must not
        // show up in the result.
        File.WriteAllText(path, "{\"ä\":1}", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        string link = Path.Combine(folder, "link.json");
        // Links are not refused as such; what counts is the target, here a regular file, unlike
        // the link to /dev/zero above.
        File.CreateSymbolicLink(link, path);
        Assert.Equal("{\"ä\":1}", RegularFile.ReadAllText(link, 100));
    }

    [Fact]
    public void AMissingFileIsNamed() =>
        Assert.Contains("missing.txt", Assert.Throws<FileNotFoundException>(() => RegularFile.ReadAllText(Path.Combine(folder, "missing.txt"), 10)).Message);

    /// <summary>
    /// Creates what the kind needs and returns the path to read. The device kinds return a system
    /// path and create nothing in the test folder.
    /// </summary>
    private string Make(string kind)
    {
        string path = Path.Combine(folder, kind.Replace(' ', '-'));
        switch (kind)
        {
            case "fifo":
                using (Process mkfifo = Process.Start("mkfifo", [path]))
                {
                    // The FIFO must exist before the path is returned, or the read would fail for
                    // a missing file instead.
                    mkfifo.WaitForExit();
                }
                return path;
            case "zero":
                return "/dev/zero";
            case "null":
                return "/dev/null";
            case "link to zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                return path;
            // Takes "folder" and also any unknown kind, so a new kind needs its own case or it is
            // tested as a directory.
            default:
                Directory.CreateDirectory(path);
                return path;
        }
    }
}
