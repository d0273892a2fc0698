using System.Globalization;
using Coilfall.Engine;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Reactive;
using Coilfall.Engine.Resources;
using Coilfall.Engine.Web;
using R3;

namespace QV.Network;

/// <summary>
/// The framework's API client: queues commands and sends them one at a time over HTTP POST,
/// retries warnings, hands outcomes to the commands' callbacks and the error handlers, keeps the
/// session in a <see cref="NetworkActivity"/> and the device's identity in <see cref="NetworkSaveData"/>.
/// It starts by itself once the first scene has loaded.
/// </summary>
public sealed class NetworkManager : SingletonBehaviour<NetworkManager>
{
    private static readonly List<CommandBase> commandList = new();
    private static NetworkConfig? config;
    private static string? clientVersion;
    private static List<InitializeDelegate> initialized = new();

    private CommandBase? currentCommand;
    private NetworkRequest? request;
    private NetworkSaveData? saveData;
    private NetworkActivity? activity;
    private HttpExchange? exchange;
    private IDisposable? exchangeWatch;
    private int retryCount;

    static NetworkManager()
    {
        EngineRuntime.Started += static _ => ForgetStaticState();
    }

    /// <summary>Callbacks run once on the next frame, in the order added; emptied each time they run.</summary>
    public static event InitializeDelegate InitializedEvent
    {
        add => initialized.Add(value);
        remove => initialized.Remove(value);
    }

    /// <summary>Told the server time after each successful response, 0 for a command completed without a server.</summary>
    public static event TimeDelegate TimeEvent = static _ => { };

    public static string BaseApiUrl { get; set; } = "";

    /// <summary>An exchange is in progress; no further command starts meanwhile.</summary>
    public static bool IsConnection { get; private set; }

    public static bool IsLoading { get; private set; }

    public static NetworkSaveData? SaveData => Instance?.saveData;

    public static NetworkConfig Config =>
        config ??= AppResources.Load(NetworkConfig.ConfigName, NetworkConfig.ReadJson)
            ?? throw new InvalidOperationException($"the configuration \"{NetworkConfig.ConfigName}\" is missing");

    public static string ClientVersion => string.IsNullOrEmpty(clientVersion) ? clientVersion = PlatformInfo.BundleVersion : clientVersion;

    /// <summary>The local time as "yyyyMMdd" + "t" + "HHmmsszzzfff", e.g. 20240102t134501+09:00123.</summary>
    public static string ActionTime => FormatActionTime(DateTimeOffset.Now);

    public static bool IsEntry => SaveData?.IsEntry ?? false;

    /// <summary>The commands waiting, the one in flight first.</summary>
    public static IReadOnlyList<CommandBase> Queue => commandList;

    public NetworkActivity Activity => activity!;

    public IRequestEncoder<CommandBase.RequestBodyBase> NetworkRequestEncoder { get; set; } = null!;

    public IResponseDecoder NetworkResponseDecoder { get; set; } = null!;

    /// <summary>The exchange in flight, for hosts that wait for the network between frames.</summary>
    public static HttpExchange? CurrentExchange => Instance?.exchange;

    /// <summary>The start step: creates the manager, initialises it and subscribes its per-frame work.</summary>
    [RuntimeInitialize(RuntimeInitializeTiming.AfterSceneLoad)]
    public static void StartUp()
    {
        if (Instance is not null)
        {
            return;
        }
        CreateInstance();
        NetworkManager manager = Instance!;
        // The per-frame work first: with a configuration that cannot be used the initialisation
        // fails, and the manager must still run to answer each command played (with an error).
        EngineObservable.EveryUpdate().Subscribe(manager, static (_, self) => self.Tick()).AddTo(manager);
        if (manager.Initialize() is { } refused)
        {
            // The start step is where a configuration that cannot be used is reported, naming why.
            throw refused;
        }
    }

    /// <summary>
    /// Queues <paramref name="command"/>; in offline mode it succeeds at once without a request.
    /// When the configuration cannot be used (missing, refused for a bad value, or without a row for
    /// its environment) the command ends at once with an <see cref="ClientErrorType.Unknown"/> error
    /// instead of waiting for good.
    /// </summary>
    public static void Request(CommandBase command)
    {
        ArgumentNullException.ThrowIfNull(command);
        bool connect;
        try
        {
            connect = Config.IsConnectServer;
        }
        catch (Exception e) when (IsUnusableConfig(e))
        {
            QVDebug.LogError(e.Message);
            command.ErrorEvent?.Invoke(new NetworkException(ClientErrorType.Unknown));
            return;
        }
        if (connect)
        {
            if (!TryInitialSettings(out _, out _))
            {
                command.ErrorEvent?.Invoke(new NetworkException(ClientErrorType.Unknown));
                return;
            }
            commandList.Add(command);
            return;
        }
        command.SucceededEvent?.Invoke();
        TimeEvent?.Invoke(0);
    }

