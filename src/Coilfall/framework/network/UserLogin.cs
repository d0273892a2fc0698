namespace QV.Network;

/// <summary>Logs in with the stored user id and password; the server starts a session.</summary>
public sealed class UserLogin : CommandBase<UserLogin.RequestBody, UserLogin.ResponseBody>
{
    public override string ApiName => "user/login";

    /// <summary>The response's data block when the response is this command's own; null otherwise.</summary>
    public ResponseBody.BasicData? ResponseData => Response?.data;

    [Serializable]
    public sealed class RequestBody : CommandRequestBody<RequestBody.ApiData, RequestBody.UserData>
    {
        public RequestBody()
        {
        }

        public RequestBody(UserData user)
        {
            this.user = user ?? throw new ArgumentNullException(nameof(user));
        }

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
    public sealed class ResponseBody : CommandResponseBody<ResponseBody.BasicData>
    {
        [Serializable]
        public sealed class BasicData : ResponseDataBase
        {
        }
    }
}
