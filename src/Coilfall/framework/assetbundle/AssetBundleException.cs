namespace QV.AssetBundle;

/// <summary>
/// The bundle framework's error, handed to error callbacks and stream errors (never thrown at the
/// application). Its message is always empty: the kind is <see cref="ErrorType"/>.
/// </summary>
public sealed class AssetBundleException : Exception
{
    public AssetBundleException(ErrorType errorType)
    {
        ErrorType = errorType;
    }

    public ErrorType ErrorType { get; set; }

    public override string Message => "";

    public override string ToString() => $"{nameof(AssetBundleException)}: {ErrorType}";
}