    /// <summary>
    /// Empties the queue and returns to the initial shared key without a session. Without a usable
    /// configuration the queue is still emptied and the session dropped; the key and address stay as
    /// they are (logged), since there is no initial one to return to.
    /// </summary>
    public static void LogOut()
    {
        NetworkManager? manager = Instance;
        if (manager is null)
        {
            return;
        }
        commandList.Clear();
        manager.currentCommand = null;
        manager.exchange = null;
        IsConnection = false;
        NetworkActivity? act = manager.activity;
        if (TryInitialSettings(out string sharedKey, out string apiUrl))
        {
            act?.Initialize(sharedKey);
            BaseApiUrl = apiUrl;
        }
        else
        {
            act?.Initialize(act.SharedKey);
        }
    }

    /// <summary>
    /// Deletes the identity record and initialises again: a new UUID is drawn and saved. The command
    /// in flight is dropped without a callback, as at a log-out: its answer belongs to the identity
    /// and keys just thrown away. Commands still waiting behind it stay queued and go out under the
    /// new identity.
    /// </summary>
    public static void Reset()
    {
        new NetworkSaveData().Delete();
        NetworkManager? manager = Instance;
        if (manager is null)
        {
            return;
        }
        if (manager.currentCommand is { } dropped)
        {
            commandList.Remove(dropped);
            manager.currentCommand = null;
            manager.exchange = null;
            manager.exchangeWatch?.Dispose();
            manager.exchangeWatch = null;
            IsConnection = false;
            IsLoading = commandList.Count > 0;
        }
        // A configuration that cannot be used was logged; the commands played from now on end with an error.
        manager.Initialize();
    }

    /// <summary>
    /// Returns the manager's session to the initial shared key without a session id, starting the
    /// manager first when it has not started. Without a usable configuration (logged) the session id
    /// is dropped and the key stays: the activity has no initial key to return to.
    /// </summary>
    public static NetworkActivity RefreshActivity()
    {
        if (Instance is null)
        {
            try
            {
                StartUp();
            }
            catch (Exception e) when (IsUnusableConfig(e))
            {
                // Reported by the initialisation; the manager runs and answers every command with an error.
            }
        }
        NetworkActivity act = Instance!.activity!;
        act.Initialize(TryInitialSettings(out string sharedKey, out _) ? sharedKey : act.SharedKey);
        return act;
    }

    internal static string FormatActionTime(DateTimeOffset now) =>
        now.ToString("yyyyMMdd", CultureInfo.InvariantCulture) + "t" + now.ToString("HHmmsszzzfff", CultureInfo.InvariantCulture);

    /// <summary>
    /// Loads the identity and builds the session, the encoder and the decoder. With a configuration
    /// that cannot be used they are built without a key or address (no command is sent then) and the
    /// reason is logged and returned.
    /// </summary>
    private Exception? Initialize()
    {
        saveData = NetworkSaveData.Load();
        if (string.IsNullOrEmpty(saveData.UUID))
        {
            saveData.UUID = Guid.NewGuid().ToString("D");
            saveData.Save();
        }
        config?.Initialize();
        Exception? refused = null;
        string sharedKey = "";
        string apiUrl = "";
        try
        {
            sharedKey = Config.InitialSharedKey;
            apiUrl = Config.InitialApiUrl;
        }
        catch (Exception e) when (IsUnusableConfig(e))
        {
            refused = e;
            QVDebug.LogError(e.Message);
            EngineLog.Error("the API client cannot be used: " + e.Message);
        }
        activity = new NetworkActivity(sharedKey);
        NetworkRequestEncoder = new RequestEncoderWithNetworkActivity<CommandBase.RequestBodyBase>(activity, RequestEncoder.Standard<CommandBase.RequestBodyBase>);
        NetworkResponseDecoder = ResponseDecorder.Standard(activity);
        BaseApiUrl = apiUrl;
        return refused;
    }

    /// <summary>The configured initial key and address; false (logged) when the configuration cannot give them.</summary>
    private static bool TryInitialSettings(out string sharedKey, out string apiUrl)
    {
        try
        {
            sharedKey = Config.InitialSharedKey;
            apiUrl = Config.InitialApiUrl;
            return true;
        }
        catch (Exception e) when (IsUnusableConfig(e))
        {
            QVDebug.LogError(e.Message);
            sharedKey = "";
            apiUrl = "";
            return false;
        }
    }

    /// <summary>What reading the configuration raises when it is missing, refused or has no row for its environment.</summary>
    private static bool IsUnusableConfig(Exception e) => e is InvalidDataException or InvalidOperationException;

