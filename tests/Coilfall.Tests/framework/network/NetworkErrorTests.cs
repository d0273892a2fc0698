using QV.Network;

namespace Orvel.Coilfall.Tests.Framework.Network;

/// <summary>Error levels from server ids and client types, routing to the handlers, and the per-command logs.</summary>
[Collection("Global state")]
public sealed class NetworkErrorTests : IDisposable
{
    // A debug build: the network logs are written only there.
    private readonly IDisposable debugBuild = NetworkFixtures.BuildMode(debug: true);

    public NetworkErrorTests() => NetworkLog.Clear();

    public void Dispose()
    {
        debugBuild.Dispose();
        NetworkLog.Clear();
    }

    [Theory]
    [InlineData(10000, ErrorLevel.Warning, ClientErrorType.None)]
    [InlineData(19999, ErrorLevel.Warning, ClientErrorType.None)]
    [InlineData(20001, ErrorLevel.Critical, ClientErrorType.None)]
    [InlineData(50003, ErrorLevel.Maintenance, ClientErrorType.None)]
    [InlineData(80001, ErrorLevel.BreakSharedKey, ClientErrorType.None)]
    [InlineData(99999, ErrorLevel.AccountNotFound, ClientErrorType.None)]
    [InlineData(9999, ErrorLevel.Critical, ClientErrorType.Unknown)]
    [InlineData(-9999, ErrorLevel.Critical, ClientErrorType.Unknown)]
    [InlineData(0, ErrorLevel.Critical, ClientErrorType.Unknown)]
    [InlineData(-10000, (ErrorLevel)(-1), ClientErrorType.None)]
    [InlineData(100000, (ErrorLevel)10, ClientErrorType.None)]
    public void AServerIdsTenThousandsDigitIsItsLevel(int id, ErrorLevel level, ClientErrorType type)
    {
        var error = new NetworkException(id);
        Assert.Equal((level, type, id, ""), (error.ErrorLevel, error.ClientErrorType, error.ErrorId, error.Message));
    }

    [Theory]
    [InlineData(ClientErrorType.Timeout, ErrorLevel.Warning)]
    [InlineData(ClientErrorType.WWW, ErrorLevel.Warning)]
    [InlineData(ClientErrorType.FailedDecrypt, ErrorLevel.Critical)]
    [InlineData(ClientErrorType.Unknown, ErrorLevel.Critical)]
    public void AClientTypeGivesItsLevelAndWritesItsNameToTheCurrentLog(ClientErrorType type, ErrorLevel level)
    {
        NetworkLog.Start(new GateOpen());
        var error = new NetworkException(type);
        Assert.Equal((level, (int)type, ""), (error.ErrorLevel, error.ErrorId, error.Message));
        Assert.Contains("<color=red>" + type + "</color>", NetworkLog.GetLog("gate/open"));

        var plain = new NetworkException();
        Assert.Equal((ErrorLevel.None, ClientErrorType.Unknown, -1), (plain.ErrorLevel, plain.ClientErrorType, plain.ErrorId));
    }

    public static TheoryData<int, string> Routes => new()
    {
        { 20001, "critical" },
        { 50001, "maintenance" },
        { 80001, "break" },
        { 10001, "warning" },
        { -10000, "warning" },
        { 100000, "warning" },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void EachLevelGoesToItsHandlersAndANamelessLevelToTheWarningOnes(int id, string expected)
    {
        var heard = new List<string>();
        NetworkErrorHandler.CriticalHandler += (_, _, _, _) => heard.Add("critical");
        NetworkErrorHandler.MaintenanceHandler += (_, _, _, _) => heard.Add("maintenance");
        NetworkErrorHandler.BreakSharedKeyHandler += (_, _, _, _) => heard.Add("break");
        NetworkErrorHandler.WarningHandler += (_, _, _, _) => heard.Add("warning");

        NetworkErrorHandler.Analyze(new GateOpen(), new NetworkException(id), () => heard.Add("next"), () => heard.Add("interrupt"));

        Assert.Equal([expected], heard);
    }

    [Fact]
    public void WithoutAHandlerTheNextStepRunsAtOnceAndTwoHandlersShareTheContinuations()
    {
        int next = 0;
        NetworkErrorHandler.Analyze(new GateOpen(), new NetworkException(30001), () => next++, () => { });
        Assert.Equal(1, next);

        var continuations = new List<Action>();
        NetworkErrorHandler.BanHandler += (_, _, n, i) => continuations.Add(n);
        NetworkErrorHandler.BanHandler += (_, _, n, i) => continuations.Add(n);
        Action nextStep = () => next++;
        NetworkErrorHandler.Analyze(new GateOpen(), new NetworkException(60001), nextStep, () => { });
        Assert.Equal(1, next);
        Assert.Equal([nextStep, nextStep], continuations);
    }

    [Fact]
    public void LogsAreKeptPerCommandAndWritesWithoutACurrentLogAreDropped()
    {
        NetworkLog.Add("dropped");
        Assert.Empty(NetworkLog.LogIndexes);
        NetworkLog.Start(new GateOpen());
        NetworkLog.Add("one");
        NetworkLog.Start(new UserEntry());
        NetworkLog.Format("{0}-{1}", "two", 2);
        NetworkLog.Start(new GateOpen());
        NetworkLog.Add("three");

        Assert.Equal(["gate/open", "user/entry", "gate/open"], NetworkLog.LogIndexes);
        Assert.Contains("one", NetworkLog.GetLog("gate/open"));
        Assert.DoesNotContain("three", NetworkLog.GetLog("gate/open"));
        Assert.Contains("two-2", NetworkLog.GetLog("user/entry"));
        Assert.Equal("", NetworkLog.GetLog("user/login"));

        NetworkLog.Clear();
        NetworkLog.Add("after");
        Assert.Empty(NetworkLog.LogIndexes);
        Assert.Equal("", NetworkLog.Output);
    }

    [Fact]
    public void MaskingHidesSecretValuesAtAnyDepthAndKeepsTheirNames()
    {
        string masked = NetworkLog.MaskJson("""{"data":{"sessionid":"S","shared_key":"K","uid":"7","pwd":"P","list":[{"password":"Q"}]},"message":""}""" + "\0\0");
        Assert.Equal("""{"data":{"sessionid":"********","shared_key":"********","uid":"7","pwd":"********","list":[{"password":"********"}]},"message":""}""", masked);
        Assert.Equal("[unreadable JSON, 5 characters]", NetworkLog.MaskJson("pwd=P"));
        Assert.Equal(NetworkLog.Mask, NetworkLog.MaskHeader("sid", "abc"));
        Assert.Equal("gzip", NetworkLog.MaskHeader("Accept-Encoding", "gzip"));
    }
}
