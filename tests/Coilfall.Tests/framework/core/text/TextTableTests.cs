using System.Text.Json;
using Coilfall.Engine.Core;
using Coilfall.Engine.UI;
using Orvel.Coilfall.Tests.Debug;
using QV;
using QV.Text;

namespace Orvel.Coilfall.Tests.Framework.Core.Text;

public enum Caption
{
    First = 0,
    Third = 2,
    Beyond = 7,
}

public enum WideCaption : ulong
{
    First = 0,
    Third = 2,
    PastInt = (ulong)int.MaxValue + 1,
    PastLong = (ulong)long.MaxValue + 1,
    Last = ulong.MaxValue,
}

public enum NarrowCaption : sbyte
{
    Below = sbyte.MinValue,
    Second = 1,
}

[Collection("Global state")]
public sealed class TextTableTests : IDisposable
{
    private static TextList Table(params (string Name, int Index)[] index) =>
        new(["a", "b", "c"], index.Select(e => new TextData(e.Name, e.Index)));

    public TextTableTests() => TextManager.SetTextData(null);

    [Theory]
    [InlineData("title", "c")]
    [InlineData("Title", "a")] // names compare case-sensitively
    [InlineData("unknown", "a")]
    [InlineData("", "a")]
    public void ANameLooksUpItsPositionAndAnUnknownNameGivesTheFirstText(string name, string expected)
    {
        TextManager.SetTextData(Table(("title", 2)));
        Assert.Equal(expected, TextManager.Get(name));
    }

    [Fact]
    public void TheEarlierOfTwoEntriesWinsAndBrokenPositionsReadAsEmpty()
    {
        TextManager.SetTextData(Table(("twice", 1), ("twice", 2), ("far", 9), ("negative", -1)));
        Assert.Equal("b", TextManager.Get("twice"));
        Assert.Equal("", TextManager.Get("far"));
        Assert.Equal("", TextManager.Get("negative"));
        Assert.Equal(("a", "c", ""), (TextManager.Get(Caption.First), TextManager.Get(Caption.Third), TextManager.Get(Caption.Beyond)));

        TextManager.SetTextData(new TextList());
        Assert.Equal(("", ""), (TextManager.Get("twice"), TextManager.Get(Caption.First)));
    }

    public static TheoryData<string, Func<string>, string> EnumerationsOfEveryWidth => new()
    {
        { "WideCaption.First", () => TextManager.Get(WideCaption.First), "a" },
        { "WideCaption.Third", () => TextManager.Get(WideCaption.Third), "c" },
        { "WideCaption.PastInt", () => TextManager.Get(WideCaption.PastInt), "" },
        { "WideCaption.PastLong", () => TextManager.Get(WideCaption.PastLong), "" },
        { "WideCaption.Last", () => TextManager.Get(WideCaption.Last), "" },
        { "NarrowCaption.Second", () => TextManager.Get(NarrowCaption.Second), "b" },
        { "NarrowCaption.Below", () => TextManager.Get(NarrowCaption.Below), "" },
    };

    [Theory]
    [MemberData(nameof(EnumerationsOfEveryWidth))]
    public void AnEnumerationValueOutsideTheTableReadsAsEmptyWhateverItsWidth(string value, Func<string> lookUp, string expected)
    {
        TextManager.SetTextData(Table());
        Assert.True(expected == lookUp(), value);
    }

    [Fact]
    public void TheShippedTableIsUsedUntilAnotherReplacesItAndAMissingTableIsLogged()
    {
        using var world = new DebugLogWorld(isDebugMode: true);
        Assert.Equal("OK", TextManager.Get("Popup.Ok"));
        TextManager.SetTextData(Table(("Popup.Ok", 1)));
        Assert.Equal("b", TextManager.Get("Popup.Ok"));

        TextManager.SetTextData(null);
        TextConfig.LoadOverride = () => null;
        Assert.Equal("", TextManager.Get("Popup.Ok"));
        Assert.Equal("", TextManager.Get(Caption.First));
        Assert.Contains("<color=red>" + TextManager.MissingTableMessage + "</color>", LogViewer.Instance!.ShowLog!.Logs);
    }

    [Fact]
    public void ALabelHelperFillsItsLabelWhenItStarts()
    {
        using var world = new DebugLogWorld(isDebugMode: false);
        TextManager.SetTextData(Table(("title", 2)));
        var label = new SceneObject("Title").AddComponent<global::Coilfall.Engine.UI.Text>();
        SerializedMember.Of(typeof(TextHelper)).Single(m => m.Name == "textName").Set(label.SceneObject.AddComponent<TextHelper>(), "title");
        world.Host.Step();
        Assert.Equal("c", label.text);
    }

    /// <summary>Every text name the content asks for is in the shipped table: an unknown one would silently show the first text.</summary>
    [Fact]
    public void EveryTextNameInTheContentIsInTheShippedTable()
    {
        TextList shipped = TextConfig.Instance!.LocalTextList!;
        var known = shipped.Indexer.Select(e => e.name).ToHashSet(StringComparer.Ordinal);
        var asked = new List<(string File, string Name)>();
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (string file in Directory.EnumerateFiles(content, "*.json", SearchOption.AllDirectories))
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            Collect(doc.RootElement, Path.GetRelativePath(content, file), asked);
        }
        Assert.NotEmpty(asked);
        Assert.All(asked, a => Assert.True(known.Contains(a.Name), $"{a.File} asks for the text \"{a.Name}\", which the table does not have"));
        Assert.All(shipped.Indexer, e => Assert.InRange(e.index, 0, shipped.Texts.Count - 1));
    }

    private static void Collect(JsonElement element, string file, List<(string, string)> asked)
    {
        if (element.ValueKind == JsonValueKind.Object)
        {
            foreach (JsonProperty p in element.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String && p.Name.EndsWith("extName", StringComparison.Ordinal) && p.Value.GetString() is { Length: > 0 } name)
                {
                    asked.Add((file, name));
                }
                Collect(p.Value, file, asked);
            }
        }
        else if (element.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement e in element.EnumerateArray())
            {
                Collect(e, file, asked);
            }
        }
    }

    public void Dispose()
    {
        TextConfig.LoadOverride = null;
        TextManager.SetTextData(null);
        global::Coilfall.Engine.Resources.AppResources.ClearOverride(BasicConfig.ConfigName);
    }
}
