namespace QV.Network;

/// <summary>Turns a request record into the bytes and headers that go over HTTP.</summary>
public interface IRequestEncoder<in T>
{
    IHttpData Encode(T request);
}
