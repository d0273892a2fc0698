using System.Text;
using System.Text.Json;
using Coilfall.Engine.Assets;
using Coilfall.Engine.Platform;
using Coilfall.Tests.Shared;

namespace Coilfall.Engine.Tests.ObjectTrees;

/// <summary>
/// The object-tree reader's parse of a content file against the document parser it replaced
/// (comments skipped, trailing commas allowed): the same value, or the same error with the same
/// message, line and byte, for edge inputs and for seeded damage to every shipped content file.
/// </summary>
public sealed class ObjectTreeRootTests
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static TheoryData<string> EdgeInputs => new()
    {
        "", " ", "{}", "[]", "1", "\"text\"", "null", "{} ", "{}\n// after", "{} /* after */", "/* before */ {}",
        "{} {}", "{},", "{} x", "{\"a\": [1, 2,],}", "[1,,2]", "{\"a\" 1}", "{", "[", "{\"a\": }", "\u00EF\u00BB\u00BF{}",
        "// only a comment", "/* open comment", "{\"a\": 1} // comment\n ]", "[" + new string('[', 70) + new string(']', 71),
        "[" + new string('[', 62) + new string(']', 63), "{\"a\": \"\\ud800\"}", "{\"a\": 1e400}", "\t\r\n{\"x\":[{\"y\":null}]}\r\n",
    };

    [Theory]
    [MemberData(nameof(EdgeInputs))]
    public void EdgeInputsGetTheDocumentParsersAnswer(string text)
    {
        // Latin-1 so that the BOM row is the three bytes of a UTF-8 byte-order mark.
        byte[] bytes = text.StartsWith('\u00EF') ? Encoding.Latin1.GetBytes(text) : Encoding.UTF8.GetBytes(text);
        Assert.Equal(WithDocument(bytes), WithReader(bytes));
    }

    [Fact]
    public void DamagedContentFilesGetTheDocumentParsersAnswer()
    {
        string[] files = Directory.GetFiles(EnginePaths.ContentFolder, "*.json", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        var random = new Random(23);
        int refused = 0;
        for (int round = 0; round < 1200; round++)
        {
            byte[] source = File.ReadAllBytes(files[round % files.Length]);
            byte[] bytes = (round % 4) switch
            {
                0 => source,
                1 => random.CutShort(source),
                2 => random.Edit(source, random.Next(1, 4), "{}[],:\"/*", longestRun: 8),
                _ => random.Overwrite(source, random.Next(1, 3)),
            };
            string expected = WithDocument(bytes);
            Assert.Equal(expected, WithReader(bytes));
            refused += expected.StartsWith("error", StringComparison.Ordinal) ? 1 : 0;
        }
        Assert.True(refused > 200, $"only {refused} of the damaged files were refused");
    }

    // The value's bytes as they stand in the file (its text may not be valid UTF-8).
    private static string Raw(JsonElement element) => Convert.ToHexString(System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(element));

    private static string WithDocument(byte[] bytes)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(bytes, Options);
            return "value " + Raw(document.RootElement);
        }
        catch (JsonException e)
        {
            return $"error {e.GetType().Name} {e.Message}";
        }
    }

    private static string WithReader(byte[] bytes)
    {
        try
        {
            return "value " + Raw(ObjectTree.ParseRoot(bytes));
        }
        catch (JsonException e)
        {
            return $"error {e.GetType().Name} {e.Message}";
        }
    }
}
