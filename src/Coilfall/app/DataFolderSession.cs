using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Storage;
using QV;

namespace Orvel.Coilfall.App;

/// <summary>
/// The data folder as this run holds it: its lock (one instance per folder), the key-value store
/// and the log file. A folder that cannot be used leaves the store in memory only, with the reason;
/// the game still plays, and nothing it saves reaches the disk.
/// </summary>
public sealed class DataFolderSession : IDisposable
{
    /// <summary>A headless run whose data folder could not be used ends with this code after its frames.</summary>
    public const int UnusableExitCode = 3;

    /// <summary>Another instance holds the data folder.</summary>
    public const int BusyExitCode = 4;

    private readonly DataFolderLock? held;

    private DataFolderSession(string folder, DataFolderLock? held, string? busyMessage, string? unusableReason)
    {
        Folder = folder;
        this.held = held;
        BusyMessage = busyMessage;
        UnusableReason = unusableReason;
    }

    public string Folder { get; }

    /// <summary>Set when another instance holds the folder: this run must not start.</summary>
    public string? BusyMessage { get; }

    /// <summary>Why the folder cannot keep progress, or null when it can.</summary>
    public string? UnusableReason { get; }

    private static string? noticeReason;
    private static string? notice;

    /// <summary>The notice the window shows while progress cannot be saved, or null.</summary>
    /// <remarks>Asked every frame: the text is only made again when the reason changes.</remarks>
    public static string? Notice()
    {
        string? reason = SaveDataStatus.FailureReason ?? KeyValueStore.Default.UnavailableReason;
        if (!ReferenceEquals(reason, noticeReason))
        {
            noticeReason = reason;
            notice = reason is null ? null : "Progress can't be saved: " + reason;
        }
        return notice;
    }

    /// <summary>Takes the folder's lock, opens its store as <see cref="KeyValueStore.Default"/> and starts its log file.</summary>
    public static DataFolderSession Open(string folder)
    {
        DataFolderLock.Outcome outcome = DataFolderLock.TryAcquire(folder, out DataFolderLock? held, out string? lockProblem);
        if (outcome == DataFolderLock.Outcome.Busy)
        {
            return new DataFolderSession(folder, null, lockProblem, null);
        }
        KeyValueStore store = KeyValueStore.OpenOrKeepInMemory(folder);
        string? unusable = store.UnavailableReason;
        if (unusable is null && outcome == DataFolderLock.Outcome.Unavailable)
        {
            // Readable, but no file can be made in it (a read-only folder): what was saved is shown, nothing is written.
            unusable = lockProblem;
            store.KeepInMemory(unusable!);
        }
        KeyValueStore.Default = store;
        if (unusable is null)
        {
            EngineLog.OpenFile(folder);
        }
        return new DataFolderSession(folder, held, null, unusable);
    }

    public void Dispose()
    {
        EngineLog.CloseFile();
        held?.Dispose();
    }
}
