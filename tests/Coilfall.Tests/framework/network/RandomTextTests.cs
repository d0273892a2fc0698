using Coilfall.Tools.ApiServer;

namespace Orvel.Coilfall.Tests.Framework.Network;

/// <summary>The server's user ids, passwords and shared keys: right length, only their alphabet, no character favoured.</summary>
public sealed class RandomTextTests
{
    /// <summary>An alphabet of <paramref name="size"/> distinct characters.</summary>
    private static string Alphabet(int size) => size switch
    {
        10 => RandomText.Digits,
        62 => RandomText.Letters,
        _ => new string(Enumerable.Range(0, size).Select(i => (char)(0x100 + i)).ToArray()),
    };

    /// <summary>
    /// Sizes where the bytes divide evenly (1, 256) and where they do not (10, 62, 200: a byte above
    /// the last whole multiple must be drawn again, or the first characters come up more often);
    /// lengths that need the drawn bytes refilled once or many times.
    /// </summary>
    [Theory]
    [InlineData(10, 16)]
    [InlineData(62, 40)]
    [InlineData(62, 1000)]
    [InlineData(200, 24)]
    [InlineData(256, 64)]
    [InlineData(1, 7)]
    public void EveryCharacterOfTheAlphabetComesUpEquallyOften(int size, int length)
    {
        string alphabet = Alphabet(size);
        var counts = new Dictionary<char, int>();
        int texts = Math.Max(1, 600_000 / length);
        for (int t = 0; t < texts; t++)
        {
            string text = RandomText.Draw(length, alphabet);
            Assert.Equal(length, text.Length);
            foreach (char c in text)
            {
                Assert.Contains(c, alphabet);
                counts[c] = counts.GetValueOrDefault(c) + 1;
            }
        }
        // 600,000 characters: even at 256 characters one count's spread is about 1.6 % of its mean, so
        // 10 % is far outside chance, while a favoured character (the fault) is off by 20 % or more.
        double mean = (double)texts * length / size;
        Assert.Equal(size, counts.Count);
        Assert.All(counts, pair => Assert.InRange(pair.Value, mean * 0.9, mean * 1.1));
    }

    [Fact]
    public void ALongTextNeverRepeatsTheBytesItDrewBefore()
    {
        // Every refill must bring new bytes: a text that repeats a run of 32 characters has reused them.
        string text = RandomText.Draw(4096, RandomText.Letters);
        for (int start = 32; start + 32 <= text.Length; start += 32)
        {
            Assert.DoesNotContain(text.Substring(start, 32), text[..start], StringComparison.Ordinal);
        }
        Assert.NotEqual(RandomText.Draw(40, RandomText.Letters), RandomText.Draw(40, RandomText.Letters));
        Assert.Equal("", RandomText.Draw(0, RandomText.Digits));
    }
}
