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
/// "store.json.corrupt-N" rather than overwritten, and the entries that could still be read from it
/// are kept. A flush that fails leaves the changes pending in memory for the next one. A store whose
/// folder cannot be used is opened in memory only (<see cref="OpenOrKeepInMemory"/>): it works as
/// usual and every flush of a change fails with the reason. One process per folder (see
/// <see cref="DataFolderLock"/>); main thread only.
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

    // Larger than any store of small records; refused rather than read into memory whole.
    private const long LargestStoreFile = 64L * 1024 * 1024;

    private static KeyValueStore? defaultStore;

    private readonly Dictionary<string, string> entries = new(StringComparer.Ordinal);
    private readonly string tempPath;
    // Reused between flushes so that a flush of a small store allocates next to nothing.
    private readonly ArrayBufferWriter<byte> buffer = new(1024);
    private readonly Utf8JsonWriter writer;
    private readonly StoreFiles files;
    private bool dirty;

    private KeyValueStore(string folder, StoreFiles files)
    {
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        tempPath = FilePath + TempSuffix;
        writer = new Utf8JsonWriter(buffer, writerOptions);
        this.files = files;
    }

    /// <summary>
    /// The store of the data folder, opened on first use. Tests and the command line may replace it;
    /// setting null makes the next access open the data folder's store again.
    /// </summary>
    [AllowNull]
    public static KeyValueStore Default
    {
        get
        {
            if (defaultStore is null)
            {
                defaultStore = OpenOrKeepInMemory(EnginePaths.DataFolder);
                if (defaultStore.UnavailableReason is { } reason)
                {
                    EngineLog.Error($"key-value store kept in memory only: {reason}");
                }
            }
            return defaultStore;
        }
        set => defaultStore = value;
    }

    /// <summary>The folder that holds the store file.</summary>
    public string Folder { get; }

    /// <summary>The store file itself.</summary>
    public string FilePath { get; }

    public int Count => entries.Count;

    /// <summary>Why this store lives in memory only (its folder could not be used), or null when it is on disk.</summary>
    public string? UnavailableReason { get; private set; }

    /// <summary>True when some change has not been flushed yet.</summary>
    public bool HasUnflushedChanges => dirty;

    /// <summary>
    /// Opens the store in <paramref name="folder"/> (created if missing). A store file that cannot be
    /// parsed is logged, renamed aside and replaced by a store of the entries still readable from it.
    /// </summary>
    /// <exception cref="StoreUnavailableException">The folder or the store file cannot be used; the message says why.</exception>
    public static KeyValueStore Open(string folder, StoreFiles? files = null)
    {
        var store = new KeyValueStore(folder, files ?? StoreFiles.Real);
        store.OpenFolder();
        return store;
    }

    /// <summary>
    /// Opens the store in <paramref name="folder"/>, or, when that folder cannot be used, an empty store
    /// in memory whose <see cref="UnavailableReason"/> says why (logged on one line).
    /// </summary>
    public static KeyValueStore OpenOrKeepInMemory(string folder, StoreFiles? files = null)
    {
        try
        {
            return Open(folder, files);
        }
        catch (StoreUnavailableException e)
        {
            return new KeyValueStore(folder, files ?? StoreFiles.Real) { UnavailableReason = e.Message };
        }
    }

    /// <summary>From now on every flush of a change fails with <paramref name="reason"/>; the entries stay usable in memory.</summary>
    public void KeepInMemory(string reason) => UnavailableReason = reason;

    private void OpenFolder()
    {
        try
        {
            if (files.FileExists(Folder))
            {
                throw new StoreUnavailableException($"the data folder {Folder} is a file, not a folder");
            }
            files.CreateFolder(Folder);
            // A leftover temporary file is a flush that never reached its rename; the store file still
            // holds the state from before it, which is the one to keep.
            if (files.FileExists(tempPath))
            {
                files.Delete(tempPath);
            }
        }
        catch (Exception e) when (e is not StoreUnavailableException && e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StoreUnavailableException($"the data folder {Folder} cannot be used: {e.Message}", e);
        }
        if (files.FolderExists(FilePath))
        {
            throw new StoreUnavailableException($"the store file {FilePath} is a folder");
        }
        ReadFile();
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

    /// <summary>
    /// Makes every change durable. Does nothing when nothing changed since the last flush. When the
    /// write fails the exception propagates and the changes stay pending for the next flush.
    /// </summary>
    /// <exception cref="IOException">The store could not be written (full disk, read-only folder, in-memory store, ...).</exception>
    /// <exception cref="UnauthorizedAccessException">The folder refuses the write.</exception>
    public void Flush()
    {
        if (!dirty)
        {
            return;
        }
        if (UnavailableReason is not null)
        {
            throw new StoreUnavailableException(UnavailableReason);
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
        if (buffer.WrittenCount > LargestStoreFile)
        {
            // A store past the limit would be refused by the next open: keep the last one that can be read.
            throw new StoreTooLargeException($"the store would be {buffer.WrittenCount} bytes long, more than the {LargestStoreFile} bytes a store may hold; the last store written is kept");
        }

        try
        {
            files.WriteDurably(tempPath, buffer.WrittenSpan);
            files.Replace(tempPath, FilePath);
        }
        catch
        {
            // A half-written temporary file is worthless; the store file still holds the last good state.
            try
            {
                if (files.FileExists(tempPath))
                {
                    files.Delete(tempPath);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            throw;
        }
        files.SyncFolder(Folder);
        dirty = false;
    }

    /// <summary>Flushes what it can (a failure is logged, never thrown) and releases the writer.</summary>
    public void Dispose()
    {
        try
        {
            Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"key-value store {FilePath} could not be written at close: {e.Message}");
        }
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
        byte[] bytes;
        try
        {
            if (!files.FileExists(FilePath))
            {
                return;
            }
            long length = files.Length(FilePath);
            if (length > LargestStoreFile)
            {
                throw new StoreUnavailableException($"the store file {FilePath} is {length} bytes long, more than a store of saved records can be");
            }
            bytes = files.ReadAll(FilePath, LargestStoreFile);
        }
        catch (FileTooLargeException e)
        {
            throw new StoreUnavailableException($"the store file {FilePath} is {e.Length} bytes long, more than a store of saved records can be", e);
        }
        catch (Exception e) when (e is not StoreUnavailableException && e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnavailableException($"the store file {FilePath} cannot be read: {e.Message}", e);
        }
        ReadOnlySpan<byte> content = bytes;
        // A byte-order mark, as some editors write one, is no part of the JSON.
        if (content.StartsWith("\uFEFF"u8))
        {
            content = content[3..];
        }
        try
        {
            Parse(content, entries);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            entries.Clear();
            int salvaged = Salvage(content, entries);
            string aside = KeepAside(bytes, copy: salvaged > 0);
            EngineLog.Error($"key-value store {FilePath} is unreadable ({e.Message}); kept it as {aside} and started with the {salvaged} entries still readable from it");
            if (salvaged > 0)
            {
                dirty = true;
                // Written at once, so that the copy set aside is never the only place that holds them.
                try
                {
                    Flush();
                }
                catch (Exception flush) when (flush is IOException or UnauthorizedAccessException)
                {
                    EngineLog.Error($"key-value store {FilePath} could not be rewritten with the entries read from it ({flush.Message}); the damaged file stays until a later flush replaces it");
                }
            }
        }
    }

    private static void Parse(ReadOnlySpan<byte> bytes, Dictionary<string, string> into)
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

    /// <summary>
    /// The entries still readable from a store file that failed to parse. A well-formed object gives
    /// its text entries; anything else (cut short, bytes after the object, wrapped in an array, a
    /// damaged byte) is scanned for every whole <c>"name": "text"</c> pair.
    /// </summary>
    private static int Salvage(ReadOnlySpan<byte> bytes, Dictionary<string, string> into)
    {
        try
        {
            var reader = new Utf8JsonReader(bytes, readerOptions);
            using JsonDocument document = JsonDocument.ParseValue(ref reader);
            if (!reader.Read() && document.RootElement.ValueKind == JsonValueKind.Object)
            {
                foreach (JsonProperty property in document.RootElement.EnumerateObject())
                {
                    if (property.Value.ValueKind == JsonValueKind.String)
                    {
                        into[property.Name] = property.Value.GetString()!;
                    }
                }
                return into.Count;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            into.Clear();
        }
        return StoreSalvage.ScanPairs(bytes, into);
    }

    /// <summary>
    /// Keeps the damaged store file as "store.json.corrupt-N". When entries were read from it, a copy
    /// is made and the file stays in place until the rewritten store replaces it, so a crash in
    /// between still finds them; otherwise the file is renamed aside.
    /// </summary>
    private string KeepAside(byte[] original, bool copy)
    {
        for (int n = 1; ; n++)
        {
            string aside = FilePath + CorruptSuffix + n;
            if (files.FileExists(aside))
            {
                continue;
            }
            try
            {
                if (copy)
                {
                    files.WriteDurably(aside, original);
                }
                else
                {
                    files.MoveAside(FilePath, aside);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Starting over a file that could not be kept aside would lose it at the next flush.
                throw new StoreUnavailableException($"the store file {FilePath} is damaged and cannot be kept aside: {e.Message}", e);
            }
            files.SyncFolder(Folder);
            return aside;
        }
    }
}
