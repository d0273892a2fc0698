namespace QV.Network;

/// <summary>Stored body and headers, with the JSON text they were made from.</summary>
public sealed class SimpleHttpData : IHttpData
{
    private readonly byte[] body;
    private readonly IDictionary<string, string> header;
    private readonly string? json;

    public SimpleHttpData(byte[] body, IDictionary<string, string> header, string? json = null)
    {
        this.body = body ?? throw new ArgumentNullException(nameof(body));
        this.header = header ?? throw new ArgumentNullException(nameof(header));
        this.json = json;
    }

    public byte[] GetBody() => body;

    public IDictionary<string, string> GetHeaders() => header;

    public override string ToString() => json ?? "[SimpleRequestData]";
}
