using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace QV.Network;

/// <summary>Combinators on response decoders and the checks and converters of the response pipeline.</summary>
public static class ResponseDecorder
{
    /// <summary>
    /// The most a response body may inflate to. A body is small JSON; a stream that would inflate
    /// past this is refused as a broken gzip stream rather than filling memory.
    /// </summary>
    public const int MaxInflatedBytes = 16 * 1024 * 1024;

    // Reading in 1 KiB steps made decoding a 256 KB body about 40 % slower than inflating in one go;
    // 16 KiB steps cost the same as one go and change nothing else.
    private const int ChunkSize = 16384;

    public static IResponseDecoder Create(Func<IHttpData, Type, object?> decoder, Func<IHttpData, string>? toString = null) =>
        new AnonymousResponseDecoder(decoder, toString);

    public static IResponseDecoder ComposeRight(IResponseDecoder src, Func<IHttpData, IHttpData> convertor) =>
        new ComposeRightResponseDecoder(src, convertor);

    public static IResponseDecoder ComposeRightBody(IResponseDecoder src, Func<byte[], byte[]> convertor) =>
        new ComposeRightBodyResponseDecoder(src, convertor);

    public static IResponseDecoder AddCheckingHashSHA256(IResponseDecoder src, string sharedKey) =>
        ComposeRight(src, data => CheckHashSHA256(data, sharedKey));

    public static IResponseDecoder Do(IResponseDecoder src, Action<IHttpData> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return ComposeRight(src, data =>
        {
            action(data);
            return data;
        });
    }

    /// <summary>
    /// <paramref name="src"/> itself when its "QVFHASH" header equals the lowercase hex HMAC-SHA256
    /// of its body under the whole <paramref name="sharedKey"/>; raises <see cref="ClientErrorType.InvalidResponseHash"/> otherwise.
    /// </summary>
    public static IHttpData CheckHashSHA256(IHttpData src, string sharedKey)
    {
        ArgumentNullException.ThrowIfNull(src);
        IDictionary<string, string>? headers = src.GetHeaders();
        byte[] body = src.GetBody();
        if (headers is null || !headers.TryGetValue(NetworkResponse.HashKey, out string? received))
        {
            throw new NetworkException(ClientErrorType.InvalidResponseHash);
        }
        string computed;
        try
        {
            computed = HttpData.HashOf(body, sharedKey);
        }
        catch (Exception e) when (e is not NetworkException)
        {
            throw new NetworkException(ClientErrorType.InvalidResponseHash);
        }
        if (string.Equals(received, computed, StringComparison.Ordinal))
        {
            return src;
        }
        if (BasicConfig.Instance?.IsDebugMode ?? false)
        {
            QVDebug.LogError("Conflicted Hash: [Server] != [Client]\n" + received + "!=" + computed);
        }
        throw new NetworkException(ClientErrorType.InvalidResponseHash);
    }

    /// <summary>
    /// The inflated bytes, read 16 KiB at a time; at most <see cref="MaxInflatedBytes"/>. The inflater
    /// stops quietly at the end of a cut stream, so the gzip trailer (CRC-32 and length of the
    /// inflated bytes) is checked: a body that lost its tail fails instead of passing on a prefix.
    /// </summary>
    public static byte[] DecompressedByGZip(byte[] buffer)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(buffer);
            using var input = new MemoryStream(buffer, writable: false);
            using var gzip = new GZipStream(input, CompressionMode.Decompress);
            using var output = new MemoryStream(InitialCapacity(buffer));
            byte[] chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
            try
            {
                int read;
                while ((read = gzip.Read(chunk, 0, ChunkSize)) >= 1)
                {
                    if (output.Length + read > MaxInflatedBytes)
                    {
                        throw new InvalidDataException($"the body inflates past {MaxInflatedBytes} bytes");
                    }
                    output.Write(chunk, 0, read);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(chunk);
            }
            // The trailer's length was right: the buffer is the result, with no copy.
            byte[] inflated = output.Length == output.Capacity ? output.GetBuffer() : output.ToArray();
            if (!TrailerMatches(buffer, inflated))
            {
                throw new InvalidDataException("the gzip trailer does not match the inflated bytes");
            }
            return inflated;
        }
        catch (Exception e) when (e is not NetworkException)
        {
            throw new NetworkException(ClientErrorType.FailedDecompress);
        }
    }

    /// <summary>
    /// The trailer's length of the inflated bytes when deflate could reach it from this input (at
    /// most about 1032 to 1) and it is under the cap; otherwise a guess. An untrue length costs a regrowth.
    /// </summary>
    private static int InitialCapacity(byte[] gzip)
    {
        if (gzip.Length >= 18)
        {
            uint stated = BinaryPrimitives.ReadUInt32LittleEndian(gzip.AsSpan(gzip.Length - 4));
            if (stated <= MaxInflatedBytes && stated <= (ulong)gzip.Length * 1032)
            {
                return (int)stated;
            }
        }
        return Math.Min(gzip.Length * 4, MaxInflatedBytes);
    }

    private static bool TrailerMatches(byte[] gzip, byte[] inflated)
    {
        if (gzip.Length < 18)
        {
            return false;
        }
        ReadOnlySpan<byte> trailer = gzip.AsSpan(gzip.Length - 8);
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(trailer);
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(trailer[4..]);
        return crc == Crc32.HashToUInt32(inflated) && length == unchecked((uint)inflated.Length);
    }

    /// <summary>
    /// Base64 text of IV and ciphertext in, plaintext out (as long as the ciphertext, 0x00 after the
    /// plaintext). Text that is not Base64 or too short to hold an IV also fails as <see cref="ClientErrorType.FailedDecrypt"/>.
    /// </summary>
    public static byte[] Decrypt(byte[] before, string sharedKey)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(before);
            byte[] joined = Convert.FromBase64String(Encoding.UTF8.GetString(before));
            if (joined.Length < 16)
            {
                throw new FormatException("the payload is shorter than its IV");
            }
            if (sharedKey is null || sharedKey.Length < RequestEncoder.SharedKeyAesLength)
            {
                throw new ArgumentException("the shared key is shorter than 32 characters");
            }
            byte[] iv = joined[..16];
            byte[] cipher = joined[16..];
            return Encrypter.DecryptByAES(cipher, sharedKey[..RequestEncoder.SharedKeyAesLength], iv, Encrypter.DefaultBlockSizeForAES);
        }
        catch (Exception e) when (e is not NetworkException)
        {
            throw new NetworkException(ClientErrorType.FailedDecrypt);
        }
    }

    /// <summary>The standard decoder: check the hash at once, then lazily gunzip and decrypt, then JSON.</summary>
    public static IResponseDecoder Standard(NetworkActivity activity) =>
        new ResponseDecoderWithActivity(activity, new JsonDecoder(), static (key, data) =>
        {
            IHttpData checkedData = CheckHashSHA256(data, key);
            IHttpData inflated = HttpData.Select(checkedData, DecompressedByGZip);
            return HttpData.Select(inflated, body => Decrypt(body, key));
        });
}
