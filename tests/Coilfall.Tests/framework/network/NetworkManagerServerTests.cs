using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Resources;
using Coilfall.Engine.Storage;
using Coilfall.Engine.Web;
using Coilfall.Tools.ApiServer;
using Orvel.Coilfall.Tests.Support;
using QV;
using QV.Network;
using R3;

namespace Orvel.Coilfall.Tests.Framework.Network;

/// <summary>The network manager against the real API server over TCP.</summary>
[Collection("Global state")]
public sealed class NetworkManagerServerTests
{
    /// <summary>What a command's stream reported.</summary>
    private sealed class Outcome<T> where T : CommandBase
    {
        public T? Value;
        public NetworkException? Error;
        public bool Completed;

        public bool Ended => Completed || Error is not null;

        public static Outcome<T> Of(T command)
        {
            var outcome = new Outcome<T>();
            command.OnRequestAsObservable().Subscribe(
                v => outcome.Value = v,
                result =>
                {
                    if (result.Exception is NetworkException e)
                    {
                        outcome.Error = e;
                    }
                    else
                    {
                        outcome.Completed = true;
                    }
                });
            return outcome;
        }
    }

    private static Outcome<T> Run<T>(NetworkTestWorld world, T command) where T : CommandBase
    {
        Outcome<T> outcome = Outcome<T>.Of(command);
        Assert.True(world.StepUntil(() => outcome.Ended), $"{command.ApiName} did not end");
        return outcome;
    }

    [Fact]
    public void FirstLaunchEntersAndLogsInThenASecondLaunchLogsInWithTheStoredCredentials()
    {
        using NetworkTestWorld world = NetworkTestWorld.Start();
        Assert.False(NetworkManager.IsEntry);

        Outcome<UserEntry> entry = Run(world, new UserEntry());
        Assert.Null(entry.Error);
        Assert.True(NetworkManager.IsEntry);
        string uid = NetworkManager.SaveData!.UserId;

        Outcome<UserLogin> login = Run(world, new UserLogin());
        Assert.Null(login.Error);
        NetworkActivity activity = NetworkManager.Instance!.Activity;
        Assert.False(string.IsNullOrEmpty(activity.SessionId));
        Assert.Equal(40, activity.SharedKey.Length);
        Assert.NotEqual(NetworkTestWorld.InitialKey, activity.SharedKey);
        Assert.Equal(world.Server.SessionKey(activity.SessionId!), activity.SharedKey);
        Assert.True(activity.TimeStamp > 0);

        // The next request carries the session id and is signed and encrypted with the new key.
        Outcome<GateOpen> gate = Run(world, new GateOpen());
        Assert.Null(gate.Error);
        Assert.Equal("1", gate.Value!.ResponseData!.ResVer);
        HandledRequest[] handled = world.Server.Handled.ToArray();
        Assert.Equal(["user/entry", "user/login", "gate/open"], handled.Select(h => h.Api));
        Assert.Equal([false, false, true], handled.Select(h => h.HadSessionId));
        Assert.True(handled[2].UsedSessionKey);

        // Second launch: the credentials come back from the save entry and log in again.
        world.Launch();
        NetworkSaveData stored = NetworkSaveData.Load();
        Assert.Equal(uid, stored.UserId);
        Assert.True(stored.IsEntry);
        Outcome<UserLogin> again = Run(world, new UserLogin());
        Assert.Null(again.Error);
        Assert.Equal(1, world.Server.Users.Count());
        Assert.False(handled.Length < 3);
    }

