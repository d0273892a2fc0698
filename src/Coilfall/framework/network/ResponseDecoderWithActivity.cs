namespace QV.Network;

/// <summary>Unpacks with the shared key the activity holds at the moment of decoding, then deserialises.</summary>
public sealed class ResponseDecoderWithActivity : IResponseDecoder
{
    private readonly NetworkActivity activity;
    private readonly IResponseDecoder deserializer;
    private readonly Func<string, IHttpData, IHttpData> decompresser;

    public ResponseDecoderWithActivity(NetworkActivity activity, IResponseDecoder deserializer, Func<string, IHttpData, IHttpData> decompresser)
    {
        this.activity = activity ?? throw new ArgumentNullException(nameof(activity));
        this.deserializer = deserializer ?? throw new ArgumentNullException(nameof(deserializer));
        this.decompresser = decompresser ?? throw new ArgumentNullException(nameof(decompresser));
    }

    public IDecodedData Decode(IHttpData resData) => deserializer.Decode(decompresser(activity.SharedKey, resData));
}
