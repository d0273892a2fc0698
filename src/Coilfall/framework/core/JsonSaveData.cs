using System.Globalization;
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
/// Loading and saving never throw: failures are logged on the engine log, a failed load deletes
/// the entry and yields a fresh record, a failed save leaves the entry as it was.
/// </remarks>
public abstract class JsonSaveData<T> where T : JsonSaveData<T>, new()
{
    public const int BlockByteSize = 16;

    private const int KeyLength = 16;
    private const int BlockSize = BlockByteSize * 8;

    private static readonly string saveDataKey = Convert.ToBase64String(Encoding.UTF8.GetBytes(typeof(T).FullName!));

    // Public properties and [JsonInclude] members of the record, compact output.
    private static readonly JsonSerializerOptions jsonOptions = new() { WriteIndented = false };

    public static bool IsExist => Store.HasKey(SaveDataKey);

    protected static string SaveDataKey => saveDataKey;

    private static KeyValueStore Store => KeyValueStore.Default;

    public static T Load()
    {
        KeyValueStore store = Store;
        string text = store.GetString(SaveDataKey);
        if (string.IsNullOrEmpty(text))
        {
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
            byte[] plain = Encrypter.Decrypt(cipherText, EncryptionKey(), iv, BlockSize);
            // The zero padding comes back as trailing U+0000 characters, which are no part of the JSON.
            string json = Encoding.UTF8.GetString(plain).TrimEnd('\0');
            return JsonSerializer.Deserialize<T>(json, jsonOptions)
                ?? throw new JsonException("The stored JSON is null.");
        }
        catch (Exception e)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Load Error: {0}: {1}", typeof(T).FullName, e));
            store.DeleteKey(SaveDataKey);
            return new T();
        }
    }

    public void Save()
    {
        KeyValueStore store = Store;
        try
        {
            byte[] iv = Encrypter.GetIV(BlockSize);
            byte[] json = JsonSerializer.SerializeToUtf8Bytes((T)this, jsonOptions);
            byte[] cipherText = Encrypter.Encrypt(json, EncryptionKey(), iv, BlockSize);
            byte[] stored = new byte[iv.Length + cipherText.Length];
            iv.CopyTo(stored, 0);
            cipherText.CopyTo(stored, iv.Length);
            store.SetString(SaveDataKey, Convert.ToBase64String(stored));
        }
        catch (Exception e)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Save Error: {0}: {1}", typeof(T).FullName, e));
        }
        store.Flush();
    }

    public void Delete()
    {
        KeyValueStore store = Store;
        store.DeleteKey(SaveDataKey);
        store.Flush();
    }

    private static string EncryptionKey()
    {
        BasicConfig config = BasicConfig.Instance
            ?? throw new InvalidOperationException($"The configuration \"{BasicConfig.ConfigName}\" is missing.");
        // Throws for a key text shorter than 16 characters, which the callers report.
        return config.EncryptHashKey.Substring(0, KeyLength);
    }
}
