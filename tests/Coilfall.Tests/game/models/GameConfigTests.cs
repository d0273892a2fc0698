using Coilfall.Engine.Diagnostics;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.Game.Models;

/// <summary>The game configuration refuses, when it loads, values that would leave the game unplayable.</summary>
[Collection("Global state")]
public sealed class GameConfigTests : IDisposable
{
    private readonly GameTestContext context = new();

    public void Dispose() => context.Dispose();

    public static TheoryData<string, string> Unplayable => new()
    {
        { "\"Cube\": { \"EraseCountPerFrame\": 0 }", "Cube.EraseCountPerFrame must be at least 1, not 0" },
        { "\"Cube\": { \"EraseDuration\": -1 }", "Cube.EraseDuration must be 0 seconds or more, not -1" },
        { "\"Cube\": { \"Size\": 0 }", "Cube.Size must be above 0, not 0" },
        { "\"Magnet\": { \"Speed\": 0 }", "Magnet.Speed must be above 0, not 0" },
        { "\"Stage\": { \"Count\": 0 }", "Stage.Count must be at least 1, not 0" },
        { "\"Stage\": { \"Count\": 51 }", "Stage.Count is 51, but there is no stage file for stage 51 (Stage/Stage051)" },
        { "\"Cube\": null", "Cube is null" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void UnplayableValuesAreRefusedNamingTheField(string sections, string message)
    {
        context.UseGameConfig(sections);
        var error = Assert.Throws<InvalidDataException>(() => GameConfig.Instance);
        Assert.Equal("the configuration GameConfig is refused: " + message, error.Message);
    }

    [Theory]
    [InlineData("\"Stage\": { \"Count\": 50 }, \"Cube\": { \"EraseCountPerFrame\": 1, \"EraseDuration\": 0 }")]
    [InlineData("\"Stage\": { \"Count\": 1 }, \"Ad\": { \"InterstitialInterval\": 0 }")]
    public void TheLimitsThemselvesArePlayable(string sections)
    {
        context.UseGameConfig(sections);
        Assert.NotNull(GameConfig.Instance);
    }

    [Theory]
    [InlineData("{ \"Cube\": { \"Offset\": 0.05, ", "line 1, byte 29")]
    [InlineData("{ \"Cube\": { \"EraseCountPerFrame\": \"five\" } }", "line 1, byte")]
    [InlineData("", "line 1, byte 1")]
    public void AMalformedConfigurationGivesOneMessageWithItsPosition(string json, string position)
    {
        context.OverrideResource(GameConfig.ConfigName, json);
        var logged = new List<string>();
        void Listen(LogLevel level, string message) => logged.Add(message);
        EngineLog.MessageLogged += Listen;
        try
        {
            var error = Assert.Throws<InvalidDataException>(() => GameConfig.Instance);
            Assert.StartsWith("the configuration GameConfig (content/Resources/GameConfig.json) is not valid at " + position, error.Message);
            Assert.DoesNotContain("missing", error.Message);
        }
        finally
        {
            EngineLog.MessageLogged -= Listen;
        }
        Assert.Empty(logged);
    }

    [Fact]
    public void RandomlyDamagedConfigurationsLoadOrAreRefusedWithAnInvalidDataError()
    {
        string shipped = File.ReadAllText(global::Coilfall.Engine.Resources.AppResources.PathOf(GameConfig.ConfigName));
        var random = new Random(5);
        for (int round = 0; round < 200; round++)
        {
            char[] text = shipped.ToCharArray();
            int cut = random.Next(text.Length + 1);
            for (int flips = random.Next(0, 3); flips > 0; flips--)
            {
                text[random.Next(text.Length)] = "0-9.,:{}\"e "[random.Next(11)];
            }
            context.OverrideResource(GameConfig.ConfigName, new string(text, 0, random.Next(2) == 0 ? cut : text.Length));
            try
            {
                Assert.NotNull(GameConfig.Instance);
            }
            catch (InvalidDataException error)
            {
                Assert.StartsWith("the configuration GameConfig ", error.Message);
            }
        }
    }
}
