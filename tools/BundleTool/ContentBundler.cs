using System.Text.Json;
using Coilfall.Engine.Assets.Bundles;
using QV.AssetBundle;

namespace Coilfall.Tools.BundleTool;

/// <summary>
/// Packs content files into bundle files and writes the custom manifest beside them, under
/// OUT/&lt;folder&gt;/&lt;version&gt;/&lt;platform&gt;/ — the layout the game's base URL expects, so serving
/// OUT at a server's root and giving the game that server's address is all it takes.
/// </summary>
public static class ContentBundler
{
    public sealed record Result(string PlatformFolder, string ManifestPath, CustomAssetBundleManifest Manifest);

    public static Result Build(string contentFolder, string outFolder, string platform, string version, string folderName, IReadOnlyList<BundleDefinition> bundles)
    {
        ValidateSegment(platform, "platform");
        ValidateSegment(version, "version");
        ValidateSegment(folderName, "folder name");
        string platformFolder = Path.Combine(outFolder, folderName, version, platform);
        Directory.CreateDirectory(platformFolder);
        var manifest = new CustomAssetBundleManifest();
        foreach (BundleDefinition bundle in bundles)
        {
            if (!string.Equals(bundle.Name, bundle.Name.ToLowerInvariant(), StringComparison.Ordinal) || !BundleFormat.IsValidAssetName(bundle.Name))
            {
                throw new ArgumentException($"bundle names are lower-case relative paths: \"{bundle.Name}\"");
            }
            var writer = new BundleWriter();
            bool hasPictures = false;
            foreach (string file in bundle.Files)
            {
                byte[] bytes = File.ReadAllBytes(Path.Combine(contentFolder, file));
                BundleAssetKind kind = KindOf(file, bytes);
                hasPictures |= kind == BundleAssetKind.Picture;
                writer.Add(file, kind, bytes);
            }
            byte[] packed = writer.ToArray();
            string target = Path.Combine(platformFolder, bundle.Name.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, packed);
            manifest.Add(bundle.Name, bundle.Dependencies.ToArray(), HashValue128.Compute(packed), packed.LongLength, hasPictures);
        }
        string manifestPath = Path.Combine(platformFolder, $"Custom{platform}Manifest");
        manifest.Save(manifestPath);
        return new Result(platformFolder, manifestPath, manifest);
    }

    /// <summary>What a content file is, from its extension and, for JSON, its top-level members.</summary>
    public static BundleAssetKind KindOf(string file, byte[] bytes)
    {
        switch (Path.GetExtension(file).ToLowerInvariant())
        {
            case ".png":
                return BundleAssetKind.Picture;
            case ".wav" or ".ogg":
                return BundleAssetKind.Sound;
            case ".json":
                using (JsonDocument doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }))
                {
                    JsonElement root = doc.RootElement;
                    if (root.ValueKind != JsonValueKind.Object)
                    {
                        return BundleAssetKind.Raw;
                    }
                    if (root.TryGetProperty("objects", out _))
                    {
                        return BundleAssetKind.Scene;
                    }
                    if (root.TryGetProperty("components", out _) || root.TryGetProperty("children", out _) || root.TryGetProperty("template", out _))
                    {
                        return BundleAssetKind.Template;
                    }
                    return BundleAssetKind.Record;
                }
            default:
                return BundleAssetKind.Raw;
        }
    }

    /// <summary>Whether <paramref name="value"/> can be one folder of the output tree, never a way out of it.</summary>
    public static bool IsPlainFolderName(string value) =>
        !(string.IsNullOrWhiteSpace(value) || value is "." or ".." || value.IndexOfAny(['/', '\\', ':', '\0']) >= 0);

    private static void ValidateSegment(string value, string what)
    {
        if (!IsPlainFolderName(value))
        {
            throw new ArgumentException($"the {what} must be one plain folder name, not \"{value}\"");
        }
    }
}
