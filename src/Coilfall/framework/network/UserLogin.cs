using System.Text.Json.Serialization;

namespace QV.Network;

/// <summary>Logs in with the stored user id and password; the server starts a session.</summary>
public sealed class UserLogin : CommandBase
{
    public UserLogin()
        : base(new RequestBody())
    {
    }

    public override string ApiName => "user/login";

    /// <summary>The response when it is this command's own; null otherwise.</summary>
    public ResponseBody? Response => ResponseBase as ResponseBody;

    /// <summary>The response's data block when it is this command's own; null otherwise.</summary>
    public ResponseBody.BasicData? ResponseData => Response?.Data as ResponseBody.BasicData;

    public override void SetResponseBody(IDecodedData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ResponseBase = data.Get<ResponseBody>();
    }

    [Serializable]
    public sealed class RequestBody : RequestBodyBase
    {
        public ApiData? api;
        public UserData? user = new();

        public RequestBody()
        {
        }

        public RequestBody(UserData user)
        {
            this.user = user ?? throw new ArgumentNullException(nameof(user));
        }

        [JsonIgnore]
        public override ApiBase? Api
        {
            get => api;
            set => api = value as ApiData;
        }

        [JsonIgnore]
        public override UserBase? User
        {
            get => user;
            set => user = value as UserData;
        }

        protected override ApiBase NewApi() => new ApiData();

        [Serializable]
        public sealed class ApiData : ApiBase
        {
        }

        [Serializable]
        public sealed class UserData : UserBase
        {
            public string uid = "";
            public string pwd = "";

            /// <summary>The credentials stored at the moment the request is encoded.</summary>
            public override void SetRequired()
            {
                NetworkSaveData? save = NetworkManager.SaveData;
                uid = save?.UserId ?? "";
                pwd = save?.Password ?? "";
            }
        }
    }

    [Serializable]
    public sealed class ResponseBody : ResponseBodyBase
    {
        public BasicData data = new();

        [JsonIgnore]
        public override ResponseDataBase? Data
        {
            get => data;
            set
            {
            }
        }

        [Serializable]
        public sealed class BasicData : ResponseDataBase
        {
        }
    }
}
