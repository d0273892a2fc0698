using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Platform;

namespace Coilfall.Engine.Storage;

/// <summary>
/// The persistent key-value store: text values under text keys, held in memory and written to
/// <see cref="FileName"/> in one folder by <see cref="Flush"/>.
/// </summary>
/// <remarks>
/// A flush writes the whole store to a temporary file beside the store file, forces it to disk and
/// renames it over the old file, so a crash at any moment leaves either the previous or the new
/// store on disk, never a torn one. A store file that cannot be read is kept aside as
/// "store.json.corrupt-N" rather than overwritten. One process per folder; main thread only.
/// </remarks>
public sealed class KeyValueStore : IDisposable
{
    public const string FileName = "store.json";

    private const string TempSuffix = ".tmp";
    private const string CorruptSuffix = ".corrupt-";

    private static readonly JsonWriterOptions writerOptions = new()
    {
        Indented = true,
        // The file is read by people and by this class only, never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonReaderOptions readerOptions = new()
    {
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    private static KeyValueStore? defaultStore;
    private static bool folderSyncUnavailable;

    private readonly Dictionary<string, string> entries = new(StringComparer.Ordinal);
    private readonly string tempPath;
    // Reused between flushes so that a flush of a small store allocates next to nothing.
    private readonly ArrayBufferWriter<byte> buffer = new(1024);
    private readonly Utf8JsonWriter writer;
    private bool dirty;

    private KeyValueStore(string folder)
    {
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        tempPath = FilePath + TempSuffix;
        writer = new Utf8JsonWriter(buffer, writerOptions);
    }

    /// <summary>
    /// The store of the data folder, opened on first use. Tests and the command line may replace it;
    /// setting null makes the next access open the data folder's store again.
    /// </summary>
    [AllowNull]
    public static KeyValueStore Default
    {
        get => defaultStore ??= Open(EnginePaths.DataFolder);
        set => defaultStore = value;
    }

    /// <summary>The folder that holds the store file.</summary>
    public string Folder { get; }

    /// <summary>The store file itself.</summary>
    public string FilePath { get; }

    public int Count => entries.Count;

    /// <summary>True when some change has not been flushed yet.</summary>
    public bool HasUnflushedChanges => dirty;

    /// <summary>
    /// Opens the store in <paramref name="folder"/> (created if missing). A store file that cannot be
    /// read is logged, renamed aside and replaced by an empty store.
    /// </summary>
    public static KeyValueStore Open(string folder)
    {
        var store = new KeyValueStore(folder);
        Directory.CreateDirectory(store.Folder);
        // A leftover temporary file is a flush that never reached its rename; the store file still
        // holds the state from before it, which is the one to keep.
        if (File.Exists(store.tempPath))
        {
            File.Delete(store.tempPath);
        }
        store.ReadFile();
        return store;
    }

    public bool HasKey(string key) => entries.ContainsKey(key);

    /// <summary>The value under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public string GetString(string key, string defaultValue = "") =>
        entries.TryGetValue(key, out string? value) ? value : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        RequireWholeText(key, nameof(key));
        RequireWholeText(value, nameof(value));
        ref string? slot = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, key, out bool existed);
        if (existed && string.Equals(slot, value, StringComparison.Ordinal))
        {
            return;
        }
        slot = value;
        dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (entries.Remove(key))
        {
            dirty = true;
        }
    }

    /// <summary>Removes every entry (debug tools). Becomes durable at the next flush.</summary>
    public void DeleteAll()
    {
        if (entries.Count > 0)
        {
            entries.Clear();
            dirty = true;
        }
    }

    /// <summary>Makes every change durable. Does nothing when nothing changed since the last flush.</summary>
    public void Flush()
    {
        if (!dirty)
        {
            return;
        }
        buffer.ResetWrittenCount();
        writer.Reset();
        writer.WriteStartObject();
        foreach (KeyValuePair<string, string> entry in entries)
        {
            writer.WriteString(entry.Key, entry.Value);
        }
        writer.WriteEndObject();
        writer.Flush();

        using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            stream.Write(buffer.WrittenSpan);
            stream.Flush(flushToDisk: true);
        }
        File.Move(tempPath, FilePath, overwrite: true);
        SyncFolder(Folder);
        dirty = false;
    }

    public void Dispose()
    {
        Flush();
        writer.Dispose();
    }

    // The file is UTF-8, which cannot hold a lone surrogate: such a text would come back changed.
    private static void RequireWholeText(string text, string name)
    {
        int start = 0;
        while (start < text.Length)
        {
            int found = text.AsSpan(start).IndexOfAnyInRange('\uD800', '\uDFFF');
            if (found < 0)
            {
                return;
            }
            int index = start + found;
            if (!char.IsHighSurrogate(text[index]) || index + 1 >= text.Length || !char.IsLowSurrogate(text[index + 1]))
            {
                throw new ArgumentException($"The text has a lone surrogate at {index}; it cannot be stored unchanged.", name);
            }
            start = index + 2;
        }
    }

    private void ReadFile()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }
        byte[] bytes = File.ReadAllBytes(FilePath);
        try
        {
            Parse(bytes, entries);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            entries.Clear();
            string aside = MoveAside();
            EngineLog.Error($"key-value store {FilePath} is unreadable ({e.Message}); kept it as {aside} and started empty");
        }
    }

    private static void Parse(byte[] bytes, Dictionary<string, string> into)
    {
        var reader = new Utf8JsonReader(bytes, readerOptions);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("the store is not a JSON object");
        }
        while (true)
        {
            if (!reader.Read())
            {
                throw new JsonException("the store ends inside its object");
            }
            if (reader.TokenType == JsonTokenType.EndObject)
            {
                break;
            }
            string key = reader.GetString()!;
            if (!reader.Read() || reader.TokenType != JsonTokenType.String)
            {
                throw new JsonException($"the value of entry \"{key}\" is not a text");
            }
            into[key] = reader.GetString()!;
        }
        if (reader.Read())
        {
            throw new JsonException("the store has data after its object");
        }
    }

    private string MoveAside()
    {
        for (int n = 1; ; n++)
        {
            string aside = FilePath + CorruptSuffix + n;
            if (File.Exists(aside))
            {
                continue;
            }
            // Failing here propagates: starting empty over a file that could not be kept aside
            // would lose the user's data at the next flush.
            File.Move(FilePath, aside);
            SyncFolder(Folder);
            return aside;
        }
    }

    // Makes the rename itself durable. Best effort: not every platform lets a folder be opened.
    private static void SyncFolder(string folder)
    {
        if (folderSyncUnavailable || (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()))
        {
            return;
        }
        try
        {
            int fd = Native.open(folder, 0);
            if (fd < 0)
            {
                return;
            }
            // A failed folder sync only weakens durability on power loss; the file itself is synced.
            _ = Native.fsync(fd);
            _ = Native.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            folderSyncUnavailable = true;
        }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int fsync(int fd);

        [DllImport("libc")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int close(int fd);
    }
}
