namespace QV.Network;

/// <summary>Converts the HTTP data, then hands it to the inner decoder.</summary>
internal sealed class ComposeRightResponseDecoder : IResponseDecoder
{
    private readonly Func<IHttpData, IHttpData> convertor;
    private readonly IResponseDecoder src;

    public ComposeRightResponseDecoder(IResponseDecoder src, Func<IHttpData, IHttpData> convertor)
    {
        this.src = src ?? throw new ArgumentNullException(nameof(src));
        this.convertor = convertor ?? throw new ArgumentNullException(nameof(convertor));
    }

    public IDecodedData Decode(IHttpData resData) => src.Decode(convertor(resData));
}
