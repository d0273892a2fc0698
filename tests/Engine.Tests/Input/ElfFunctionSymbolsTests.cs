using Coilfall.Engine.Input;
using Coilfall.Tests.Shared;

namespace Coilfall.Engine.Tests.Input;

/// <summary>The symbol lookup that finds the window library's button callback setter.</summary>
public sealed class ElfFunctionSymbolsTests
{
    private static string? RaylibOnLinux()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        return OperatingSystem.IsLinux() && File.Exists(path) ? path : null;
    }

    [Fact]
    public void TheShippedWindowLibraryNamesItsButtonCallbackSetterAndAnExportedAnchor()
    {
        string? path = RaylibOnLinux();
        if (path is null)
        {
            return; // another platform: the library there is not an ELF file
        }
        Dictionary<string, ulong> found = ElfFunctionSymbols.Read(path!, "glfwSetMouseButtonCallback", "InitWindow", "noSuchFunction");
        Assert.Equal(new[] { "InitWindow", "glfwSetMouseButtonCallback" }, found.Keys.Order(StringComparer.Ordinal));
        Assert.All(found.Values, v => Assert.True(v > 0));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void ALibraryFileAnswersAsItsBytesDo(int seed)
    {
        string? path = RaylibOnLinux();
        byte[] original = path is null ? new byte[4096] : File.ReadAllBytes(path);
        var random = new Random(seed);
        string file = Path.Combine(Path.GetTempPath(), $"coilfall-elf-{Environment.ProcessId}-{seed}.so");
        try
        {
            for (int round = 0; round < 12; round++)
            {
                byte[] image = round switch
                {
                    0 => original,
                    1 => [],
                    2 => random.Bytes(3),
                    _ when round % 2 == 0 => random.Overwrite(original, 6, within: 64),
                    _ => random.CutShort(original),
                };
                File.WriteAllBytes(file, image);
                Assert.Equal(Answer(() => ElfFunctionSymbols.Read(image, "glfwSetMouseButtonCallback", "InitWindow")),
                    Answer(() => ElfFunctionSymbols.Read(file, "glfwSetMouseButtonCallback", "InitWindow")));
            }
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>The symbols found, in order, or that the image was refused.</summary>
    private static string Answer(Func<Dictionary<string, ulong>> read)
    {
        try
        {
            return string.Join(",", read().OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}"));
        }
        catch (InvalidDataException)
        {
            return "refused";
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void DamagedLibrariesGiveAClearErrorOrAnAnswerNeverACrash(int seed)
    {
        string? path = RaylibOnLinux();
        byte[] original = path is null ? new byte[4096] : File.ReadAllBytes(path);
        var random = new Random(seed);
        for (int round = 0; round < 40; round++)
        {
            byte[] image = (round % 3) switch
            {
                // Headers: where the tables are and how big.
                0 => random.Overwrite(original, 6, within: 64),
                1 => random.Overwrite(original, 64),
                _ => random.CutShort(original),
            };
            try
            {
                ElfFunctionSymbols.Read(image, "glfwSetMouseButtonCallback", "InitWindow");
            }
            catch (InvalidDataException e)
            {
                Assert.False(string.IsNullOrWhiteSpace(e.Message));
            }
        }
    }
}
