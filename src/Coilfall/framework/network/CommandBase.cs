using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using R3;

namespace QV.Network;

/// <summary>
/// One call of the API server: an endpoint, a request record sent as JSON and a response record
/// filled from the JSON reply, with the callbacks that hear the outcome. Started with
/// <see cref="Play"/> or by subscribing to <see cref="OnRequestAsObservable{T}"/>.
/// </summary>
public abstract class CommandBase
{
    protected CommandBase(RequestBodyBase request)
    {
        Request = request ?? throw new ArgumentNullException(nameof(request));
    }

    public SucceededDelegate? SucceededEvent { get; protected internal set; }

    public ErrorDelegate? ErrorEvent { get; protected internal set; }

    public CriticalDelegate? CriticalEvent { get; protected internal set; }

    public ResourceVersionDelegate? ResourceVersionEvent { get; protected internal set; }

    public abstract string ApiName { get; }

    public RequestBodyBase Request { get; protected set; }

    public ResponseBodyBase? ResponseBase { get; protected set; }

    /// <summary>
    /// The request's compact JSON after its required fields were filled. Setting it writes the
    /// members the text names into the request where it stands: the request record and its blocks
    /// stay the same objects (a caller holding <see cref="Request"/> or its user block sees the new
    /// values), members the text leaves out keep theirs, and names the record lacks are ignored.
    /// </summary>
    public string RequestJson
    {
        get
        {
            Request.SetRequired();
            return JsonSerializer.Serialize(Request, Request.GetType(), JsonEncoder<object>.JsonOptions);
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            JsonObject source = JsonNode.Parse(value)?.AsObject() ?? throw new JsonException("the request JSON is null");
            Populate(Request, source);
        }
    }

    [Obsolete("Use OnRequestAsObservable.")]
    public void Play(SucceededDelegate succeededEvent, ErrorDelegate errorEvent, ResourceVersionDelegate? resourceVersionEvent = null)
    {
        SucceededEvent = succeededEvent;
        ErrorEvent = errorEvent;
        CriticalEvent = static () => { };
        ResourceVersionEvent = resourceVersionEvent;
        NetworkManager.InitializedEvent += () => NetworkManager.Request(this);
    }

    /// <summary>
    /// A cold stream: each subscription takes over the callbacks and queues the command again. It
    /// pushes the command and completes on success, ends with the <see cref="NetworkException"/> on
    /// failure and completes without a value when the queue is abandoned. Disposing a subscription
    /// detaches its subscriber silently and leaves the call running.
    /// </summary>
    public Observable<T> OnRequestAsObservable<T>() where T : CommandBase => Observable.Create<T, CommandBase>(this, static (observer, self) =>
    {
        self.SucceededEvent = () =>
        {
            observer.OnNext((T)self);
            observer.OnCompleted();
        };
        self.ErrorEvent = exception => observer.OnCompleted(Result.Failure(exception));
        self.CriticalEvent = () => observer.OnCompleted();
        NetworkManager.InitializedEvent += () => NetworkManager.Request(self);
        // Disposing detaches the subscriber: it hears nothing more, not even a completion, while
        // the call itself stays queued and ends through the callbacks the command holds then.
        return Disposable.Empty;
    });

    public abstract void SetResponseBody(IDecodedData data);

    /// <summary>Writes the members of <paramref name="source"/> into <paramref name="target"/>, descending into blocks that already exist.</summary>
    private static void Populate(object target, JsonObject source)
    {
        JsonSerializerOptions options = JsonEncoder<object>.JsonOptions;
        IList<JsonPropertyInfo> members = options.GetTypeInfo(target.GetType()).Properties;
        foreach ((string name, JsonNode? value) in source)
        {
            JsonPropertyInfo? member = members.FirstOrDefault(m => string.Equals(m.Name, name, StringComparison.Ordinal));
            if (member is null)
            {
                continue;
            }
            object? current = member.Get?.Invoke(target);
            if (value is JsonObject inner && current is not null
                && options.GetTypeInfo(current.GetType()).Kind == JsonTypeInfoKind.Object)
            {
                Populate(current, inner);
            }
            else if (member.Set is not null)
            {
                member.Set(target, value?.Deserialize(member.PropertyType, options));
            }
        }
    }

    /// <summary>A request record: its command's api block and user block.</summary>
    [Serializable]
    public abstract class RequestBodyBase
    {
        [JsonIgnore]
        public abstract ApiBase? Api { get; set; }

        [JsonIgnore]
        public virtual UserBase? User { get; set; }

        /// <summary>Gives the request a fresh api block (action time, platform, client version) and lets the user block fill itself.</summary>
        public void SetRequired()
        {
            Api = NewApi();
            User?.SetRequired();
        }

        /// <summary>A new api block of the command's own type.</summary>
        protected abstract ApiBase NewApi();
    }

    /// <summary>The fields every request carries.</summary>
    [Serializable]
    public class ApiBase
    {
        public string atime;
        public int platform;
        public string cver;

        public ApiBase()
        {
            atime = NetworkManager.ActionTime;
            platform = NetworkConfig.Platform;
            cver = NetworkManager.ClientVersion;
        }
    }

    /// <summary>The user block; empty unless a command adds fields.</summary>
    [Serializable]
    public class UserBase
    {
        public virtual void SetRequired()
        {
        }
    }

    /// <summary>A response record: server time, message and the data block.</summary>
    [Serializable]
    public abstract class ResponseBodyBase
    {
        public long timestamp;
        public string message = "";

        [JsonIgnore]
        public long Timestamp => timestamp;

        [JsonIgnore]
        public string Message => message ?? "";

        [JsonIgnore]
        public abstract ResponseDataBase? Data { get; set; }
    }

    /// <summary>The session and identity fields every response's data block may carry.</summary>
    [Serializable]
    public abstract class ResponseDataBase
    {
        public string sessionid = "";
        public string shared_key = "";
        public string uid = "";
        public string pwd = "";
        public string url_update = "";

        [JsonIgnore]
        public string Sessionid => sessionid ?? "";

        [JsonIgnore]
        public string SharedKey => shared_key ?? "";

        [JsonIgnore]
        public string Uid => uid ?? "";

        [JsonIgnore]
        public string Pwd => pwd ?? "";

        [JsonIgnore]
        public string UrlUpdate => url_update ?? "";
    }
}
