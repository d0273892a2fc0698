namespace QV.Network;

/// <summary>Converts the body, then hands the data to the inner decoder.</summary>
internal sealed class ComposeRightBodyResponseDecoder : IResponseDecoder
{
    private readonly Func<byte[], byte[]> convertor;
    private readonly IResponseDecoder src;

    public ComposeRightBodyResponseDecoder(IResponseDecoder src, Func<byte[], byte[]> convertor)
    {
        this.src = src ?? throw new ArgumentNullException(nameof(src));
        this.convertor = convertor ?? throw new ArgumentNullException(nameof(convertor));
    }

    public IDecodedData Decode(IHttpData resData) => src.Decode(HttpData.Select(resData, convertor));
}
