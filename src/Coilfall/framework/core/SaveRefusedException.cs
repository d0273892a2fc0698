namespace QV;

/// <summary>A save that was not tried: there is no usable key to encrypt the record with.</summary>
public sealed class SaveRefusedException : InvalidOperationException
{
    public SaveRefusedException(string message)
        : base(message)
    {
    }
}
