namespace Coilfall.Engine.Sdk.Analytics;

/// <summary>
/// Stand-in for the progression analytics SDK: design events, progression events and a custom
/// dimension. Calls before <see cref="Initialize"/> are ignored with a warning, as the real SDK
/// does. Accepted calls are kept in memory (<see cref="Calls"/>) and appended to
/// <see cref="FileName"/> in the data folder. Safe from any thread.
/// </summary>
public static class ProgressionAnalyticsSdk
{
    public const string FileName = "analytics-progression.jsonl";

    private static readonly object gate = new();
    private static readonly List<ProgressionAnalyticsCall> calls = new();
    private static readonly SdkRecordFile file = new(FileName);
    private static bool initialized;

    public static bool IsInitialized
    {
        get
        {
            lock (gate)
            {
                return initialized;
            }
        }
    }

    /// <summary>The calls accepted so far, oldest first (a copy).</summary>
    public static IReadOnlyList<ProgressionAnalyticsCall> Calls
    {
        get
        {
            lock (gate)
            {
                return calls.ToArray();
            }
        }
    }

    public static string FilePath => file.FilePath;

    /// <summary>Starts the SDK with the game's keys (read from the game's settings).</summary>
    public static void Initialize(string gameKey, string secretKey)
    {
        ArgumentNullException.ThrowIfNull(gameKey);
        ArgumentNullException.ThrowIfNull(secretKey);
        lock (gate)
        {
            initialized = true;
            calls.Add(new ProgressionAnalyticsCall(ProgressionCallKind.Initialize, gameKey));
        }
        // The secret stays out of the record file.
        file.Append("initialize", w => w.WriteString("gameKey", gameKey));
    }

    public static void NewDesignEvent(string eventName)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        if (Accept(new ProgressionAnalyticsCall(ProgressionCallKind.DesignEvent, eventName)))
        {
            file.Append("designEvent", w => w.WriteString("eventId", eventName));
        }
    }

    public static void NewProgressionEvent(ProgressionStatus status, string progression01)
    {
        ArgumentException.ThrowIfNullOrEmpty(progression01);
        if (Accept(new ProgressionAnalyticsCall(ProgressionCallKind.ProgressionEvent, progression01, status)))
        {
            file.Append("progressionEvent", w =>
            {
                w.WriteString("status", status.ToString());
                w.WriteString("progression01", progression01);
            });
        }
    }

    public static void SetCustomDimension01(string dimension)
    {
        ArgumentNullException.ThrowIfNull(dimension);
        if (Accept(new ProgressionAnalyticsCall(ProgressionCallKind.CustomDimension, dimension)))
        {
            file.Append("customDimension01", w => w.WriteString("value", dimension));
        }
    }

    /// <summary>Back to not started, with no calls (tests).</summary>
    public static void Reset()
    {
        lock (gate)
        {
            initialized = false;
            calls.Clear();
        }
    }

    private static bool Accept(ProgressionAnalyticsCall call)
    {
        lock (gate)
        {
            if (!initialized)
            {
                Diagnostics.EngineLog.Warning($"progression analytics: {call} ignored before initialisation");
                return false;
            }
            calls.Add(call);
            return true;
        }
    }
}
