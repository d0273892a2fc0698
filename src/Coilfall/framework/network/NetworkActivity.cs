using R3;

namespace QV.Network;

/// <summary>
/// The live session state that the request encoder and the response decoder follow: the shared
/// key, the session id and the server time of the last successful response. A stream of itself:
/// subscribers hear every change made after they subscribed.
/// </summary>
public sealed class NetworkActivity : Observable<NetworkActivity>
{
    private readonly Subject<NetworkActivity> subject = new();

    public NetworkActivity(string sharedKey)
    {
        SharedKey = sharedKey;
    }

    public string SharedKey { get; private set; }

    public string? SessionId { get; private set; }

    public long TimeStamp { get; private set; }

    public void Initialize(string sharedKey)
    {
        SessionId = null;
        TimeStamp = 0;
        SharedKey = sharedKey;
        subject.OnNext(this);
    }

    /// <summary>Takes the server's time; an empty key or session id keeps the one held.</summary>
    public void Update(string? sharedKey, string? sessionId, long timeStamp)
    {
        TimeStamp = timeStamp;
        if (!string.IsNullOrEmpty(sharedKey))
        {
            SharedKey = sharedKey;
        }
        if (!string.IsNullOrEmpty(sessionId))
        {
            SessionId = sessionId;
        }
        subject.OnNext(this);
    }

    // A fresh inner observer: an R3 observer takes exactly one source subscription.
    protected override IDisposable SubscribeCore(Observer<NetworkActivity> observer) =>
        subject.Subscribe(observer, static (value, o) => o.OnNext(value), static (error, o) => o.OnErrorResume(error), static (result, o) => o.OnCompleted(result));
}