    public static TheoryData<ServerFault, int, ClientErrorType, ErrorLevel, int> Misbehaviours => new()
    {
        // fault, forced result code, client error type, level, times sent with RetryCount 2
        { ServerFault.Delay, 0, ClientErrorType.Timeout, ErrorLevel.Warning, 3 },
        { ServerFault.ResultCode, 10001, ClientErrorType.None, ErrorLevel.Warning, 3 },
        { ServerFault.ResultCode, 20001, ClientErrorType.None, ErrorLevel.Critical, 1 },
        { ServerFault.ResultCode, 50001, ClientErrorType.None, ErrorLevel.Maintenance, 1 },
        { ServerFault.ResultCode, 80001, ClientErrorType.None, ErrorLevel.BreakSharedKey, 1 },
        { ServerFault.ResultCode, 90001, ClientErrorType.None, ErrorLevel.AccountNotFound, 1 },
        { ServerFault.ResultCode, 42, ClientErrorType.Unknown, ErrorLevel.Critical, 1 },
        { ServerFault.WrongHash, 0, ClientErrorType.InvalidResponseHash, ErrorLevel.Critical, 1 },
        { ServerFault.MissingHash, 0, ClientErrorType.InvalidResponseHash, ErrorLevel.Critical, 1 },
        { ServerFault.MissingResult, 0, ClientErrorType.InvalidResponseHeader, ErrorLevel.Critical, 1 },
        { ServerFault.TruncatedBody, 0, ClientErrorType.FailedDecompress, ErrorLevel.Critical, 1 },
        { ServerFault.Http500, 0, ClientErrorType.InvalidResponseHash, ErrorLevel.Critical, 1 },
        { ServerFault.DropConnection, 0, ClientErrorType.Unknown, ErrorLevel.Critical, 1 },
    };

    [Theory]
    [MemberData(nameof(Misbehaviours))]
    public void EveryMisbehaviourEndsInItsErrorAndIsRetriedOnlyAtWarningLevel(ServerFault fault, int code, ClientErrorType type, ErrorLevel level, int sends)
    {
        using NetworkTestWorld world = NetworkTestWorld.Start(timeoutSeconds: 0.25f, retryCount: 2);
        world.Server.Faults.ResultCode = code;
        world.Server.Faults.DelayMilliseconds = 10_000;
        world.Server.Faults.Set(fault);

        Outcome<GateOpen> outcome = Run(world, new GateOpen());

        Assert.NotNull(outcome.Error);
        Assert.Equal((type, level), (outcome.Error!.ClientErrorType, outcome.Error.ErrorLevel));
        Assert.Equal(sends, world.Server.Received);
        Assert.False(NetworkManager.IsLoading);
        Assert.False(NetworkManager.IsConnection);
        if (fault == ServerFault.ResultCode)
        {
            // The body was still decoded (with the initial key at BreakSharedKey), so the server's message travels along.
            Assert.Equal($"result {code} as told", outcome.Error.Message);
            Assert.Equal(code, outcome.Error.ErrorId);
        }
    }

    /// <summary>A command whose endpoint cannot be named: its request can never be formed.</summary>
    private sealed class Nameless : CommandBase<GateOpen.RequestBody, GateOpen.ResponseBody>
    {
        public override string ApiName => throw new InvalidOperationException("this command has no endpoint");
    }

    [Fact]
    public void ACommandWhoseExchangeCannotStartEndsWithAnErrorAndTheQueueMovesOn()
    {
        using NetworkTestWorld world = NetworkTestWorld.Start();
        Outcome<Nameless> broken = Outcome<Nameless>.Of(new Nameless());
        Outcome<GateOpen> next = Outcome<GateOpen>.Of(new GateOpen());

        Assert.True(world.StepUntil(() => broken.Ended && next.Ended, maxFrames: 20), "the queue stayed frozen behind the broken command");

        Assert.Equal((ClientErrorType.Unknown, ErrorLevel.Critical), (broken.Error!.ClientErrorType, broken.Error.ErrorLevel));
        Assert.Null(next.Error);
        Assert.Equal(1, world.Server.Received);
        Assert.False(NetworkManager.IsConnection);
    }

