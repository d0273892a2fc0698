using System.Text.Json.Serialization;

namespace QV.Network;

/// <summary>Opens the gate: the server answers with its end points and versions.</summary>
public sealed class GateOpen : CommandBase<GateOpen.RequestBody, GateOpen.ResponseBody>
{
    public override string ApiName => "gate/open";

    /// <summary>The response's data block when the response is this command's own; null otherwise.</summary>
    public ResponseBody.BasicData? ResponseData => Response?.data;

    [Serializable]
    public sealed class RequestBody : CommandRequestBody<RequestBody.ApiData, RequestBody.UserData>
    {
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
    public sealed class ResponseBody : CommandResponseBody<ResponseBody.BasicData>
    {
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
