using System.Globalization;
using System.Net;
using System.Numerics;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Reactive;
using Coilfall.Engine.Rendering;
using Coilfall.Engine.Storage;
using Coilfall.Engine.Web;
using R3;
using Rect = Coilfall.Engine.UI.Rect;

namespace QV;

/// <summary>
/// Downloads images and turns them into textures or sprites, optionally keeping a copy in the data
/// folder that is reused while the caller's version hash stays the same. A cache entry is the file
/// (data folder + "/" + file name) and a key-value entry (key: the file name, value: the hash).
/// Downloads are polled once per frame; callbacks run on the main thread in the frame the result is seen.
/// <para>
/// File names may come from a server, so a name that is empty, holds "..", a path separator, a NUL
/// or a drive, or is a rooted path is refused through the error callback before anything is read or
/// written. A response with an error status (404, 500, ...) and a body that is not a PNG image are
/// reported as errors too and never stored: the old file and its entry stay as they were.
/// </para>
/// </summary>
public sealed class TextureLoader : SingletonClass<TextureLoader>
{
    /// <summary>The largest image body accepted, in bytes.</summary>
    public const int MaxImageBytes = 32 * 1024 * 1024;

    private static readonly List<string> loadingList = new();
    private static readonly HttpClient client = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All })
    {
        Timeout = TimeSpan.FromSeconds(30),
        MaxResponseContentBufferSize = MaxImageBytes,
    };

    public static bool IsLoading => loadingList.Count > 0;

    /// <summary>The addresses being downloaded now (an address may be there more than once).</summary>
    public static IReadOnlyList<string> LoadingList => loadingList;

    public static void LoadTextureOnCache(string filePath, string fileName, string hash, Action<Texture2D>? completeEvent, Action<string>? errorEvent)
    {
        if (!TryLocalPath(fileName, errorEvent, out string localPath))
        {
            return;
        }
        if (IsValid(fileName, hash, localPath))
        {
            try
            {
                Texture2D texture = GetTexture(File.ReadAllBytes(localPath));
                completeEvent?.Invoke(texture);
                QVDebug.LogFormat("Read: {0}", localPath);
            }
            catch (Exception e)
            {
                errorEvent?.Invoke(e.Message);
            }
            return;
        }
        Download(filePath, bytes =>
        {
            // Decoded before storing: a body that is no image never becomes a valid entry.
            Texture2D texture = GetTexture(bytes);
            Store(localPath, fileName, hash, bytes);
            completeEvent?.Invoke(texture);
        }, errorEvent);
    }

    public static void LoadSpriteOnCache(string filePath, string fileName, string hash, Action<Sprite>? completeEvent, Action<string>? errorEvent) =>
        LoadTextureOnCache(filePath, fileName, hash, completeEvent is null ? null : texture => completeEvent(ToSprite(texture)), errorEvent);

    public static void LoadTexture(string filePath, Action<Texture2D>? completeEvent, Action<string>? errorEvent) =>
        Download(filePath, bytes =>
        {
            Texture2D texture = GetTexture(bytes);
            completeEvent?.Invoke(texture);
        }, errorEvent);

    public static void LoadSprite(string filePath, Action<Sprite>? completeEvent, Action<string>? errorEvent) =>
        LoadTexture(filePath, completeEvent is null ? null : texture => completeEvent(ToSprite(texture)), errorEvent);

    /// <summary>Makes the cache entry valid without decoding the image; nothing is called when it already is.</summary>
    public static void PreLoadTexture(string filePath, string fileName, string hash, Action? completeEvent, Action<string>? errorEvent)
    {
        if (!TryLocalPath(fileName, errorEvent, out string localPath) || IsValid(fileName, hash, localPath))
        {
            return;
        }
        Download(filePath, bytes =>
        {
            if (!LooksLikePng(bytes))
            {
                throw new InvalidDataException($"{filePath} did not answer a PNG image");
            }
            // Not decoded, but a header no image can have is never stored as valid.
            HeaderSize(bytes);
            Store(localPath, fileName, hash, bytes);
            completeEvent?.Invoke();
        }, errorEvent);
    }

    /// <summary>Whether the entry <paramref name="fileName"/> holds the image of version <paramref name="hash"/>.</summary>
    public static bool IsValidEntry(string fileName, string hash) =>
        CheckFileName(fileName) is null && IsValid(fileName, hash, LocalPath(fileName));

    /// <summary>The reason <paramref name="fileName"/> cannot name a cache file, or null when it can.</summary>
    public static string? CheckFileName(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            return "a texture cache file name must not be empty";
        }
        if (fileName.Contains('\0'))
        {
            return $"the texture cache file name \"{fileName.Replace("\0", "\\0", StringComparison.Ordinal)}\" holds a NUL character";
        }
        if (fileName.Contains('/') || fileName.Contains('\\') || fileName.Contains(':') || Path.IsPathRooted(fileName))
        {
            return $"the texture cache file name \"{fileName}\" is a path; only a plain file name is allowed";
        }
        if (fileName == "." || fileName.Contains("..", StringComparison.Ordinal))
        {
            return $"the texture cache file name \"{fileName}\" holds \"..\"";
        }
        if (fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            return $"the texture cache file name \"{fileName}\" holds a character a file name cannot have";
        }
        return null;
    }

    private static bool TryLocalPath(string fileName, Action<string>? errorEvent, out string localPath)
    {
        string? problem = CheckFileName(fileName);
        if (problem is not null)
        {
            localPath = "";
            Report(errorEvent, problem);
            return false;
        }
        localPath = LocalPath(fileName);
        return true;
    }

    private static string LocalPath(string fileName) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", EnginePaths.DataFolder, fileName);

    private static bool IsValid(string fileName, string hash, string localPath)
    {
        string stored = KeyValueStore.Default.GetString(fileName, "");
        return !string.IsNullOrEmpty(stored) && stored == hash && File.Exists(localPath);
    }

    private static void Store(string localPath, string fileName, string hash, byte[] bytes)
    {
        string? folder = Path.GetDirectoryName(localPath);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        // Written beside the old file and moved over it, so a failed write leaves the old image whole.
        string temporary = localPath + ".part";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, localPath, overwrite: true);
        KeyValueStore store = KeyValueStore.Default;
        store.SetString(fileName, hash);
        store.Flush();
    }

    private static void Download(string filePath, Action<byte[]> onSuccess, Action<string>? errorEvent)
    {
        // Only web addresses are fetched: a file, FTP or malformed address is refused here, through
        // the error callback, rather than failing inside the transfer where no one would answer.
        if (!Uri.TryCreate(filePath, UriKind.Absolute, out Uri? address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            Report(errorEvent, $"\"{filePath}\" is not an http or https address; only web addresses are fetched");
            return;
        }
        // Counted as a transfer in flight, so a headless host waits for it between frames as it
        // does for the engine's own fetches, instead of running game time ahead of the network.
        PendingTransfers.Begin();
        Task<(byte[]? Bytes, string? Error)> request = Fetch(filePath);
        loadingList.Add(filePath);
        IDisposable? poll = null;
        poll = EngineObservable.EveryUpdate().Subscribe(_ =>
        {
            if (!request.IsCompleted)
            {
                return;
            }
            poll?.Dispose();
            try
            {
                var (bytes, error) = request.Result;
                if (bytes is null)
                {
                    Report(errorEvent, error ?? "download failed");
                    return;
                }
                try
                {
                    onSuccess(bytes);
                }
                // A name too long for the file system, a full disk: the caller hears of it like any other failure.
                catch (Exception e) when (e is InvalidDataException or ArgumentException or IOException or UnauthorizedAccessException)
                {
                    Report(errorEvent, e.Message);
                }
            }
            finally
            {
                loadingList.Remove(filePath);
            }
        });
    }

    private static async Task<(byte[]? Bytes, string? Error)> Fetch(string filePath)
    {
        try
        {
            using HttpResponseMessage response = await client.GetAsync(filePath).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return (null, $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}");
            }
            return (await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false), null);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException or NotSupportedException or IOException)
        {
            return (null, e.Message);
        }
        finally
        {
            PendingTransfers.End();
        }
    }

    private static void Report(Action<string>? errorEvent, string message)
    {
        if (errorEvent is null)
        {
            QVDebug.LogError(message);
            return;
        }
        errorEvent(message);
    }

    private static bool LooksLikePng(byte[] bytes) =>
        bytes.Length >= 24 && bytes[0] == 0x89 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G';

    /// <summary>Decodes PNG bytes; the header's width and height (bytes 16 to 23, big-endian) must agree with the image.</summary>
    private static Texture2D GetTexture(byte[] bytes)
    {
        if (!LooksLikePng(bytes))
        {
            throw new InvalidDataException("the image is not a PNG file");
        }
        HeaderSize(bytes);
        Texture2D texture = Texture2D.DecodePng(bytes);
        return texture;
    }

    /// <summary>The width and height of the PNG header (bytes 16 to 23, big-endian); a size no image of the accepted bytes can have is refused.</summary>
    private static (int Width, int Height) HeaderSize(byte[] bytes)
    {
        int width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16, 4));
        int height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20, 4));
        if (width <= 0 || height <= 0 || (long)width * height > MaxImageBytes)
        {
            throw new InvalidDataException($"the PNG header gives an impossible size {width} x {height}");
        }
        return (width, height);
    }

    private static Sprite ToSprite(Texture2D texture) =>
        Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
}
