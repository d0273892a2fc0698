using Coilfall.Engine;

namespace QV;

/// <summary>
/// How saving goes in this run, over every record type: how many saves have failed and, while the
/// latest save failed, why. The game shows the reason to the player; a later good save clears it.
/// </summary>
public static class SaveDataStatus
{
    private static readonly object gate = new();
    private static int errorCount;
    private static string? failureReason;

    static SaveDataStatus()
    {
        // A run's count starts at its runtime's start.
        EngineRuntime.Started += static _ =>
        {
            lock (gate)
            {
                errorCount = 0;
                failureReason = null;
            }
        };
    }

    /// <summary>Saves that failed in this run (stops at its largest value).</summary>
    public static int ErrorCount
    {
        get
        {
            lock (gate)
            {
                return errorCount;
            }
        }
    }

    /// <summary>Why the latest save failed, in one line; null when it succeeded (or none was tried).</summary>
    public static string? FailureReason
    {
        get
        {
            lock (gate)
            {
                return failureReason;
            }
        }
    }

    internal static void Failed(string reason)
    {
        lock (gate)
        {
            errorCount = errorCount == int.MaxValue ? int.MaxValue : errorCount + 1;
            failureReason = OneLine(reason);
        }
    }

    internal static void Succeeded()
    {
        lock (gate)
        {
            failureReason = null;
        }
    }

    private static string OneLine(string text)
    {
        int end = text.AsSpan().IndexOfAny('\r', '\n');
        return (end < 0 ? text : text[..end]).Trim();
    }
}