    [Fact]
    public void AConfigurationWithABadTimeOutIsRefusedAtStartAndEveryCommandStillGetsAnAnswer()
    {
        using NetworkTestWorld world = NetworkTestWorld.Start();
        NetworkTestWorld.UseConfig(-1f, 0, connect: true, "Http", "127.0.0.1:" + world.Server.BaseAddress.Port);

        InvalidDataException refused = Assert.Throws<InvalidDataException>(world.Launch);
        Assert.Contains("timeoutSeconds", refused.Message, StringComparison.Ordinal);

        Outcome<GateOpen> gate = Outcome<GateOpen>.Of(new GateOpen());
        Assert.True(world.StepUntil(() => gate.Ended, maxFrames: 5), "the command was never answered");
        Assert.Equal(ClientErrorType.Unknown, gate.Error!.ClientErrorType);
        Assert.Equal(0, world.Server.Received);
    }

    /// <summary>Every entry of the manager, each under every configuration that cannot be used.</summary>
    public static TheoryData<string, string> EntriesUnderAnUnusableConfiguration()
    {
        var cases = new TheoryData<string, string>();
        foreach (string config in new[] { "a refused time-out", "no row for its environment" })
        {
            foreach (string entry in new[] { "log out", "refresh the session", "refresh before the start", "reset" })
            {
                cases.Add(config, entry);
            }
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(EntriesUnderAnUnusableConfiguration))]
    public void WithAConfigurationThatCannotBeUsedNoEntryThrowsAndCommandsEndWithAnError(string config, string entry)
    {
        using NetworkTestWorld world = NetworkTestWorld.Start();
        string host = "127.0.0.1:" + world.Server.BaseAddress.Port;
        if (config == "a refused time-out")
        {
            NetworkTestWorld.UseConfig(-1f, 0, connect: true, "Http", host);
        }
        else
        {
            // A row, but for another environment than the one named.
            AppResources.Override(NetworkConfig.ConfigName,
                $$"""{ "isConnectServer": true, "networkType": "Test", "settingList": [ { "networkType": "Dev", "protocolType": "Http", "hostName": "{{host}}", "initialSharedKey": "k" } ], "timeoutSeconds": 5, "retryCount": 0 }""");
        }
        if (entry == "refresh before the start")
        {
            world.StartEngine();
        }
        else
        {
            // The start step is where the configuration is refused, naming why.
            Exception refused = Assert.ThrowsAny<Exception>(world.Launch);
            Assert.True(refused is InvalidDataException or InvalidOperationException, refused.ToString());
        }

        Exception? thrown = Record.Exception(() =>
        {
            switch (entry)
            {
                case "log out":
                    NetworkManager.LogOut();
                    break;
                case "reset":
                    NetworkManager.Reset();
                    break;
                default:
                    NetworkActivity activity = NetworkManager.RefreshActivity();
                    Assert.Same(NetworkManager.Instance!.Activity, activity);
                    Assert.Null(activity.SessionId);
                    break;
            }
        });
        Assert.Null(thrown);

        // The manager runs, and what is played now ends with an error without reaching the server.
        Outcome<GateOpen> gate = Outcome<GateOpen>.Of(new GateOpen());
        Exception? stepping = Record.Exception(() => Assert.True(world.StepUntil(() => gate.Ended, maxFrames: 5), "the command was never answered"));
        Assert.Null(stepping);
        Assert.Equal(ClientErrorType.Unknown, gate.Error!.ClientErrorType);
        Assert.Empty(NetworkManager.Queue);
        Assert.Equal(0, world.Server.Received);
    }

    [Fact]
    public void AResetDropsTheCommandInFlightWithoutAnAnswerAndTheQueueGoesOnUnderTheNewIdentity()
    {
        using NetworkTestWorld world = NetworkTestWorld.Start(timeoutSeconds: 10f, retryCount: 0);
        world.Server.Faults.DelayMilliseconds = 200;
        world.Server.Faults.Set(ServerFault.Delay, 1);
        Outcome<GateOpen> dropped = Outcome<GateOpen>.Of(new GateOpen());
        Outcome<UserEntry> waiting = Outcome<UserEntry>.Of(new UserEntry());
        Assert.True(world.StepUntil(() => NetworkManager.CurrentExchange is not null, maxFrames: 5));
        HttpExchange inFlight = NetworkManager.CurrentExchange!;
        string before = NetworkManager.SaveData!.UUID;

        NetworkManager.Reset();

        Assert.Equal([typeof(UserEntry)], NetworkManager.Queue.Select(c => c.GetType()));
        Assert.False(NetworkManager.IsConnection);
        // The dropped command's answer still arrives; nobody hears it.
        Assert.True(inFlight.Wait(TimeSpan.FromSeconds(20)));
        world.Settle();
        Assert.False(dropped.Ended || dropped.Value is not null, "the dropped command was answered");
        Assert.Null(waiting.Error);
        Assert.True(NetworkManager.IsEntry);
        Assert.NotEqual(before, NetworkManager.SaveData!.UUID);
        Assert.Equal(2, world.Server.Received);
    }

