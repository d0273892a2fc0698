using Coilfall.Engine.Assets.Bundles;
using QV.AssetBundle;

namespace Orvel.Coilfall.Tests.Framework.AssetBundle;

/// <summary>
/// A small content build for loader tests: bundles of one text asset each (named after the last
/// segment of the bundle name), with the dependencies given, and their manifest, laid out under
/// ROOT/AssetBundles/1/Android/ as the base URL expects.
/// </summary>
public sealed class PackFolder : IDisposable
{
    public PackFolder(params (string Name, string[] Dependencies)[] bundles)
    {
        Root = Path.Combine(Path.GetTempPath(), "coilfall-pack-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(PlatformFolder);
        foreach (var (name, dependencies) in bundles)
        {
            Write(name, dependencies, "text of " + name);
        }
        SaveManifest();
    }

    public string Root { get; }

    public string PlatformFolder => Path.Combine(Root, "AssetBundles", "1", "Android");

    public CustomAssetBundleManifest Manifest { get; } = new();

    /// <summary>Server path of a bundle or the manifest.</summary>
    public static string UrlPath(string name) => "AssetBundles/1/Android/" + name;

    public const string ManifestName = "CustomAndroidManifest";

    public static string AssetName(string bundleName) => bundleName[(bundleName.LastIndexOf('/') + 1)..];

    /// <summary>Writes (or rewrites) a bundle with <paramref name="text"/> as its asset and puts it in the manifest (saved by <see cref="SaveManifest"/>).</summary>
    public byte[] Write(string name, string[] dependencies, string text, BundleAssetKind kind = BundleAssetKind.Raw)
    {
        var writer = new BundleWriter();
        writer.Add(AssetName(name), kind, System.Text.Encoding.UTF8.GetBytes(text));
        byte[] bytes = writer.ToArray();
        string path = Path.Combine(PlatformFolder, name.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        Manifest.InfoDic.Remove(name);
        Manifest.Add(name, dependencies, HashValue128.Compute(bytes), bytes.Length, false);
        return bytes;
    }

    public void SaveManifest() => Manifest.Save(Path.Combine(PlatformFolder, ManifestName));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
