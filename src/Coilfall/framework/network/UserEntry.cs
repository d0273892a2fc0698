namespace QV.Network;

/// <summary>Enters this installation as a new user; the server issues a user id and a password.</summary>
public sealed class UserEntry : CommandBase<UserEntry.RequestBody, UserEntry.ResponseBody>
{
    public override string ApiName => "user/entry";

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
        }
    }
}
