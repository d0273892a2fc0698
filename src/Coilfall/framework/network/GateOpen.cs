using System.Text.Json.Serialization;

namespace QV.Network;

/// <summary>Opens the gate: the server answers with its end points and versions.</summary>
public sealed class GateOpen : CommandBase
{
    public GateOpen()
        : base(new RequestBody())
    {
    }

    public override string ApiName => "gate/open";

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
            public string uuid = NetworkManager.SaveData?.UUID ?? "";
        }

        [Serializable]
        public sealed class UserData : UserBase
        {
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
            public string ep_api = "";
            public string ep_res = "";
            public string ep_webview = "";
            public string res_ver = "";
            public string manifest_ver = "";

            [JsonIgnore]
            public string EpApi => ep_api ?? "";

            [JsonIgnore]
            public string EpRes => ep_res ?? "";

            [JsonIgnore]
            public string EpWebview => ep_webview ?? "";

            [JsonIgnore]
            public string ResVer => res_ver ?? "";

            [JsonIgnore]
            public string ManifestVer => manifest_ver ?? "";
        }
    }
}
