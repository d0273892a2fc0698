using Coilfall.Engine.Platform;
using Coilfall.Tools.BundleTool;

namespace Orvel.Coilfall.Tests.Support;

/// <summary>The game's stage packs and manifest as the bundle tool builds them, once per test run, in a temporary folder.</summary>
public static class StagePackFolder
{
    private static readonly Lazy<ContentBundler.Result> built = new(Build);

    /// <summary>The folder to serve at a server's root.</summary>
    public static string Root => Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(built.Value.PlatformFolder)!)!)!;

    public static ContentBundler.Result Built => built.Value;

    /// <summary>URL path of a file under the platform folder, relative to the server root.</summary>
    public static string UrlPath(string file) => "AssetBundles/1/Android/" + file;

    private static ContentBundler.Result Build()
    {
        string outFolder = Path.Combine(Path.GetTempPath(), "coilfall-packs-" + Guid.NewGuid().ToString("N"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(outFolder, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        string content = EnginePaths.ContentFolder;
        return ContentBundler.Build(content, outFolder, "Android", "1", "AssetBundles", StagePacks.Definitions(content));
    }
}
