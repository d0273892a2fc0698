using System.Collections.Concurrent;
using Coilfall.Engine.Platform;

namespace Coilfall.Engine.Assets;

/// <summary>Scene files live at content/Scenes/NAME.json; each is read once and kept as templates.</summary>
public static class SceneFiles
{
    private static readonly ConcurrentDictionary<string, ObjectTree> cache = new(StringComparer.Ordinal);

    public static string PathOf(string name) => EnginePaths.ContentPath(Path.Combine("Scenes", name + ".json"));

    public static bool Exists(string name)
    {
        if (Bundles.LoadedBundle.FindScene(name) is not null)
        {
            return true;
        }
        try
        {
            return File.Exists(PathOf(name));
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>The scene's templates: from an open bundle that holds the scene, else from its file (read once).</summary>
    public static ObjectTree Read(string name) => Bundles.LoadedBundle.FindScene(name)?.LoadScene(name) ?? cache.GetOrAdd(name, static n =>
    {
        string path = PathOf(n);
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"scene {n} not found", path);
        }
        return ObjectTree.ReadFile(path);
    });

    public static void ClearCache() => cache.Clear();
}
