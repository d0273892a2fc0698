using System.IO.Hashing;
using System.Text;
using Coilfall.Engine.Platform;

namespace Orvel.Coilfall.App;

/// <summary>
/// The identities a replay is checked against: the build (a digest of the compiled program's and
/// engine's module ids, which a deterministic compiler keeps for the same sources) and the content
/// (a digest of the files that shape play: stages and their pictures, configuration assets,
/// scenes and templates; not sounds, fonts, shaders or texts).
/// </summary>
public static class PlayIdentity
{
    private static readonly string[] PlayFolders = ["Stage", "Resources", "Scenes", "Templates"];

    public static string Build()
    {
        var hash = new XxHash64();
        hash.Append(typeof(PlayIdentity).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        hash.Append(typeof(EnginePaths).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        return Convert.ToHexStringLower(hash.GetCurrentHash());
    }

    public static string Content() => Content(EnginePaths.ContentFolder);

    public static string Content(string contentFolder)
    {
        var hash = new XxHash128();
        var files = new List<string>();
        foreach (string folder in PlayFolders)
        {
            string path = Path.Combine(contentFolder, folder);
            if (Directory.Exists(path))
            {
                files.AddRange(Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories));
            }
        }
        files.Sort(StringComparer.Ordinal);
        foreach (string file in files)
        {
            // The name counts too: a stage renamed is other content.
            hash.Append(Encoding.UTF8.GetBytes(Path.GetRelativePath(contentFolder, file).Replace('\\', '/')));
            hash.Append([0]);
            hash.Append(File.ReadAllBytes(file));
        }
        return Convert.ToHexStringLower(hash.GetCurrentHash());
    }
}
