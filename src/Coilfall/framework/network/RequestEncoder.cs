using System.IO.Compression;
using System.Text;

namespace QV.Network;

/// <summary>Combinators on request encoders and the body converters of the request pipeline.</summary>
public static class RequestEncoder
{
    public const int SharedKeyAesLength = 32;

    public static IRequestEncoder<T> Create<T>(Func<T, IHttpData> encode)
    {
        ArgumentNullException.ThrowIfNull(encode);
        return new AnonymousRequestEncoder<T>(encode);
    }

    public static IRequestEncoder<T> AddHeader<T>(IRequestEncoder<T> encoder, string key, string value)
    {
        ArgumentNullException.ThrowIfNull(encoder);
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        return new AnonymousRequestEncoder<T>(request => HttpData.AddHeader(encoder.Encode(request), key, value));
    }

    public static IRequestEncoder<T> SelectAndAddHeader<T>(IRequestEncoder<T> encoder, Func<byte[], byte[]> converter, string key, string value)
    {
        ArgumentNullException.ThrowIfNull(encoder);
        ArgumentNullException.ThrowIfNull(converter);
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        return new AnonymousRequestEncoder<T>(request => HttpData.SelectAndAddHeader(encoder.Encode(request), converter, key, value));
    }

    public static IRequestEncoder<T> Select<T>(IRequestEncoder<T> encoder, Func<byte[], byte[]> converter)
    {
        ArgumentNullException.ThrowIfNull(encoder);
        ArgumentNullException.ThrowIfNull(converter);
        return new AnonymousRequestEncoder<T>(request => HttpData.Select(encoder.Encode(request), converter));
    }

    public static IRequestEncoder<T> Select<T>(IRequestEncoder<T> encoder, Func<IHttpData, IHttpData> converter)
    {
        ArgumentNullException.ThrowIfNull(encoder);
        ArgumentNullException.ThrowIfNull(converter);
        return new AnonymousRequestEncoder<T>(request => converter(encoder.Encode(request)));
    }

    public static IRequestEncoder<T> Share<T>(IRequestEncoder<T> encoder)
    {
        ArgumentNullException.ThrowIfNull(encoder);
        return new AnonymousRequestEncoder<T>(request => HttpData.Share(encoder.Encode(request)));
    }

    public static IRequestEncoder<T> AddHash<T>(IRequestEncoder<T> encoder, string sharedKey) =>
        Select(encoder, (Func<IHttpData, IHttpData>)(data => HttpData.AddHash(data, sharedKey)));

    public static IRequestEncoder<T> AddContentLength<T>(IRequestEncoder<T> encoder) =>
        Select(encoder, (Func<IHttpData, IHttpData>)HttpData.AddContentLength);

    /// <summary>
    /// Encrypts a body: UTF-8 of the Base64 of a fresh 16-byte IV followed by AES-256-CBC (PKCS#7)
    /// under the first 32 characters of <paramref name="sharedKey"/>.
    /// </summary>
    public static Func<byte[], byte[]> CreateEncryptor(string sharedKey) => body =>
    {
        try
        {
            if (sharedKey is null || sharedKey.Length < SharedKeyAesLength)
            {
                throw new ArgumentException("the shared key is shorter than 32 characters");
            }
            byte[] iv = Encrypter.GetIVForAES(Encrypter.DefaultBlockSizeForAES);
            byte[] cipher = Encrypter.EncryptByAES(body, sharedKey[..SharedKeyAesLength], iv, Encrypter.DefaultBlockSizeForAES);
            byte[] joined = new byte[iv.Length + cipher.Length];
            iv.CopyTo(joined, 0);
            cipher.CopyTo(joined, iv.Length);
            // Base64 text is ASCII, so its UTF-8 bytes are its characters.
            return Encoding.ASCII.GetBytes(Convert.ToBase64String(joined));
        }
        catch (Exception e) when (e is not NetworkException)
        {
            throw new NetworkException(ClientErrorType.FailedEncrypt);
        }
    };

    public static byte[] CompressByGZip(byte[] before)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(before);
            using var buffer = new MemoryStream(before.Length / 2 + 64);
            using (var gzip = new GZipStream(buffer, CompressionLevel.Fastest, leaveOpen: true))
            {
                gzip.Write(before);
            }
            return buffer.ToArray();
        }
        catch (Exception e) when (e is not NetworkException)
        {
            throw new NetworkException(ClientErrorType.FailedCompress);
        }
    }

    /// <summary>The standard request pipeline for the shared key <paramref name="sharedKey"/>: JSON, encrypt, gzip, share, sign, share.</summary>
    public static IRequestEncoder<T> Standard<T>(string sharedKey)
    {
        IRequestEncoder<T> encoder = new JsonEncoder<T>();
        encoder = Select(encoder, CreateEncryptor(sharedKey));
        encoder = SelectAndAddHeader(encoder, CompressByGZip, "Accept-Encoding", "gzip");
        encoder = Share(encoder);
        encoder = AddHash(encoder, sharedKey);
        return Share(encoder);
    }
}
