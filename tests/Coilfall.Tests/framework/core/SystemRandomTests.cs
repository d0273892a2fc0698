using QV;

namespace Orvel.Coilfall.Tests.Framework.Core;

/// <summary>The IVs' random source: fresh bytes every draw, spread over every value, whatever the length.</summary>
public sealed class SystemRandomTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(16)]
    [InlineData(65536)]
    public void EveryDrawIsFreshAndOfTheLengthAsked(int length)
    {
        byte[] first = SystemRandom.GetBytes(length);
        byte[] second = SystemRandom.GetBytes(length);
        Assert.Equal(length, first.Length);
        Assert.Equal(length, second.Length);
        if (length >= 16)
        {
            Assert.NotEqual(first, second);
        }
    }

    [Fact]
    public void EveryByteValueTurnsUpAboutAsOftenAsTheOthers()
    {
        byte[] bytes = SystemRandom.GetBytes(256 * 1024);
        int[] counts = new int[256];
        foreach (byte b in bytes)
        {
            counts[b]++;
        }
        // 1,024 expected for each value; a source of zeros, a repeated block or a narrow range fails at once.
        Assert.All(counts, c => Assert.InRange(c, 800, 1250));
    }
}
