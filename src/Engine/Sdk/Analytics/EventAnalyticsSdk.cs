using System.Text.Json;

namespace Coilfall.Engine.Sdk.Analytics;

/// <summary>
/// Stand-in for the event analytics SDK. The dependency check completes on a worker thread with
/// <see cref="DependencyCheckResult"/>; events are accepted from any thread, kept in memory (tests
/// read <see cref="Events"/>) and appended to <see cref="FileName"/> in the data folder. An event
/// named in <see cref="FailEvent"/> throws, as the real SDK can when its native side is missing.
/// </summary>
public static class EventAnalyticsSdk
{
    public const string FileName = "analytics-events.jsonl";

    /// <summary>The name the SDK gives its predefined app-open event.</summary>
    public const string EventAppOpen = "app_open";

    private static readonly object gate = new();
    private static readonly List<AnalyticsEvent> events = new();
    private static readonly HashSet<string> failing = new(StringComparer.Ordinal);
    private static readonly SdkRecordFile file = new(FileName);
    private static volatile DependencyStatus dependencyCheckResult = DependencyStatus.Available;
    private static string appId = "";
    private static int checkCount;

    /// <summary>What the next dependency checks report.</summary>
    public static DependencyStatus DependencyCheckResult
    {
        get => dependencyCheckResult;
        set => dependencyCheckResult = value;
    }

    /// <summary>The application id given by <see cref="Configure"/>.</summary>
    public static string AppId
    {
        get
        {
            lock (gate)
            {
                return appId;
            }
        }
    }

    /// <summary>Number of dependency checks started.</summary>
    public static int CheckCount => Volatile.Read(ref checkCount);

    /// <summary>The events accepted so far, oldest first (a copy).</summary>
    public static IReadOnlyList<AnalyticsEvent> Events
    {
        get
        {
            lock (gate)
            {
                return events.ToArray();
            }
        }
    }

    public static string FilePath => file.FilePath;

    /// <summary>Sets the application's ids (read from the game's settings).</summary>
    public static void Configure(string applicationId)
    {
        ArgumentNullException.ThrowIfNull(applicationId);
        lock (gate)
        {
            appId = applicationId;
        }
        file.Append("configure", w => w.WriteString("appId", applicationId));
    }

    /// <summary>Checks (and would repair) the SDK's dependencies; the task completes on a worker thread.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        Interlocked.Increment(ref checkCount);
        DependencyStatus result = dependencyCheckResult;
        // Queued fairly (globally), so a pool thread that waits on it cannot run it inline on itself.
        return Task.Factory.StartNew(
            () =>
            {
                file.Append("checkDependencies", w => w.WriteString("result", result.ToString()));
                return result;
            },
            CancellationToken.None,
            TaskCreationOptions.PreferFairness | TaskCreationOptions.DenyChildAttach,
            TaskScheduler.Default);
    }

    public static void LogEvent(string name) => Log(name, []);

    public static void LogEvent(string name, string parameterName, string parameterValue) => Log(name, [new EventParameter(parameterName, parameterValue)]);

    public static void LogEvent(string name, string parameterName, long parameterValue) => Log(name, [new EventParameter(parameterName, parameterValue)]);

    public static void LogEvent(string name, string parameterName, int parameterValue) => Log(name, [new EventParameter(parameterName, parameterValue)]);

    public static void LogEvent(string name, string parameterName, double parameterValue) => Log(name, [new EventParameter(parameterName, parameterValue)]);

    public static void LogEvent(string name, params EventParameter[] parameters) => Log(name, (EventParameter[])parameters.Clone());

    /// <summary>Makes every later send of the event <paramref name="name"/> throw.</summary>
    public static void FailEvent(string name)
    {
        lock (gate)
        {
            failing.Add(name);
        }
    }

    /// <summary>Forgets events, failures, the id and the configured result (tests).</summary>
    public static void Reset()
    {
        lock (gate)
        {
            events.Clear();
            failing.Clear();
            appId = "";
        }
        dependencyCheckResult = DependencyStatus.Available;
        Volatile.Write(ref checkCount, 0);
    }

    private static void Log(string name, EventParameter[] parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var record = new AnalyticsEvent(name, parameters, Environment.CurrentManagedThreadId);
        lock (gate)
        {
            if (failing.Contains(name))
            {
                throw new InvalidOperationException($"event analytics: sending {name} failed");
            }
            events.Add(record);
        }
        file.Append("logEvent", w =>
        {
            w.WriteString("name", name);
            w.WriteStartObject("parameters");
            foreach (EventParameter p in parameters)
            {
                switch (p.Value)
                {
                    case long l:
                        w.WriteNumber(p.Name, l);
                        break;
                    case double d:
                        w.WriteNumber(p.Name, d);
                        break;
                    default:
                        w.WriteString(p.Name, p.Value?.ToString());
                        break;
                }
            }
            w.WriteEndObject();
        });
    }
}
