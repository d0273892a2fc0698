namespace QV.Network;

/// <summary>Body and headers made by functions, called again on every read.</summary>
public sealed class AnonymousHttpData : IHttpData
{
    private readonly Func<byte[]> getBody;
    private readonly Func<IDictionary<string, string>?> getHeaders;
    private readonly Func<string>? toJson;

    public AnonymousHttpData(Func<byte[]> getBody, Func<IDictionary<string, string>?> getHeaders, Func<string>? toJson = null)
    {
        this.getBody = getBody ?? throw new ArgumentNullException(nameof(getBody));
        this.getHeaders = getHeaders ?? throw new ArgumentNullException(nameof(getHeaders));
        this.toJson = toJson;
    }

    public byte[] GetBody() => getBody();

    public IDictionary<string, string> GetHeaders() => getHeaders()!;

    public override string ToString() => toJson is null ? "[AnonymousRequestData]" : toJson();
}
