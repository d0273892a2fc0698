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
    public void SettingRequestJsonOverwritesOnlyTheNamedFields()
    {
        var login = new UserLogin();
        login.RequestJson = """{"user":{"uid":"42"}}""";
        var user = (UserLogin.RequestBody.UserData)login.Request.User!;
        Assert.Equal(("42", ""), (user.uid, user.pwd));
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
