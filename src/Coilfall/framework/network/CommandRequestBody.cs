using System.Text.Json.Serialization;

namespace QV.Network;

/// <summary>
/// A request record of the two JSON members every command sends: <c>api</c>, an api block of the
/// command's own <typeparamref name="TApi"/>, and <c>user</c>, its own <typeparamref name="TUser"/>.
/// The setters keep a block only when it is of the command's own type.
/// </summary>
[Serializable]
public abstract class CommandRequestBody<TApi, TUser> : CommandBase.RequestBodyBase
    where TApi : CommandBase.ApiBase, new()
    where TUser : CommandBase.UserBase, new()
{
    public TApi? api;
    public TUser? user = new();

    [JsonIgnore]
    public override CommandBase.ApiBase? Api
    {
        get => api;
        set => api = value as TApi;
    }

    [JsonIgnore]
    public override CommandBase.UserBase? User
    {
        get => user;
        set => user = value as TUser;
    }

    protected override CommandBase.ApiBase NewApi() => new TApi();
}
