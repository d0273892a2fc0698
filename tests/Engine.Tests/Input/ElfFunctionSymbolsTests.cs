using Coilfall.Engine.Input;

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
            byte[] image = (byte[])original.Clone();
            switch (round % 3)
            {
                case 0:
                    // Headers: where the tables are and how big.
                    for (int k = 0; k < 6; k++)
                    {
                        image[random.Next(0, 64)] = (byte)random.Next(256);
                    }
                    break;
                case 1:
                    for (int k = 0; k < 64; k++)
                    {
                        image[random.Next(image.Length)] = (byte)random.Next(256);
                    }
                    break;
                default:
                    Array.Resize(ref image, random.Next(0, image.Length));
                    break;
            }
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
