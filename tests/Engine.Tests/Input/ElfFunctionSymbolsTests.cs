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
