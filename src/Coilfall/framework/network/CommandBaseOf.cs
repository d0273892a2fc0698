namespace QV.Network;

/// <summary>
/// A command whose request record is a <typeparamref name="TRequest"/> made by the command itself
/// and whose reply fills a <typeparamref name="TResponse"/>. A command of this kind gives only its
/// endpoint and its own record types.
/// </summary>
public abstract class CommandBase<TRequest, TResponse> : CommandBase
    where TRequest : CommandBase.RequestBodyBase, new()
    where TResponse : CommandBase.ResponseBodyBase
{
    protected CommandBase()
        : base(new TRequest())
    {
    }

    protected CommandBase(TRequest request)
        : base(request)
    {
    }

    /// <summary>The response when it is this command's own; null otherwise.</summary>
    public TResponse? Response => ResponseBase as TResponse;

    public override void SetResponseBody(IDecodedData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ResponseBase = data.Get<TResponse>();
    }
}
