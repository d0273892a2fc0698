using Coilfall.Engine.Assets;
using Coilfall.Engine.Platform;

namespace Coilfall.Engine.Tests.Addressables;

/// <summary>A throw-away content folder that the engine reads from while the fixture lives.</summary>
public sealed class TempContent : IDisposable
{
    private readonly string previous;

    public TempContent()
    {
        Root = Directory.CreateTempSubdirectory("coilfall-content").FullName;
        previous = EnginePaths.ContentFolder;
        EnginePaths.ContentFolder = Root;
        ContentAssets.ClearCache();
    }

    public string Root { get; }

    public string Write(string relativePath, string text) => Write(relativePath, System.Text.Encoding.UTF8.GetBytes(text));

    public string Write(string relativePath, byte[] bytes)
    {
        string path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        EnginePaths.ContentFolder = previous;
        ContentAssets.ClearCache();
        Directory.Delete(Root, recursive: true);
    }
}
