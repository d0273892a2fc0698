namespace QV.Network;

/// <summary>A decoder made of functions; nothing is evaluated before the data is asked for a value.</summary>
internal sealed class AnonymousResponseDecoder : IResponseDecoder
{
    private readonly Func<IHttpData, Type, object?> decoder;
    private readonly Func<IHttpData, string>? toString;

    public AnonymousResponseDecoder(Func<IHttpData, Type, object?> decoder, Func<IHttpData, string>? toString)
    {
        this.decoder = decoder ?? throw new ArgumentNullException(nameof(decoder));
        this.toString = toString;
    }

    public IDecodedData Decode(IHttpData resData) =>
        new AnonymousDecodedData(type => decoder(resData, type), toString is null ? null : () => toString(resData));
}
