using System.Text.Json.Nodes;
using Orvel.Common;
using QV.Network;

namespace Orvel.Coilfall.Tests.Framework.Network;

/// <summary>The commands' request and response records, without a server.</summary>
[Collection("Global state")]
public sealed class CommandTests
{
    public static TheoryData<CommandBase, string[], string[]> Shapes => new()
    {
        { new GateOpen(), ["atime", "platform", "cver", "uuid"], [] },
        { new UserEntry(), ["atime", "platform", "cver", "uuid"], [] },
        { new UserLogin(), ["atime", "platform", "cver"], ["uid", "pwd"] },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void RequestJsonHoldsTheApiAndUserBlocks(CommandBase command, string[] api, string[] user)
    {
        JsonObject json = JsonNode.Parse(command.RequestJson)!.AsObject();

        Assert.Equal(["api", "user"], json.Select(m => m.Key).Order());
        Assert.Equal(api.Order(), json["api"]!.AsObject().Select(m => m.Key).Order());
        Assert.Equal(user.Order(), json["user"]!.AsObject().Select(m => m.Key).Order());
        Assert.Equal(24, json["api"]!["atime"]!.GetValue<string>().Length);
    }

    [Fact]
    public void SettingRequestJsonOverwritesOnlyTheNamedFieldsWhereTheyStand()
    {
        var login = new UserLogin();
        CommandBase.RequestBodyBase request = login.Request;
        var user = (UserLogin.RequestBody.UserData)login.Request.User!;
        user.pwd = "kept";

        login.RequestJson = """{"user":{"uid":"42"},"unknown":1}""";

        // Holders of the record or its user block see the change.
        Assert.Same(request, login.Request);
        Assert.Same(user, login.Request.User);
        Assert.Equal(("42", "kept"), (user.uid, user.pwd));

        // A block the request does not hold yet is made from the text.
        var gate = new GateOpen();
        gate.RequestJson = """{"api":{"uuid":"u-1","platform":7}}""";
        Assert.Equal(("u-1", 7), (gate.Request.Api is GateOpen.RequestBody.ApiData api ? (api.uuid, api.platform) : default));
    }

    [Fact]
    public void ResponseViewsAreEmptyUntilTheCommandsOwnResponseIsDecoded()
    {
        var gate = new GateOpen();
        Assert.Null(gate.ResponseData);
        gate.SetResponseBody(new JsonDecoder().Decode(HttpData.Create(
            () => """{"timestamp":5,"message":"m","data":{"ep_res":"https://res/","ep_webview":"https://web/","res_ver":"12"}}"""u8.ToArray(), () => null)));
        Assert.Equal("12", gate.ResponseData!.ResVer);
        Assert.Equal("", gate.ResponseData.Sessionid);

        GameModel.SetServerData(gate.ResponseData);
        Assert.Equal(("https://res/", "https://web/", "12"), (GameModel.ResourceServerAddress, GameModel.WebviewServerAddress, GameModel.ResourceVersion));
        GameModel.ResourceServerAddress = GameModel.WebviewServerAddress = GameModel.ResourceVersion = "";
    }
}
