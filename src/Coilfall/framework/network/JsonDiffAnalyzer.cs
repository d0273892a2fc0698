using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using DiffPlex;
using DiffPlex.Model;

namespace QV.Network;

/// <summary>
/// Compares two JSON documents (typically two API responses) and renders the result with colour
/// tags: keys only in the second document in magenta, keys missing from it in cyan, the rest white.
/// Normalising sorts members by name in ordinal order (UTF-16 code units: "B" before "a", "Z"
/// before "_" before "a"), the same on every machine and in every culture, so two people comparing
/// the same responses see the same lines.
/// </summary>
public static class JsonDiffAnalyzer
{
    private static readonly string[] essentialParams = ["sessionid", "pwd", "shared_key", "url_update", "uid"];

    private static readonly JsonSerializerOptions indented = new()
    {
        WriteIndented = true,
        IndentSize = 2,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static JsonObject DiffKey(string left, string right) => DiffKey(ParseObject(left), ParseObject(right));

    public static JsonObject DiffKey(JsonObject left, JsonObject right)
    {
        ArgumentNullException.ThrowIfNull(left);
        ArgumentNullException.ThrowIfNull(right);
        var result = new JsonObject();
        foreach ((string name, JsonNode? value) in left)
        {
            if (!right.ContainsKey(name))
            {
                result[name] = "-";
                continue;
            }
            JsonNode? other = right[name];
            if (value is JsonObject a && other is JsonObject b)
            {
                AddWhenNotEmpty(result, name, DiffKey(a, b));
            }
            else if (value is JsonArray x && other is JsonArray y && x.Count > 0 && y.Count > 0 && x[0] is JsonObject xa && y[0] is JsonObject ya)
            {
                AddWhenNotEmpty(result, name, DiffKey(xa, ya));
            }
        }
        foreach ((string name, _) in right)
        {
            if (!left.ContainsKey(name))
            {
                result[name] = "+";
            }
        }
        return result;
    }

    public static string ToColoredString(JsonObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var text = new StringBuilder();
        foreach (string line in obj.ToJsonString(indented).Split('\n'))
        {
            string color = line.EndsWith("\"+\"", StringComparison.Ordinal) || line.EndsWith("\"+\",", StringComparison.Ordinal) ? "magenta"
                : line.EndsWith("\"-\"", StringComparison.Ordinal) || line.EndsWith("\"-\",", StringComparison.Ordinal) ? "cyan"
                : "white";
            text.Append("<color=").Append(color).Append('>').Append(line).Append("</color>\n");
        }
        return text.ToString();
    }

    /// <summary>Removes the session fields from the document's "data" object, in place.</summary>
    public static JsonObject ExcludeEssentialParam(JsonObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj["data"] is JsonObject data)
        {
            foreach (string name in essentialParams)
            {
                data.Remove(name);
            }
        }
        return obj;
    }

    public static string Diff(string beforeJson, string afterJson)
    {
        var text = new StringBuilder();
        foreach (DiffChunk chunk in DiffLineMode(Normalize(beforeJson), Normalize(afterJson)))
        {
            string color = chunk.Operation switch
            {
                DiffOperation.Delete => "cyan",
                DiffOperation.Insert => "magenta",
                _ => "white",
            };
            text.Append("<color=").Append(color).Append('>').Append(chunk.Text.Trim('\n')).Append("</color>\n");
        }
        return text.ToString();
    }

    /// <summary>A line-level diff as an ordered list of chunks of whole lines.</summary>
    public static List<DiffChunk> DiffLineMode(string text1, string text2)
    {
        ArgumentNullException.ThrowIfNull(text1);
        ArgumentNullException.ThrowIfNull(text2);
        DiffResult result = Differ.Instance.CreateLineDiffs(text1, text2, ignoreWhitespace: false, ignoreCase: false);
        IReadOnlyList<string> a = result.PiecesOld;
        IReadOnlyList<string> b = result.PiecesNew;
        var chunks = new List<DiffChunk>();
        int ia = 0;
        int ib = 0;
        foreach (DiffBlock block in result.DiffBlocks)
        {
            AddChunk(chunks, DiffOperation.Equal, a, ia, block.DeleteStartA - ia, a.Count);
            AddChunk(chunks, DiffOperation.Delete, a, block.DeleteStartA, block.DeleteCountA, a.Count);
            AddChunk(chunks, DiffOperation.Insert, b, block.InsertStartB, block.InsertCountB, b.Count);
            ia = block.DeleteStartA + block.DeleteCountA;
            ib = block.InsertStartB + block.InsertCountB;
        }
        AddChunk(chunks, DiffOperation.Equal, a, ia, a.Count - ia, a.Count);
        _ = ib;
        return chunks;
    }

    public static string Normalize(string json) => Normalize(ParseObject(json)).ToJsonString(indented);

    public static JsonObject Normalize(JsonObject job)
    {
        ArgumentNullException.ThrowIfNull(job);
        var result = new JsonObject();
        // Ordinal, never the current culture: the order must not depend on where the tool runs.
        // OrderBy is stable, so members of equal names keep their order.
        foreach ((string name, JsonNode? value) in job.OrderBy(member => member.Key, StringComparer.Ordinal))
        {
            if (TryNormalizeValue(value, out JsonNode? normalized))
            {
                result[name] = normalized;
            }
        }
        return result;
    }

    public static JsonArray Normalize(JsonArray jarr)
    {
        ArgumentNullException.ThrowIfNull(jarr);
        var result = new JsonArray();
        foreach (JsonNode? item in jarr)
        {
            if (TryNormalizeValue(item, out JsonNode? normalized))
            {
                result.Add(normalized);
            }
        }
        return result;
    }

    private static bool TryNormalizeValue(JsonNode? value, out JsonNode? normalized)
    {
        switch (value)
        {
            case JsonObject obj:
                normalized = Normalize(obj);
                return true;
            case JsonArray array:
                normalized = Normalize(array);
                return true;
            case JsonValue primitive:
                normalized = primitive.DeepClone();
                return true;
            case null:
                normalized = null;
                return true;
            default:
                normalized = null;
                return false;
        }
    }

    private static void AddChunk(List<DiffChunk> chunks, DiffOperation operation, IReadOnlyList<string> lines, int start, int count, int total)
    {
        if (count <= 0)
        {
            return;
        }
        var text = new StringBuilder();
        for (int i = start; i < start + count; i++)
        {
            text.Append(lines[i]);
            if (i < total - 1)
            {
                text.Append('\n');
            }
        }
        chunks.Add(new DiffChunk(operation, text.ToString()));
    }

    private static JsonObject ParseObject(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonNode.Parse(json)?.AsObject() ?? throw new JsonException("the JSON text is null, not an object");
    }

    private static void AddWhenNotEmpty(JsonObject result, string name, JsonObject diff)
    {
        if (diff.Count > 0)
        {
            result[name] = diff;
        }
    }
}
