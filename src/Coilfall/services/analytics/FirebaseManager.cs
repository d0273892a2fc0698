using Coilfall.Engine;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Sdk.Analytics;
using QV;

namespace Orvel;

/// <summary>
/// The game's gateway to the event analytics SDK. Nothing is sent until the SDK's dependency check
/// has reported "available"; events sent before that are dropped. The check's continuation runs on
/// a worker thread and writes to the framework debug log from there; the flag it sets is volatile,
/// and the SDK and the debug log accept calls from any thread. A failing send never reaches the
/// caller: it is written to the debug log as an error.
/// </summary>
public static class FirebaseManager
{
    /// <summary>Event names.</summary>
    public enum EventCategory
    {
        GameScene = 0,
        ResultScene = 1,
    }

    /// <summary>Parameter names.</summary>
    public enum ParameterNameType
    {
        StageNumber = 0,
        ClickButton = 1,
        ResetStage = 2,
    }

    /// <summary>String parameter values.</summary>
    public enum ParameterValueType
    {
        Reset = 0,
    }

    private static volatile bool isInitialized;

    static FirebaseManager()
    {
        // Each runtime's boot runs the dependency check again.
        EngineRuntime.Started += static _ =>
        {
            IsInitialized = false;
            PendingInitialization = null;
        };
    }

    /// <summary>Set once the dependency check reported the SDK available; reset only when a new engine runtime starts.</summary>
    public static bool IsInitialized
    {
        get => isInitialized;
        private set => isInitialized = value;
    }

    /// <summary>The continuation of the last <see cref="Initialize"/>; tests wait on it.</summary>
    internal static Task? PendingInitialization { get; private set; }

    /// <summary>Starts the dependency check and returns at once; either callback runs on the check's thread.</summary>
    public static void Initialize(Action? onInitialized, Action? onError)
    {
        EventAnalyticsSdk.Configure(AnalyticsConfig.Instance?.EventAnalyticsAppId ?? "");
        PendingInitialization = EventAnalyticsSdk.CheckAndFixDependenciesAsync().ContinueWith(
            check => OnDependencyChecked(check, onInitialized, onError),
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    /// <summary>Sends event "Boot" with "Boot" = "Boot", between two debug log lines.</summary>
    public static void SendBootEvent()
    {
        if (!IsInitialized)
        {
            return;
        }
        try
        {
            QVDebug.Log("●Firebase\u3000Boot送信前");
            EventAnalyticsSdk.LogEvent("Boot", "Boot", "Boot");
            QVDebug.Log("●Firebase\u3000Boot送信後");
        }
        catch (Exception e)
        {
            QVDebug.LogError(e);
        }
    }

    /// <summary>Event "ResultScene" with "StageNumber" = <paramref name="clearCount"/>.</summary>
    public static void SendClearCount(int clearCount) => SendIntEvent(EventCategory.ResultScene, ParameterNameType.StageNumber, clearCount);

    /// <summary>Event "GameScene" with "ClickButton" = "Reset".</summary>
    public static void SendResetEvent() => SendValueTypeEvent(EventCategory.GameScene, ParameterNameType.ClickButton, ParameterValueType.Reset);

    /// <summary>Event "GameScene" with "ResetStage" = <paramref name="stageId"/>.</summary>
    public static void SendResetStageId(int stageId) => SendIntEvent(EventCategory.GameScene, ParameterNameType.ResetStage, stageId);

    private static void OnDependencyChecked(Task<DependencyStatus> check, Action? onInitialized, Action? onError)
    {
        // A check that failed outright counts as unavailable.
        DependencyStatus status = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UnavailableOther;
        if (status != DependencyStatus.Available)
        {
            QVDebug.LogError("Firebase Initialization Error.");
            Invoke(onError);
            return;
        }
        IsInitialized = true;
        QVDebug.Log("Firebase Initialized.");
        try
        {
            EventAnalyticsSdk.LogEvent(EventAnalyticsSdk.EventAppOpen);
        }
        catch (Exception e)
        {
            QVDebug.LogError("Firebase LogEvent EventAppOpen Error.");
            QVDebug.LogError(e);
        }
        Invoke(onInitialized);
    }

    /// <summary>Runs a caller's callback on the worker thread; its failure is logged, not lost in the task.</summary>
    private static void Invoke(Action? callback)
    {
        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            QVDebug.LogError(e);
            EngineLog.Exception(e);
        }
    }

    private static void SendValueTypeEvent(EventCategory category, ParameterNameType parameterName, ParameterValueType value) =>
        Send(() => EventAnalyticsSdk.LogEvent(category.ToString(), parameterName.ToString(), value.ToString()));

    private static void SendStringEvent(EventCategory category, ParameterNameType parameterName, string value) =>
        Send(() => EventAnalyticsSdk.LogEvent(category.ToString(), parameterName.ToString(), value));

    private static void SendIntEvent(EventCategory category, ParameterNameType parameterName, int value) =>
        Send(() => EventAnalyticsSdk.LogEvent(category.ToString(), parameterName.ToString(), value));

    private static void SendLongEvent(EventCategory category, ParameterNameType parameterName, long value) =>
        Send(() => EventAnalyticsSdk.LogEvent(category.ToString(), parameterName.ToString(), value));

    private static void SendDoubleEvent(EventCategory category, ParameterNameType parameterName, double value) =>
        Send(() => EventAnalyticsSdk.LogEvent(category.ToString(), parameterName.ToString(), value));

    private static void Send(Action send)
    {
        if (!IsInitialized)
        {
            return;
        }
        try
        {
            send();
        }
        catch (Exception e)
        {
            QVDebug.LogError(e);
        }
    }
}
