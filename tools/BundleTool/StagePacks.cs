using System.Text.Json;
using System.Text.RegularExpressions;

namespace Coilfall.Tools.BundleTool;

/// <summary>
/// The game's bundles: "shared" holds the board, cube, suction port and stage magnet templates
/// with everything they refer to; "stage/stageNNN" holds one stage's template and picture and
/// whatever else it refers to that is not shared, and depends on "shared".
/// </summary>
public static partial class StagePacks
{
    public const string SharedBundleName = "shared";

    private static readonly string[] SharedRoots = ["Templates/Board", "Templates/Cube", "Templates/SuctionPort", "Templates/StageMagnet"];
    private static readonly string[] Extensions = ["", ".json", ".png", ".wav", ".ogg"];

    public static string StageBundleName(int stage) => $"stage/stage{stage:D3}";

    public static IReadOnlyList<BundleDefinition> Definitions(string contentFolder)
    {
        var shared = Closure(contentFolder, SharedRoots, []);
        var bundles = new List<BundleDefinition> { new(SharedBundleName, [], shared.ToList()) };
        foreach (string template in Directory.EnumerateFiles(Path.Combine(contentFolder, "Stage"), "Stage*.json").Order(StringComparer.Ordinal))
        {
            string file = Path.GetFileNameWithoutExtension(template);
            Match match = StageFile().Match(file);
            if (!match.Success)
            {
                continue;
            }
            int stage = int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            var files = Closure(contentFolder, ["Stage/" + file], shared);
            bundles.Add(new BundleDefinition(StageBundleName(stage), [SharedBundleName], files.ToList()));
        }
        return bundles;
    }

    /// <summary>The content files of <paramref name="roots"/> and of every address they refer to, minus <paramref name="exclude"/>, roots first.</summary>
    public static IReadOnlyCollection<string> Closure(string contentFolder, IEnumerable<string> roots, IReadOnlyCollection<string> exclude)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(exclude, StringComparer.Ordinal);
        var pending = new Queue<string>(roots);
        while (pending.Count > 0)
        {
            string address = pending.Dequeue();
            string file = Resolve(contentFolder, address);
            if (!seen.Add(file))
            {
                continue;
            }
            result.Add(file);
            if (file.EndsWith(".json", StringComparison.Ordinal))
            {
                foreach (string reference in References(File.ReadAllBytes(Path.Combine(contentFolder, file))))
                {
                    pending.Enqueue(reference);
                }
            }
        }
        return result;
    }

    private static string Resolve(string contentFolder, string address)
    {
        foreach (string extension in Extensions)
        {
            string candidate = address + extension;
            if (File.Exists(Path.Combine(contentFolder, candidate)))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException($"content refers to {address}, which is not in {contentFolder}");
    }

    /// <summary>The addresses a JSON content file refers to: "template" members and "$asset" values.</summary>
    private static List<string> References(byte[] json)
    {
        using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var found = new List<string>();
        Walk(doc.RootElement, found);
        return found;
    }

    private static void Walk(JsonElement element, List<string> found)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (JsonProperty property in element.EnumerateObject())
                {
                    if (property.Name is "template" or "$asset" && property.Value.ValueKind == JsonValueKind.String)
                    {
                        found.Add(property.Value.GetString()!);
                    }
                    else
                    {
                        Walk(property.Value, found);
                    }
                }
                break;
            case JsonValueKind.Array:
                foreach (JsonElement item in element.EnumerateArray())
                {
                    Walk(item, found);
                }
                break;
        }
    }

    [GeneratedRegex("^Stage(\\d{3,})$")]
    private static partial Regex StageFile();
}
