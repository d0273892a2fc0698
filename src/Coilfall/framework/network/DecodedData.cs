namespace QV.Network;

/// <summary>Makes decoded data from functions.</summary>
public static class DecodedData
{
    public static IDecodedData Create(Func<Type, object?> getter, Func<string>? toString = null) => new AnonymousDecodedData(getter, toString);
}
