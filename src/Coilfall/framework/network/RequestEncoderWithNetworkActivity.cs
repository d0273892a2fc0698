using R3;

namespace QV.Network;

/// <summary>
/// An encoder that follows the session: rebuilt from the builder on every change of the activity,
/// and adding the "sid" header while a session id is held.
/// </summary>
public sealed class RequestEncoderWithNetworkActivity<T> : IRequestEncoder<T>
{
    private readonly NetworkActivity activity;
    private readonly Func<string, IRequestEncoder<T>> encoderBuilder;
    private IRequestEncoder<T> encoder = null!;

    public RequestEncoderWithNetworkActivity(NetworkActivity activity, Func<string, IRequestEncoder<T>> encoderBuilder)
    {
        this.activity = activity ?? throw new ArgumentNullException(nameof(activity));
        this.encoderBuilder = encoderBuilder ?? throw new ArgumentNullException(nameof(encoderBuilder));
        RebuildEncoder(activity);
        // Lives as long as the activity it follows.
        _ = activity.Subscribe(RebuildEncoder);
    }

    public void RebuildEncoder(NetworkActivity? act)
    {
        if (act is null)
        {
            return;
        }
        IRequestEncoder<T> built = encoderBuilder(act.SharedKey);
        if (!string.IsNullOrEmpty(act.SessionId))
        {
            built = RequestEncoder.AddHeader(built, "sid", act.SessionId);
        }
        encoder = built;
    }

    /// <summary>The activity this encoder follows.</summary>
    public NetworkActivity Activity => activity;

    public IHttpData Encode(T request) => encoder.Encode(request);
}