    private void Tick()
    {
        if (!IsConnection && commandList.Count > 0)
        {
            Execute();
        }
        if (initialized.Count > 0)
        {
            List<InitializeDelegate> taken = initialized;
            initialized = new List<InitializeDelegate>();
            foreach (InitializeDelegate callback in taken)
            {
                try
                {
                    callback();
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
    }

    private void Execute()
    {
        CommandBase command = commandList[0];
        currentCommand = command;
        IsConnection = true;
        IsLoading = true;
        retryCount = 0;
        try
        {
            NetworkLog.Start(command);
            NetworkLog.Format("UUID: {0}", saveData!.UUID);
            request = new NetworkRequest(command, NetworkRequestEncoder);
        }
        catch (Exception e)
        {
            // The request's own guard catches encoding faults; this catches the rest (a command
            // whose name or URL cannot be formed, say), so the command still ends and the queue moves.
            EndUnstarted(command, e);
            return;
        }
        if (request.Exception is not null)
        {
            Error(command, request.Exception);
        }
        else
        {
            Connect();
        }
    }

    private void Connect()
    {
        CommandBase command = currentCommand!;
        NetworkRequest sending = request!;
        HttpExchange started;
        try
        {
            var headers = new Dictionary<string, string>(sending.Headers);
            started = HttpExchange.Post(sending.Url, headers, sending.Body, TimeSpan.FromSeconds(Config.TimeoutSeconds));
        }
        catch (Exception e)
        {
            // An address the HTTP client refuses, or a time-out it cannot take: nothing was sent.
            EndUnstarted(command, e);
            return;
        }
        exchange = started;
        exchangeWatch?.Dispose();
        exchangeWatch = started.OnCompletedAsObservable().Subscribe((this, command), static (done, state) => state.Item1.OnExchanged(state.command, done));
    }

    private void OnExchanged(CommandBase command, HttpExchange done)
    {
        if (!ReferenceEquals(exchange, done) || !ReferenceEquals(currentCommand, command))
        {
            // A log-out or reset dropped this command while its exchange ran.
            return;
        }
        exchange = null;
        if (done.IsTimedOut)
        {
            Error(command, new NetworkException(ClientErrorType.Timeout));
        }
        else if (done.Failure is not null)
        {
            NetworkLog.Error(done.Error);
            Error(command, new NetworkException(ClientErrorType.Unknown));
        }
        else
        {
            var response = new NetworkResponse(done, command, NetworkResponseDecoder);
            if (response.Exception is null)
            {
                Succeeded(command);
            }
            else
            {
                Error(command, response.Exception);
            }
        }
        NetworkLog.Format("Finished: {0}", typeof(NetworkRequest).FullName);
    }

    /// <summary>Ends <paramref name="command"/> with an <see cref="ClientErrorType.Unknown"/> error when its exchange could not even start.</summary>
    private void EndUnstarted(CommandBase command, Exception cause)
    {
        exchange = null;
        NetworkLog.Error(cause.Message);
        QVDebug.LogError(cause.Message);
        Error(command, new NetworkException(ClientErrorType.Unknown));
    }

    private void Succeeded(CommandBase command)
    {
        CommandBase.ResponseDataBase? data = command.ResponseBase?.Data;
        long timestamp = command.ResponseBase?.Timestamp ?? 0;
        activity!.Update(data?.SharedKey, data?.Sessionid, timestamp);
        if (!string.IsNullOrEmpty(data?.Uid) && !string.IsNullOrEmpty(data?.Pwd))
        {
            saveData!.UserId = data.Uid;
            saveData.Password = data.Pwd;
            saveData.Save();
        }
        TimeEvent?.Invoke(timestamp);
        Release(command);
        command.SucceededEvent?.Invoke();
        if (commandList.Count == 0)
        {
            IsLoading = false;
        }
    }

    private void Error(CommandBase command, NetworkException exception)
    {
        if (exception.ErrorLevel == ErrorLevel.Warning)
        {
            int before = retryCount++;
            if (before < Config.RetryCount)
            {
                Connect();
                return;
            }
        }
        IsLoading = false;
        if (exception.ClientErrorType == ClientErrorType.DisagreementResourceVersion && command.ResourceVersionEvent is { } resourceVersion)
        {
            Release(command);
            resourceVersion(exception);
            return;
        }
        NetworkErrorHandler.Analyze(command, exception, () =>
        {
            Release(command);
            command.ErrorEvent?.Invoke(exception);
        }, () =>
        {
            foreach (CommandBase queued in commandList.ToArray())
            {
                queued.CriticalEvent?.Invoke();
            }
            LogOut();
        });
    }

    private void Release(CommandBase command)
    {
        commandList.Remove(command);
        if (ReferenceEquals(currentCommand, command))
        {
            currentCommand = null;
            IsConnection = false;
        }
    }

    protected override void OnDestroy()
    {
        exchangeWatch?.Dispose();
        exchangeWatch = null;
        base.OnDestroy();
    }

    private static void ForgetStaticState()
    {
        commandList.Clear();
        initialized = new List<InitializeDelegate>();
        TimeEvent = static _ => { };
        config = null;
        clientVersion = null;
        BaseApiUrl = "";
        IsConnection = false;
        IsLoading = false;
        NetworkLog.Clear();
    }
}
