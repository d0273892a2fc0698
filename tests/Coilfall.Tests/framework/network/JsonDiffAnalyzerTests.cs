using System.Text.Json;
using System.Text.Json.Nodes;
using QV.Network;

namespace Orvel.Coilfall.Tests.Framework.Network;

public sealed class JsonDiffAnalyzerTests
{
    [Theory]
    [InlineData("""{"a":1,"b":2}""", """{"b":3,"c":4}""", """{"a":"-","c":"+"}""")]
    [InlineData("""{"x":{"y":1}}""", """{"x":{"y":2}}""", "{}")]
    [InlineData("""{"x":{"y":1}}""", """{"x":{"z":1}}""", """{"x":{"y":"-","z":"+"}}""")]
    [InlineData("""{"l":[{"a":1},{"b":1}]}""", """{"l":[{"c":1},{"d":1}]}""", """{"l":{"a":"-","c":"+"}}""")]
    [InlineData("""{"l":[1]}""", """{"l":[{"c":1}]}""", "{}")]
    [InlineData("""{"l":[]}""", """{"l":[{"c":1}]}""", "{}")]
    public void DiffKeyListsNamesOnOneSideOnly(string left, string right, string expected)
    {
        JsonObject result = JsonDiffAnalyzer.DiffKey(left, right);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(expected), result), result.ToJsonString());
    }

    [Fact]
    public void ColouredKeysShowAdditionsInMagentaAndRemovalsInCyan()
    {
        string text = JsonDiffAnalyzer.ToColoredString(JsonDiffAnalyzer.DiffKey("""{"a":1,"b":2}""", """{"b":3,"c":4}"""));
        Assert.Equal("<color=white>{</color>\n<color=cyan>  \"a\": \"-\",</color>\n<color=magenta>  \"c\": \"+\"</color>\n<color=white>}</color>\n", text);
    }

    [Fact]
    public void LineDiffIgnoresMemberOrderAndColoursChangedLines()
    {
        Assert.Equal("<color=white>" + JsonDiffAnalyzer.Normalize("""{"a":1,"b":[2,{"d":1,"c":2}]}""") + "</color>\n",
            JsonDiffAnalyzer.Diff("""{"b":[2,{"c":2,"d":1}],"a":1}""", """{"a":1,"b":[2,{"d":1,"c":2}]}"""));

        List<DiffChunk> chunks = JsonDiffAnalyzer.DiffLineMode("a\nb\nc\n", "a\nx\nc\n");
        Assert.Equal([DiffOperation.Equal, DiffOperation.Delete, DiffOperation.Insert, DiffOperation.Equal], chunks.Select(c => c.Operation));
        Assert.Equal("<color=white>{</color>\n<color=cyan>  \"a\": 1</color>\n<color=magenta>  \"a\": 2</color>\n<color=white>}</color>\n",
            JsonDiffAnalyzer.Diff("""{"a":1}""", """{"a":2}"""));
    }

    [Fact]
    public void MembersAreSortedInOrdinalOrder()
    {
        JsonObject sorted = JsonDiffAnalyzer.Normalize(JsonNode.Parse("""{"b":1,"é":2,"B":3,"_":4,"a":5,"Z":6,"9":7,"10":8}""")!.AsObject());
        Assert.Equal(["10", "9", "B", "Z", "_", "a", "b", "é"], sorted.Select(m => m.Key));
    }

    [Fact]
    public void SessionFieldsLeaveOnlyTheDataObject()
    {
        JsonObject response = JsonNode.Parse("""{"sessionid":"top","data":{"sessionid":"s","pwd":"p","shared_key":"k","url_update":"u","uid":"i","res_ver":"1"}}""")!.AsObject();
        Assert.Same(response, JsonDiffAnalyzer.ExcludeEssentialParam(response));
        Assert.Equal("""{"sessionid":"top","data":{"res_ver":"1"}}""", response.ToJsonString());

        foreach (string unchanged in new[] { """{"a":1}""", """{"data":"text"}""", """{"data":[{"pwd":"p"}]}""" })
        {
            Assert.Equal(unchanged, JsonDiffAnalyzer.ExcludeEssentialParam(JsonNode.Parse(unchanged)!.AsObject()).ToJsonString());
        }
    }

    [Fact]
    public void TextThatIsNotAJsonObjectFailsInTheParser()
    {
        Assert.ThrowsAny<JsonException>(() => JsonDiffAnalyzer.DiffKey("{", "{}"));
        Assert.ThrowsAny<Exception>(() => JsonDiffAnalyzer.Normalize("[1]"));
    }
}
