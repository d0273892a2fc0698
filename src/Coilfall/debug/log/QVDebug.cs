using System.Collections.Concurrent;
using System.Globalization;
using Coilfall.Engine;

namespace QV;

/// <summary>
/// The framework's in-memory debug log: named logs of lines and keyed entries, written only in
/// debug builds and read on the device through <see cref="LogViewer"/>. The static methods write to
/// the shared log "BasicLog". Writes may come from any thread (the analytics start-up writes from a
/// worker): the lines are a concurrent queue and every change and every read of the whole text
/// holds the log's lock, so the viewer on the main thread always sees whole lines.
/// </summary>
public sealed class QVDebug
{
    /// <summary>The folder that editor-time log files belong in; the application does not read it.</summary>
    public const string OutputLogPath = "Assets/Local";

    private const string BasicLogName = "BasicLog";

    private static readonly string lineSeparator = new('-', 57);
    private static readonly string sectionSeparator = new('=', 57);
    private static readonly object basicLogGate = new();
    private static QVDebug? basicLogObject;

    private readonly object gate = new();
    private readonly OrderedDictionary<string, string> keyLogs = new(StringComparer.Ordinal);
    private int version;

    static QVDebug()
    {
        // The basic log belongs to the running engine's viewer; a new runtime (a test's) starts without one.
        EngineRuntime.Started += static _ =>
        {
            lock (basicLogGate)
            {
                basicLogObject = null;
            }
        };
    }

    public QVDebug(string logName, bool isShowGUI)
    {
        ArgumentNullException.ThrowIfNull(logName);
        LogName = logName;
        Logs = new ConcurrentQueue<string>();
        if (IsActiveLog && isShowGUI)
        {
            LogViewer.Register(this);
        }
    }

    public string LogName { get; private set; }

    /// <summary>The lines, oldest first. Unbounded: only <see cref="Clear"/> empties it.</summary>
    public ConcurrentQueue<string> Logs { get; private set; }

    /// <summary>Counts changes, so a reader can tell that the text is the same as last time.</summary>
    public int Version => Volatile.Read(ref version);

    /// <summary>The lines joined with "\n", without a trailing newline.</summary>
    public string LogString
    {
        get
        {
            lock (gate)
            {
                return string.Join("\n", Logs);
            }
        }
    }

    /// <summary>The whole log: its name, then the keyed entries and the lines, each section under a rule of 57 "=".</summary>
    public string Output
    {
        get
        {
            lock (gate)
            {
                var text = new System.Text.StringBuilder();
                text.Append("LogName: ").Append(LogName).Append('\n');
                if (keyLogs.Count > 0)
                {
                    text.Append(sectionSeparator).Append('\n');
                    foreach (KeyValuePair<string, string> entry in keyLogs)
                    {
                        text.Append(entry.Key).Append(": ").Append(entry.Value).Append('\n');
                    }
                }
                if (!Logs.IsEmpty)
                {
                    text.Append(sectionSeparator).Append('\n');
                    bool first = true;
                    foreach (string line in Logs)
                    {
                        if (!first)
                        {
                            text.Append('\n');
                        }
                        text.Append(line);
                        first = false;
                    }
                }
                return text.ToString();
            }
        }
    }

    /// <summary>The keyed entries in the order their keys were first written (a copy).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> KeyLogs
    {
        get
        {
            lock (gate)
            {
                return keyLogs.ToArray();
            }
        }
    }

    /// <summary>True in debug builds; a missing configuration counts as a release build.</summary>
    private static bool IsActiveLog => BasicConfig.Instance?.IsDebugMode ?? false;

    private static QVDebug BasicLogObject
    {
        get
        {
            lock (basicLogGate)
            {
                return basicLogObject ??= new QVDebug(BasicLogName, true);
            }
        }
    }

    public static void Log(object? log)
    {
        if (IsActiveLog)
        {
            BasicLogObject.AddLog(log);
        }
    }

    public static void LogWarning(object? log)
    {
        if (IsActiveLog)
        {
            BasicLogObject.AddLogWarning(log);
        }
    }

    public static void LogError(object? log)
    {
        if (IsActiveLog)
        {
            BasicLogObject.AddLogError(log);
        }
    }

    public static void LogFormat(string format, params object?[] logs)
    {
        if (IsActiveLog)
        {
            BasicLogObject.AddLogFormat(format, logs);
        }
    }

    public static void LogWarningFormat(string format, params object?[] logs)
    {
        if (IsActiveLog)
        {
            BasicLogObject.AddLogWarningFormat(format, logs);
        }
    }

    public static void LogErrorFormat(string format, params object?[] logs)
    {
        if (IsActiveLog)
        {
            BasicLogObject.AddLogErrorFormat(format, logs);
        }
    }

    public static void LogKey(string key, object? log)
    {
        if (IsActiveLog)
        {
            BasicLogObject.AddKey(key, log);
        }
    }

    /// <summary>Writing logs to files is left to editor tooling; the application writes none.</summary>
    public static void WriteLogsToFile(string path, bool isAdditive)
    {
        _ = path;
        _ = isAdditive;
    }

    public void AddLog(object? log)
    {
        if (IsActiveLog)
        {
            Append(TextOf(log));
        }
    }

    public void AddLogWarning(object? log)
    {
        if (IsActiveLog)
        {
            Append(Warning(TextOf(log)));
        }
    }

    public void AddLogError(object? log)
    {
        if (IsActiveLog)
        {
            Append(Error(TextOf(log)));
        }
    }

    public void AddLogFormat(string format, params object?[] logs)
    {
        if (IsActiveLog)
        {
            Append(Format(format, logs));
        }
    }

    public void AddLogWarningFormat(string format, params object?[] logs)
    {
        if (IsActiveLog)
        {
            Append(Warning(Format(format, logs)));
        }
    }

    public void AddLogErrorFormat(string format, params object?[] logs)
    {
        if (IsActiveLog)
        {
            Append(Error(Format(format, logs)));
        }
    }

    /// <summary>Sets the keyed entry <paramref name="key"/>; an existing key keeps its place.</summary>
    public void AddKey(string key, object? log)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!IsActiveLog)
        {
            return;
        }
        string text = TextOf(log);
        lock (gate)
        {
            keyLogs[key] = text;
            version++;
        }
    }

    /// <summary>Appends a rule of 57 hyphen-minus characters.</summary>
    public void AddLine()
    {
        if (IsActiveLog)
        {
            Append(lineSeparator);
        }
    }

    /// <summary>Removes every line and keyed entry, also in a release build.</summary>
    public void Clear()
    {
        lock (gate)
        {
            Logs.Clear();
            keyLogs.Clear();
            version++;
        }
    }

    private void Append(string line)
    {
        lock (gate)
        {
            Logs.Enqueue(line);
            version++;
        }
    }

    private static string Warning(string text) => string.Format(CultureInfo.InvariantCulture, "<color=yellow>{0}</color>", text);

    private static string Error(string text) => string.Format(CultureInfo.InvariantCulture, "<color=red>{0}</color>", text);

    private static string TextOf(object? log) => log?.ToString() ?? "Null";

    /// <summary>The filled-in format; a broken format is kept as it stands rather than thrown at the writer.</summary>
    private static string Format(string format, object?[]? logs)
    {
        if (format is null)
        {
            return "Null";
        }
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, logs ?? []);
        }
        catch (FormatException)
        {
            return format;
        }
    }
}
