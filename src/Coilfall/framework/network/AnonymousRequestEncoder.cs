namespace QV.Network;

/// <summary>An encoder made of a function.</summary>
public sealed class AnonymousRequestEncoder<T> : IRequestEncoder<T>
{
    private readonly Func<T, IHttpData> encode;

    public AnonymousRequestEncoder(Func<T, IHttpData> encode)
    {
        this.encode = encode ?? throw new ArgumentNullException(nameof(encode));
    }

    public IHttpData Encode(T request) => encode(request);
}
