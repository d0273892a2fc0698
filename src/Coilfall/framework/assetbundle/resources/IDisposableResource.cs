namespace QV.AssetBundle;

/// <summary>A loaded thing held through a handle: read <see cref="Value"/>, dispose the handle when done to release it.</summary>
public interface IDisposableResource<out T> : IDisposable
{
    T Value { get; }
}
