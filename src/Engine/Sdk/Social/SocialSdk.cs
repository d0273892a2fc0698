using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Sdk.Analytics;

namespace Coilfall.Engine.Sdk.Social;

/// <summary>
/// Stand-in for the social SDK's start-up and app-activation report. Initialisation completes on
/// the main thread at the loop's next continuation point (at once when no engine runs), then calls
/// the completion given to it. Calls are kept in memory (<see cref="Calls"/>) and appended to
/// <see cref="FileName"/> in the data folder.
/// </summary>
public static class SocialSdk
{
    public const string FileName = "social-sdk.jsonl";

    private static readonly object gate = new();
    private static readonly List<SocialSdkCall> calls = new();
    private static readonly SdkRecordFile file = new(FileName);
    private static string appId = "";
    private static bool initialized;

    /// <summary>The application id the SDK reports under (the game sets it from its settings before initialising).</summary>
    public static string AppId
    {
        get
        {
            lock (gate)
            {
                return appId;
            }
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (gate)
            {
                appId = value;
            }
        }
    }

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

    public static IReadOnlyList<SocialSdkCall> Calls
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

    /// <summary>Starts the SDK; <paramref name="onInitComplete"/> runs once it is ready.</summary>
    public static void Initialize(Action? onInitComplete = null)
    {
        Record(SocialCallKind.Initialize);
        void Complete()
        {
            lock (gate)
            {
                initialized = true;
            }
            Record(SocialCallKind.InitializeCompleted);
            onInitComplete?.Invoke();
        }
        if (EngineRuntime.HasCurrent)
        {
            EngineRuntime.Current.SyncContext.Post(static state => ((Action)state!).Invoke(), (Action)Complete);
        }
        else
        {
            Complete();
        }
    }

    /// <summary>Reports that the application came to the foreground; ignored (with a warning) before initialisation.</summary>
    public static void ActivateApp()
    {
        if (!IsInitialized)
        {
            EngineLog.Warning("social SDK: app activation ignored before initialisation");
            return;
        }
        Record(SocialCallKind.ActivateApp);
    }

    /// <summary>Back to not started, with no calls and no id (tests).</summary>
    public static void Reset()
    {
        lock (gate)
        {
            calls.Clear();
            initialized = false;
            appId = "";
        }
    }

    private static void Record(SocialCallKind kind)
    {
        string id;
        lock (gate)
        {
            id = appId;
            calls.Add(new SocialSdkCall(kind, id));
        }
        file.Append(kind.ToString(), w => w.WriteString("appId", id));
    }
}
