namespace QV.Network;

/// <summary>Decoded response data that makes a value of the asked type on request.</summary>
public interface IDecodedData
{
    T? Get<T>();
}
