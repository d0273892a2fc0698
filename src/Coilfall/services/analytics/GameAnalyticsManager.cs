using System.Globalization;
using Coilfall.Engine;
using Coilfall.Engine.Sdk.Analytics;

namespace Orvel;

/// <summary>
/// The game's gateway to the progression analytics SDK: each report is a design event followed by
/// a progression event. Nothing is sent before <see cref="Initialize"/>. Main thread only; the
/// SDK's calls are not guarded, as it does not throw.
/// </summary>
public static class GameAnalyticsManager
{
    /// <summary>Design-event names.</summary>
    public enum EventType
    {
        StageNumber = 0,
        ClickButton = 1,
        ResetStage = 2,
    }

    /// <summary>Progression names.</summary>
    public enum ProgressionType
    {
        Reset = 0,
    }

    private static bool isInitialized;

    static GameAnalyticsManager()
    {
        // The SDK is initialised again by each runtime's boot.
        EngineRuntime.Started += static _ => isInitialized = false;
    }

    /// <summary>Starts the SDK with the application's keys; from then on events are sent.</summary>
    public static void Initialize()
    {
        AnalyticsConfig? config = AnalyticsConfig.Instance;
        ProgressionAnalyticsSdk.Initialize(config?.ProgressionGameKey ?? "", config?.ProgressionSecretKey ?? "");
        isInitialized = true;
    }

    /// <summary>Sets the SDK's first custom dimension.</summary>
    public static void SetDimension(string dimension)
    {
        if (isInitialized)
        {
            ProgressionAnalyticsSdk.SetCustomDimension01(dimension);
        }
    }

    /// <summary>Design "Boot", then progression start "BootProgress".</summary>
    public static void SendBootEvent() => SendStartEvent("Boot", "BootProgress");

    /// <summary>Design "StageNumber", then progression complete with the clear count as text.</summary>
    public static void SendClearCount(int clearCount) => SendCompleteEvent(EventType.StageNumber, Text(clearCount));

    /// <summary>Design "ClickButton", then progression complete "Reset".</summary>
    public static void SendResetEvent() => SendCompleteEvent(EventType.ClickButton, ProgressionType.Reset.ToString());

    /// <summary>Design "ResetStage", then progression complete with the stage id as text.</summary>
    public static void SendResetStageId(int stageId) => SendCompleteEvent(EventType.ResetStage, Text(stageId));

    /// <summary>Back to not initialised (tests).</summary>
    private static void SendEvent(string eventName, ProgressionStatus status, string progress)
    {
        if (!isInitialized)
        {
            return;
        }
        ProgressionAnalyticsSdk.NewDesignEvent(eventName);
        ProgressionAnalyticsSdk.NewProgressionEvent(status, progress);
    }

    private static void SendStartEvent(string eventName, string progress) => SendEvent(eventName, ProgressionStatus.Start, progress);

    private static void SendStartEvent(EventType eventType, string progress) => SendStartEvent(eventType.ToString(), progress);

    private static void SendCompleteEvent(string eventName, string progress) => SendEvent(eventName, ProgressionStatus.Complete, progress);

    private static void SendCompleteEvent(EventType eventType, string progress) => SendCompleteEvent(eventType.ToString(), progress);

    private static string Text(int value) => string.Format(CultureInfo.InvariantCulture, "{0}", value);
}