    [Fact]
    public void AnUnknownSessionBreaksTheSharedKeyAndTheNextRequestStartsOverWithTheInitialKey()
    {
        using NetworkTestWorld world = NetworkTestWorld.Start();
        Run(world, new UserEntry());
        Run(world, new UserLogin());
        world.Server.ForgetSessions();

        Outcome<GateOpen> broken = Run(world, new GateOpen());
        Assert.Equal(ErrorLevel.BreakSharedKey, broken.Error!.ErrorLevel);
        Assert.Equal(ServerErrorIds.UnknownSession, broken.Error.ErrorId);
        Assert.Null(NetworkManager.Instance!.Activity.SessionId);
        Assert.Equal(NetworkTestWorld.InitialKey, NetworkManager.Instance.Activity.SharedKey);

        Outcome<GateOpen> fresh = Run(world, new GateOpen());
        Assert.Null(fresh.Error);
        Assert.False(world.Server.Handled.Last().HadSessionId);
    }

    [Fact]
    public void AfterLogOutRequestsGoWithoutSessionUnderTheInitialKey()
    {
        using NetworkTestWorld world = NetworkTestWorld.Start();
        Run(world, new UserEntry());
        Run(world, new UserLogin());
        NetworkManager.LogOut();

        Outcome<GateOpen> gate = Run(world, new GateOpen());
        Assert.Null(gate.Error);
        HandledRequest last = world.Server.Handled.Last();
        Assert.False(last.HadSessionId);
        Assert.False(last.UsedSessionKey);
    }

    [Fact]
    public void CommandsPlayedInOneFrameAreSentInOrderAndACriticalErrorWithoutHandlerLetsTheQueueGoOn()
    {
        using NetworkTestWorld world = NetworkTestWorld.Start();
        world.Server.Faults.ResultCode = 20001;
        world.Server.Faults.Set(ServerFault.ResultCode, 1);
        var heard = new List<string>();
        var first = new GateOpen();
        var second = new UserEntry();
#pragma warning disable CS0618
        first.Play(() => heard.Add("first ok"), e => heard.Add("first " + e.ErrorId));
        second.Play(() => heard.Add("second ok"), e => heard.Add("second " + e.ErrorId));
#pragma warning restore CS0618

        world.Settle();

        Assert.Equal(["first 20001", "second ok"], heard);
        Assert.Equal(["gate/open", "user/entry"], world.Server.Handled.Select(h => h.Api));
    }

    [Fact]
    public void AnInterruptEndsEveryQueuedCommandWithItsCriticalCallbackAndLogsOut()
    {
        using NetworkTestWorld world = NetworkTestWorld.Start();
        world.Server.Faults.ResultCode = 20001;
        world.Server.Faults.Set(ServerFault.ResultCode, 1);
        NetworkErrorHandler.CriticalHandler += (_, _, _, interrupt) => interrupt();
        Outcome<GateOpen> first = Outcome<GateOpen>.Of(new GateOpen());
        var secondHeard = new List<string>();
        var second = new UserEntry();
#pragma warning disable CS0618
        second.Play(() => secondHeard.Add("ok"), _ => secondHeard.Add("error"));
#pragma warning restore CS0618

        world.Settle();

        Assert.True(first.Completed);
        Assert.Null(first.Value);
        Assert.Null(first.Error);
        Assert.Empty(secondHeard);
        Assert.Equal(1, world.Server.Received);
        Assert.Null(NetworkManager.Instance!.Activity.SessionId);
    }

