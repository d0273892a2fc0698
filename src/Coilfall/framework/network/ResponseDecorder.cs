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
    /// The inflated bytes of a gzip body: one member or several in a row (the format allows members
    /// to be joined), at most <see cref="MaxInflatedBytes"/> in all. The inflater stops quietly at
    /// the end of a cut stream, so every member's trailer (CRC-32 and length of its inflated bytes)
    /// is checked here: a body that lost its tail, or carries anything after its last member, fails
    /// instead of passing on a prefix.
    /// </summary>
    public static byte[] DecompressedByGZip(byte[] buffer)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(buffer);
            using var output = new MemoryStream(InitialCapacity(buffer));
            byte[] chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
            try
            {
                int offset = 0;
                do
                {
                    offset = InflateMember(buffer, offset, output, chunk);
                }
                while (offset < buffer.Length);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(chunk);
            }
            // The stated length was right: the buffer is the result, with no copy.
            return output.Length == output.Capacity ? output.GetBuffer() : output.ToArray();
        }
        catch (Exception e) when (e is not NetworkException)
        {
            throw new NetworkException(ClientErrorType.FailedDecompress);
        }
    }

    /// <summary>
    /// Inflates the member that starts at <paramref name="start"/> onto <paramref name="output"/> and
    /// answers where the next member starts. The deflate data does not say where it ends in the
    /// input, so the member ends at the first place after it that holds this member's own CRC-32
    /// and length followed by the end of the body or the start of another member.
    /// </summary>
    private static int InflateMember(byte[] buffer, int start, MemoryStream output, byte[] chunk)
    {
        int data = SkipHeader(buffer, start);
        long before = output.Length;
        var crc = new Crc32();
        using (var deflate = new DeflateStream(new MemoryStream(buffer, data, buffer.Length - data, writable: false), CompressionMode.Decompress))
        {
            int read;
            while ((read = deflate.Read(chunk, 0, ChunkSize)) >= 1)
            {
                if (output.Length + read > MaxInflatedBytes)
                {
                    throw new InvalidDataException($"the body inflates past {MaxInflatedBytes} bytes");
                }
                output.Write(chunk, 0, read);
                crc.Append(chunk.AsSpan(0, read));
            }
        }
        Span<byte> trailer = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(trailer, crc.GetCurrentHashAsUInt32());
        BinaryPrimitives.WriteUInt32LittleEndian(trailer[4..], unchecked((uint)(output.Length - before)));
        // The shortest deflate stream (one empty fixed block) takes two bytes.
        int from = data + 2;
        while (from <= buffer.Length - 8)
        {
            int found = buffer.AsSpan(from).IndexOf(trailer);
            if (found < 0)
            {
                break;
            }
            int next = from + found + 8;
            if (next == buffer.Length || (buffer.Length - next >= 2 && buffer[next] == 0x1f && buffer[next + 1] == 0x8b))
            {
                return next;
            }
            from += found + 1;
        }
        throw new InvalidDataException("a gzip member's trailer does not match its inflated bytes, or the body was cut short");
    }

    /// <summary>Where the deflate data of the member at <paramref name="start"/> begins, past its header and optional fields.</summary>
    private static int SkipHeader(byte[] buffer, int start)
    {
        const byte headerCrc = 0x02, extra = 0x04, name = 0x08, comment = 0x10;
        if (buffer.Length - start < 18 || buffer[start] != 0x1f || buffer[start + 1] != 0x8b || buffer[start + 2] != 8 || (buffer[start + 3] & 0xe0) != 0)
        {
            throw new InvalidDataException("not a gzip member");
        }
        byte flags = buffer[start + 3];
        int at = start + 10;
        if ((flags & extra) != 0)
        {
            at += 2 + BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(at, 2));
        }
        if ((flags & name) != 0)
        {
            at = AfterZero(buffer, at);
        }
        if ((flags & comment) != 0)
        {
            at = AfterZero(buffer, at);
        }
        if ((flags & headerCrc) != 0)
        {
            at += 2;
        }
        if (at > buffer.Length - 10)
        {
            throw new InvalidDataException("the gzip header runs past the body");
        }
        return at;
    }

    private static int AfterZero(byte[] buffer, int at)
    {
        int zero = buffer.AsSpan(at).IndexOf((byte)0);
        return zero < 0 ? throw new InvalidDataException("an unterminated gzip header field") : at + zero + 1;
    }

    /// <summary>
    /// The last trailer's length of the inflated bytes when deflate could reach it from this input (at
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
