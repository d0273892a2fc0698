/*
 * Exercises JsonSaveData through two small records and a KeyValueStore in a temporary folder.
 * Saving turns the record into JSON, encrypts it with AES-CBC and zero padding under the
 * configured key, and stores the Base64 of IV and ciphertext; the tests take that form apart and
 * forge it by hand. The key, the default store and the log listener are process-wide, so the
 * constructor sets them and Dispose undoes them. OnDisk opens the folder anew, which separates
 * what was flushed from what only the live store holds.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Coilfall.Engine;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Resources;
using Coilfall.Engine.Storage;
using QV;

namespace Orvel.Coilfall.Tests.Framework.Core;

/// <summary>A progress-like record, as the game keeps one.</summary>
public sealed class SaveRecord : JsonSaveData<SaveRecord>
{
    public int ClearCount { get; set; }

    public float Progress { get; set; }

    /// <summary>
    /// Starts at 1, so a fresh record can be told from one whose fields were merely zeroed.
    /// </summary>
    public int NextStageId { get; set; } = 1;

    /// <summary>
    /// Exposes the inherited name to the tests. Being static, it stays out of the JSON, whose exact
    /// text one test compares.
    /// </summary>
    public static string EntryName => SaveDataKey;
}

/// <summary>A record whose JSON length is set exactly by <see cref="Text"/>: 11 bytes plus its length.</summary>
public sealed class TextRecord : JsonSaveData<TextRecord>
{
    public string Text { get; set; } = "";
}

[Collection("Global state")]
public sealed class JsonSaveDataTests : IDisposable
{
    /// <summary>
    /// Sixteen ASCII characters, so the tests can use its bytes directly as an AES-128 key.
    /// </summary>
    private const string Key = "K3yForT3sts-0123";
    /// <summary>
    /// Spelled out, so renaming or moving the type fails a test: the entry name derives from it,
    /// and saves under the old name would no longer be found.
    /// </summary>
    private const string SaveRecordFullName = "Orvel.Coilfall.Tests.Framework.Core.SaveRecord";

    /// <summary>
    /// xUnit creates a new instance for each test, so each one starts with an empty store of its
    /// own.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "coilfall-save-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> errors = [];

    public JsonSaveDataTests()
    {
        UseKey(Key);
        KeyValueStore.Default = KeyValueStore.Open(folder);
        EngineLog.MessageLogged += Collect;
    }

    public void Dispose()
    {
        // A listener left attached would go on collecting for a finished test, and a leftover key
        // or store would leak into others.
        EngineLog.MessageLogged -= Collect;
        KeyValueStore.Default = null;
        AppResources.ClearOverride(BasicConfig.ConfigName);
        Directory.Delete(folder, recursive: true);
    }

    private static string EntryName => Convert.ToBase64String(Encoding.UTF8.GetBytes(SaveRecordFullName));

    /// <summary>
    /// Looked up on each use, because a test may replace the default store midway.
    /// </summary>
    private static KeyValueStore Store => KeyValueStore.Default;

    [Fact]
    public void EntryIsNamedByTheBase64OfTheFullTypeName()
    {
        Assert.Equal(EntryName, SaveRecord.EntryName);
    }

    [Fact]
    public void SavedRecordLoadsBackFromDiskWithFreshIVs()
    {
        var record = new SaveRecord { ClearCount = 7, Progress = 0.25f, NextStageId = 8 };
        record.Save();
        string first = OnDisk().GetString(EntryName);
        record.Save();
        string second = OnDisk().GetString(EntryName);

        Assert.NotEqual(first, second);
        // The first 16 decoded bytes are the IV, so this pins the difference on a new IV for each
        // save and not just on the text.
        Assert.NotEqual(Convert.FromBase64String(first)[..16], Convert.FromBase64String(second)[..16]);
        foreach (string value in new[] { first, second })
        {
            // Both values are loaded through a newly opened store, so the result cannot come from
            // the object that saved them.
            KeyValueStore.Default = KeyValueStore.Open(folder);
            Store.SetString(EntryName, value);
            SaveRecord loaded = SaveRecord.Load();
            Assert.Equal((7, 0.25f, 8), (loaded.ClearCount, loaded.Progress, loaded.NextStageId));
        }
        Assert.Empty(errors);
    }

    [Fact]
    public void StoredFormDecodesWithoutTheFramework()
    {
        new SaveRecord { ClearCount = 3, Progress = 0.5f, NextStageId = 4 }.Save();

        byte[] stored = Convert.FromBase64String(OnDisk().GetString(EntryName));
        using Aes aes = Aes.Create();
        aes.Key = Encoding.ASCII.GetBytes(Key);
        // Bytes 0 to 15 are the IV and the rest is ciphertext. Decrypting with PaddingMode.Zeros
        // does not strip the zeros, hence the trim below.
        byte[] plain = aes.DecryptCbc(stored.AsSpan(16), stored.AsSpan(0, 16), PaddingMode.Zeros);
        string json = Encoding.UTF8.GetString(plain).TrimEnd('\0');

        Assert.Equal(0, stored.Length % 16);
        Assert.Equal("{\"ClearCount\":3,\"Progress\":0.5,\"NextStageId\":4}", json);
    }

    [Theory]
    [InlineData(21, 32, 48)]
    [InlineData(5, 16, 32)]
    [InlineData(6, 17, 48)]
    [InlineData(0, 11, 32)]
    public void CiphertextIsTheJsonRoundedUpToWholeBlocks(int textLength, int jsonLength, int decodedLength)
    {
        var record = new TextRecord { Text = new string('x', textLength) };
        // Confirms the row's premise first. 16 JSON bytes fill one block, giving 16 + 16 = 32 with
        // the IV; 17 need two, giving 48.
        Assert.Equal(jsonLength, JsonSerializer.SerializeToUtf8Bytes(record).Length);

        record.Save();

        string entry = Convert.ToBase64String(Encoding.UTF8.GetBytes(typeof(TextRecord).FullName!));
        Assert.Equal(decodedLength, Convert.FromBase64String(Store.GetString(entry)).Length);
        Assert.Equal(record.Text, TextRecord.Load().Text);
    }

    [Fact]
    public void MissingEntryLoadsDefaultsWithoutLogging()
    {
        SaveRecord loaded = SaveRecord.Load();

        Assert.Equal((0, 0f, 1), (loaded.ClearCount, loaded.Progress, loaded.NextStageId));
        // Loading defaults must not create an entry.
        Assert.False(SaveRecord.IsExist);
        Assert.Empty(errors);
    }

    [Fact]
    public void EmptyEntryLoadsDefaultsAndStays()
    {
        Store.SetString(EntryName, "");

        SaveRecord loaded = SaveRecord.Load();

        Assert.Equal(1, loaded.NextStageId);
        // An empty value counts as no data rather than as corruption, so it is neither logged nor
        // deleted.
        Assert.True(SaveRecord.IsExist);
        Assert.Empty(errors);
    }

    /// <summary>
    /// Each row fails at a different stage: Base64, length, decryption or JSON. A wrong key raises
    /// no error by itself; it yields garbage that fails as JSON. The text "null" parses without
    /// error but gives no record, so it has to be treated as a failure too.
    /// </summary>
    public static TheoryData<string, Func<string>> CorruptEntries => new()
    {
        { "not Base64", () => "%%% not base64 %%%" },
        { "shorter than the IV", () => Convert.ToBase64String(new byte[10]) },
        { "IV only", () => Convert.ToBase64String(new byte[16]) },
        { "20 decoded bytes", () => Convert.ToBase64String(RandomNumberGenerator.GetBytes(20)) },
        { "random whole blocks", () => Convert.ToBase64String(RandomNumberGenerator.GetBytes(64)) },
        { "saved under another key", () => ValidEntryUnder("An0therK3y-98765") },
        { "JSON null", () => EncryptedJson("null") },
        { "JSON of another shape", () => EncryptedJson("[1,2,3]") },
    };

    [Theory]
    [MemberData(nameof(CorruptEntries))]
    public void CorruptEntryIsLoggedDeletedWithoutFlushAndAnsweredWithDefaults(string name, Func<string> makeValue)
    {
        Store.SetString(EntryName, makeValue());
        // Puts the bad entry on disk, so the last assertion can show that only the live store has
        // dropped it.
        Store.Flush();

        SaveRecord loaded = SaveRecord.Load();

        Assert.Equal((0, 1), (loaded.ClearCount, loaded.NextStageId));
        string error = Assert.Single(errors);
        Assert.StartsWith("Load Error: " + SaveRecordFullName + ": ", error);
        Assert.Contains("Exception", error);
        Assert.Contains("   at ", error); // the full text, stack included
        Assert.False(SaveRecord.IsExist, name);
        Assert.True(OnDisk().HasKey(EntryName), "the deletion waits for the next flush");
    }

    [Theory]
    [InlineData("short key")]
    [InlineData("")]
    [InlineData("0123456789abcdé-and more")]
    public void UnusableKeyFailsSavesAndLoadsWithoutTouchingTheEntry(string badKey)
    {
        // Written under the good key, so there is an entry that the failed save could damage.
        new SaveRecord { ClearCount = 1 }.Save();
        string before = Store.GetString(EntryName);
        // Left unflushed on purpose: finding it on disk later proves that the failing save
        // flushed.
        Store.SetString("unrelated", "pending");
        UseKey(badKey);

        new SaveRecord { ClearCount = 2 }.Save();

        string error = Assert.Single(errors);
        Assert.StartsWith("Save Error: " + SaveRecordFullName + ": ", error);
        // A refusal for want of a key is a fact of the configuration: one line that says so, no stack.
        Assert.Contains("saving is refused", error);
        Assert.DoesNotContain('\n', error);
        KeyValueStore onDisk = OnDisk();
        Assert.Equal(before, onDisk.GetString(EntryName));
        Assert.Equal("pending", onDisk.GetString("unrelated")); // a failed save still flushes

        // Without a usable key nothing can be decoded, so loading answers a fresh record and keeps the entry.
        Assert.Equal(0, SaveRecord.Load().ClearCount);
        Assert.StartsWith("Load Error: ", errors[^1]);
        // Unlike a corrupt entry this one survives, since the key is at fault and the data is
        // readable again once the key is back.
        Assert.True(SaveRecord.IsExist);
        Assert.Equal(before, Store.GetString(EntryName));
    }

    [Fact]
    public void DeleteRemovesTheEntryDurably()
    {
        var record = new SaveRecord { ClearCount = 5 };
        record.Save();
        Assert.True(OnDisk().HasKey(EntryName));

        record.Delete();

        Assert.False(SaveRecord.IsExist);
        // An explicit delete flushes at once, whereas the removal of a corrupt entry waits for the
        // next flush.
        Assert.False(OnDisk().HasKey(EntryName));
        Assert.Equal(0, SaveRecord.Load().ClearCount);
    }

    private static void UseKey(string key)
    {
        // The override has to be in place before the start below, so that the run begins with this
        // key.
        AppResources.Override(BasicConfig.ConfigName, JsonSerializer.Serialize(new { encryptHashKey = key, isDebugMode = true }));
        EngineRuntime.Start(); // a run under that key
    }

    /// <summary>
    /// Builds the stored form by hand; the key must be 16, 24 or 32 ASCII characters for Aes to
    /// accept it.
    /// </summary>
    private static string ValidEntryUnder(string key)
    {
        byte[] iv = RandomNumberGenerator.GetBytes(16);
        byte[] json = Encoding.UTF8.GetBytes("{\"ClearCount\":9,\"Progress\":0,\"NextStageId\":10}");
        using Aes aes = Aes.Create();
        aes.Key = Encoding.ASCII.GetBytes(key);
        return Convert.ToBase64String([.. iv, .. aes.EncryptCbc(json, iv, PaddingMode.Zeros)]);
    }

    /// <summary>
    /// Uses the right key, so decryption succeeds and only the JSON step can fail.
    /// </summary>
    private static string EncryptedJson(string json)
    {
        byte[] iv = RandomNumberGenerator.GetBytes(16);
        using Aes aes = Aes.Create();
        aes.Key = Encoding.ASCII.GetBytes(Key);
        return Convert.ToBase64String([.. iv, .. aes.EncryptCbc(Encoding.UTF8.GetBytes(json), iv, PaddingMode.Zeros)]);
    }

    private KeyValueStore OnDisk() => KeyValueStore.Open(folder);

    private void Collect(LogLevel level, string message)
    {
        // Keeps only load and save errors about this namespace's records, so unrelated log lines
        // cannot upset the tests that expect one error or none.
        if (level == LogLevel.Error && (message.StartsWith("Load Error: ", StringComparison.Ordinal) || message.StartsWith("Save Error: ", StringComparison.Ordinal))
            && message.Contains("Orvel.Coilfall.Tests.Framework.Core.", StringComparison.Ordinal))
        {
            // Guards the list in case messages are logged from several threads at once.
            lock (errors)
            {
                errors.Add(message);
            }
        }
    }
}