    [Fact]
    public void AHandlerThatHasNotDecidedKeepsTheQueueWaiting()
    {
        using NetworkTestWorld world = NetworkTestWorld.Start();
        world.Server.Faults.ResultCode = 20001;
        world.Server.Faults.Set(ServerFault.ResultCode, 1);
        Action? decide = null;
        NetworkErrorHandler.CriticalHandler += (_, _, next, _) => decide = next;
        Outcome<GateOpen> first = Outcome<GateOpen>.Of(new GateOpen());
        Outcome<UserEntry> second = Outcome<UserEntry>.Of(new UserEntry());

        Assert.True(world.StepUntil(() => decide is not null));
        world.StepUntil(() => false, 10);
        Assert.Equal(1, world.Server.Received);
        Assert.True(NetworkManager.IsConnection);

        decide!();
        world.Settle();
        Assert.Equal(20001, first.Error!.ErrorId);
        Assert.NotNull(second.Value);
    }

    [Fact]
    public void CredentialsAreStoredOnlyWhenBothArrive()
    {
        using NetworkTestWorld world = NetworkTestWorld.Start();
        world.Server.Faults.Set(ServerFault.UserIdOnly, 1);
        Assert.Null(Run(world, new UserEntry()).Error);
        Assert.Equal(("", ""), (NetworkManager.SaveData!.UserId, NetworkManager.SaveData.Password));

        // A login before any entry sends empty credentials, which the server does not know.
        Outcome<UserLogin> login = Run(world, new UserLogin());
        Assert.Equal((ErrorLevel.AccountNotFound, ServerErrorIds.UnknownCredentials), (login.Error!.ErrorLevel, login.Error.ErrorId));
        Assert.Contains("\"uid\":\"\",\"pwd\":\"\"", NetworkLog.Output);
    }

    [Fact]
    public void TheIdentityRecordKeepsItsUuidAcrossLaunchesAndResetDrawsANewOne()
    {
        using NetworkTestWorld world = NetworkTestWorld.Start();
        string first = NetworkManager.SaveData!.UUID;
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", first);
        Assert.True(KeyValueStore.Default.HasKey(NetworkSaveData.EntryName));

        world.Launch();
        Assert.Equal(first, NetworkManager.SaveData!.UUID);
        Run(world, new UserEntry());
        Assert.True(NetworkManager.IsEntry);

        NetworkManager.Reset();
        Assert.NotEqual(first, NetworkManager.SaveData!.UUID);
        Assert.False(NetworkManager.IsEntry);
        Assert.Equal(NetworkManager.SaveData.UUID, NetworkSaveData.Load().UUID);
    }

    [Fact]
    public void EachSubscriptionQueuesTheCommandAgainAndOnlyTheLatestHearsTheOutcome()
    {
        using NetworkTestWorld world = NetworkTestWorld.Start();
        var command = new GateOpen();
        Outcome<GateOpen> first = Outcome<GateOpen>.Of(command);
        Outcome<GateOpen> second = Outcome<GateOpen>.Of(command);

        world.Settle();

        Assert.Equal(2, world.Server.Received);
        Assert.Null(first.Value);
        Assert.Same(command, second.Value);
        Assert.True(second.Completed);
    }

    [Fact]
    public void DisposingASubscriptionEndsItAtOnceWhileTheCallStillRuns()
    {
        using NetworkTestWorld world = NetworkTestWorld.Start();
        var command = new GateOpen();
        bool completed = false;
        GateOpen? value = null;
        IDisposable subscription = command.OnRequestAsObservable().Subscribe(v => value = v, _ => completed = true);

        subscription.Dispose();
        world.Settle();

        // The reactive library ends a disposed subscriber silently: it hears neither the value nor a completion.
        Assert.False(completed);
        Assert.Equal(1, world.Server.Received);
        Assert.Null(value);
        Assert.Equal("1", command.ResponseData!.ResVer);
    }

