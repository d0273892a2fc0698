namespace QV.Network;

/// <summary>Checks and unpacks received HTTP data.</summary>
public interface IResponseDecoder
{
    IDecodedData Decode(IHttpData resData);
}
