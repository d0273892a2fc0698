namespace QV.Network;

/// <summary>Decoded data made by a getter function.</summary>
internal sealed class AnonymousDecodedData : IDecodedData
{
    private readonly Func<Type, object?> getter;
    private readonly Func<string>? toString;

    public AnonymousDecodedData(Func<Type, object?> getter, Func<string>? toString)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.toString = toString;
    }

    public T? Get<T>() => (T?)getter(typeof(T));

    public override string ToString() => toString is null ? "[AnonymousDecodedData]" : toString();
}
