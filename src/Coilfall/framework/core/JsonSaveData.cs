using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Storage;

namespace QV;

/// <summary>
/// Base of small records kept across runs as one encrypted entry of the key-value store. The entry
/// is named by the Base64 of the record type's full name; its value is the Base64 of a fresh IV
/// followed by the record's compact JSON under AES-128-CBC with zero padding, keyed by the first
/// 16 characters of <see cref="BasicConfig.EncryptHashKey"/>.
/// </summary>
/// <remarks>
/// Loading and saving never throw, whatever the store does: failures are logged on the engine log
/// and counted in <see cref="SaveDataStatus"/>. A load that cannot decode the entry deletes it and
/// yields a fresh record; without a usable key (configuration missing, unreadable or with a short
/// key) nothing can be decoded, so the entry is kept untouched for a later run that has the key and
/// saving is refused. A failed save leaves the entry as it was and the change pending in the store,
/// so the next save writes it.
/// </remarks>
public abstract class JsonSaveData<T> where T : JsonSaveData<T>, new()
{
    public const int BlockByteSize = 16;

    private const int KeyLength = 16;
    private const int BlockSize = BlockByteSize * 8;

    private static readonly string saveDataKey = Convert.ToBase64String(Encoding.UTF8.GetBytes(typeof(T).FullName!));

    // Public properties and [JsonInclude] members of the record, compact output.
    private static readonly JsonSerializerOptions jsonOptions = new() { WriteIndented = false };

    // The record's own JSON writer and reader, when it has them (the same text as jsonOptions gives).
    private static Func<T, byte[]>? writeJson;
    private static Func<string, T?>? readJson;

    static JsonSaveData()
    {
        // A record with its own JSON code hands it over from its own static constructor.
        RuntimeHelpers.RunClassConstructor(typeof(T).TypeHandle);
    }

    /// <summary>
    /// For a record's static constructor: write and read the record with its own code (the bytes
    /// the serializer's defaults write, and what they accept: see
    /// <see cref="Coilfall.Engine.Resources.JsonObjectReader.ForRecord"/>), so that its first load
    /// and save wait neither for the serializer to inspect the type nor for its metadata to compile.
    /// </summary>
    protected static void UseOwnJson(Func<T, byte[]> write, Func<string, T?> read)
    {
        ArgumentNullException.ThrowIfNull(write);
        ArgumentNullException.ThrowIfNull(read);
        writeJson = write;
        readJson = read;
    }

    public static bool IsExist => Store.HasKey(SaveDataKey);

    protected static string SaveDataKey => saveDataKey;

    private static KeyValueStore Store => KeyValueStore.Default;

    public static T Load()
    {
        try
        {
            return LoadEntry();
        }
        catch (Exception e)
        {
            LogError("Load Error: {0}: {1}", e.ToString());
            return new T();
        }
    }

    private static T LoadEntry()
    {
        KeyValueStore store = Store;
        string text = store.GetString(SaveDataKey);
        if (string.IsNullOrEmpty(text))
        {
            return new T();
        }
        if (EncryptionKey(out string? problem) is not { } key)
        {
            LogError("Load Error: {0}: {1}", problem + "; the stored entry is kept for a run that has the key");
            return new T();
        }
        try
        {
            byte[] stored = Convert.FromBase64String(text);
            if (stored.Length < BlockByteSize)
            {
                throw new FormatException($"The stored value is {stored.Length} bytes long, shorter than its {BlockByteSize}-byte IV.");
            }
            byte[] iv = stored[..BlockByteSize];
            byte[] cipherText = stored[BlockByteSize..];
            byte[] plain = Encrypter.Decrypt(cipherText, key, iv, BlockSize);
            // The zero padding comes back as trailing U+0000 characters, which are no part of the JSON.
            string json = Encoding.UTF8.GetString(plain).TrimEnd('\0');
            return (readJson is { } read ? read(json) : JsonSerializer.Deserialize<T>(json, jsonOptions))
                ?? throw new JsonException("The stored JSON is null.");
        }
        catch (Exception e)
        {
            LogError("Load Error: {0}: {1}", e.ToString());
            store.DeleteKey(SaveDataKey);
            return new T();
        }
    }

    public void Save()
    {
        string? failure = null;
        try
        {
            string key = EncryptionKey(out string? problem)
                ?? throw new SaveRefusedException(problem + "; saving is refused until it holds one");
            byte[] iv = Encrypter.GetIV(BlockSize);
            byte[] json = writeJson is { } write
                ? write((T)this)
                : JsonSerializer.SerializeToUtf8Bytes((T)this, jsonOptions);
            byte[] cipherText = Encrypter.Encrypt(json, key, iv, BlockSize);
            byte[] stored = new byte[iv.Length + cipherText.Length];
            iv.CopyTo(stored, 0);
            cipherText.CopyTo(stored, iv.Length);
            Store.SetString(SaveDataKey, Convert.ToBase64String(stored));
        }
        catch (Exception e)
        {
            LogError("Save Error: {0}: {1}", ErrorText(e));
            failure = e.Message;
        }
        // Flushed either way: other pending changes are not held back by this record's failure.
        try
        {
            Store.Flush();
        }
        catch (Exception e)
        {
            LogError("Save Error: {0}: {1}", ErrorText(e));
            failure ??= e.Message;
        }
        if (failure is null)
        {
            SaveDataStatus.Succeeded();
        }
        else
        {
            SaveDataStatus.Failed(failure);
        }
    }

    public void Delete()
    {
        try
        {
            KeyValueStore store = Store;
            store.DeleteKey(SaveDataKey);
            store.Flush();
        }
        catch (Exception e)
        {
            // The deletion stays pending in the store and reaches the disk with the next flush that works.
            EngineLog.Error($"could not delete the save entry of {typeof(T).FullName}: {e.Message}");
        }
    }

    /// <summary>
    /// The error's full text; for a disk that refuses the write or a missing key, which are
    /// conditions of this machine rather than faults of the code, its type and message only, so
    /// that every save of a run without a usable folder logs one line and no stack trace.
    /// </summary>
    private static string ErrorText(Exception e) =>
        e is IOException or UnauthorizedAccessException or SaveRefusedException ? $"{e.GetType().FullName}: {e.Message}" : e.ToString();

    private static void LogError(string format, string text) =>
        EngineLog.Error(string.Format(CultureInfo.InvariantCulture, format, typeof(T).FullName, text));

    /// <summary>The key text, or null with <paramref name="problem"/> saying why there is none.</summary>
    private static string? EncryptionKey(out string? problem)
    {
        BasicConfig? config = BasicConfig.Instance;
        if (config is null)
        {
            problem = $"the configuration \"{BasicConfig.ConfigName}\" is missing or unreadable, so there is no save-data key";
            return null;
        }
        string text = config.EncryptHashKey ?? "";
        if (text.Length < KeyLength)
        {
            problem = $"the save-data key of \"{BasicConfig.ConfigName}\" is shorter than {KeyLength} characters";
            return null;
        }
        string key = text[..KeyLength];
        if (Encoding.UTF8.GetByteCount(key) != KeyLength)
        {
            problem = $"the first {KeyLength} characters of the save-data key of \"{BasicConfig.ConfigName}\" are not all ASCII";
            return null;
        }
        problem = null;
        return key;
    }
}