    [Fact]
    public void OfflineModeSucceedsOnTheNextFrameWithoutARequest()
    {
        using NetworkTestWorld world = NetworkTestWorld.Start(connect: false);
        long? told = null;
        NetworkManager.TimeEvent += t => told = t;
        var heard = new List<long>();
        var command = new GateOpen();
#pragma warning disable CS0618
        command.Play(() => heard.Add(world.Host.Runtime.Clock.FrameCount), _ => heard.Add(-1));
#pragma warning restore CS0618
        long played = world.Host.Runtime.Clock.FrameCount;

        world.Host.Step(3);

        Assert.Equal([played + 1], heard);
        Assert.Equal(0, told);
        Assert.Equal(0, world.Server.Received);
        Assert.Empty(NetworkLog.LogIndexes);
    }

    [Fact]
    public void NoLogOfALoginHoldsThePasswordTheSessionIdOrASharedKey()
    {
        var engineLines = new List<string>();
        void Collect(LogLevel level, string line) => engineLines.Add(line);
        EngineLog.MessageLogged += Collect;
        try
        {
            using NetworkTestWorld world = NetworkTestWorld.Start();
            Run(world, new UserEntry());
            Run(world, new UserLogin());
            Run(world, new GateOpen());
            NetworkActivity activity = NetworkManager.Instance!.Activity;
            string[] secrets = [NetworkManager.SaveData!.Password, activity.SessionId!, activity.SharedKey, NetworkTestWorld.InitialKey];

            world.Server.FlushLog();
            Assert.Contains(world.ServerLog, line => line.Contains("POST user/login sid=- -> 0", StringComparison.Ordinal));
            string networkLog = NetworkLog.Output;
            Assert.Contains("Request: ", networkLog);
            Assert.Contains("\"pwd\":\"" + NetworkLog.Mask + "\"", networkLog);
            Assert.Contains("sid: " + NetworkLog.Mask, networkLog);
            string[] logs = [networkLog, BasicLogText(), string.Join("\n", engineLines), string.Join("\n", world.ServerLog)];
            foreach (string log in logs)
            {
                foreach (string secret in secrets)
                {
                    Assert.DoesNotContain(secret, log);
                }
            }
        }
        finally
        {
            EngineLog.MessageLogged -= Collect;
        }
    }

    [Fact]
    public void HttpsChecksCertificatesAndWorksWithAnExplicitlyTrustedOne()
    {
        using X509Certificate2 certificate = TestCertificate();
        using NetworkTestWorld world = NetworkTestWorld.Start(certificate: certificate);
        Assert.StartsWith("https://127.0.0.1:", NetworkManager.BaseApiUrl.ToLowerInvariant());

        Outcome<GateOpen> refused = Run(world, new GateOpen());
        Assert.Contains("RemoteCertificate", NetworkLog.Output);
        Assert.Equal((ClientErrorType.Unknown, ErrorLevel.Critical), (refused.Error!.ClientErrorType, refused.Error.ErrorLevel));
        Assert.Contains("SSL", NetworkLog.Output, StringComparison.OrdinalIgnoreCase);
        Assert.Empty(world.Server.Handled);

        using X509Certificate2 publicPart = X509CertificateLoader.LoadCertificate(certificate.RawData);
        HttpExchange.TrustRootCertificate(publicPart);
        Outcome<GateOpen> trusted = Run(world, new GateOpen());
        Assert.Null(trusted.Error);
    }

    private static string BasicLogText() =>
        (typeof(QVDebug).GetProperty("BasicLogObject", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null) as QVDebug)!.LogString;

    /// <summary>A self-signed certificate for 127.0.0.1, with its private key, as Kestrel needs it.</summary>
    private static X509Certificate2 TestCertificate()
    {
        using RSA key = RSA.Create(2048);
        var request = new CertificateRequest("CN=Coilfall test server", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using X509Certificate2 created = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        return X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pfx), null);
    }
}
