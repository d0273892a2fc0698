using Coilfall.Engine.Assets;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Reactive;
using R3;

namespace QV.AssetBundle;

/// <summary>
/// Loads application content under a root folder. A missing resource gives none; a handle's
/// disposal unloads the resource (the next load reads it again).
/// </summary>
public sealed class ResourcesDirLoader<T> : IResourceLoader<T> where T : class
{
    private readonly string rootDir;

    public ResourcesDirLoader(string rootDir)
    {
        this.rootDir = rootDir ?? throw new ArgumentNullException(nameof(rootDir));
    }

    /// <summary>Loads on the next frame; concurrent subscribers share one load.</summary>
    public Observable<IDisposableResource<T>?> LoadAsync(string name)
    {
        string path = PathOf(name);
        return EngineObservable.TimerFrame(1)
            .Select(_ => Handle(path))
            .Share();
    }

    public IDisposableResource<T>? Load(string name) => Handle(PathOf(name));

    private string PathOf(string name) => Path.IsPathRooted(name) ? name : rootDir.Length == 0 ? name : rootDir.TrimEnd('/') + "/" + name;

    private static IDisposableResource<T>? Handle(string path)
    {
        object? asset;
        try
        {
            if (!ContentAssets.Exists(path))
            {
                return null;
            }
            asset = ContentAssets.Load(typeof(T) == typeof(object) ? typeof(Coilfall.Engine.Core.SceneObject) : typeof(T), path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or NotSupportedException or ArgumentException or InvalidOperationException or System.Text.Json.JsonException)
        {
            EngineLog.Warning($"resource {path}: {e.Message}");
            throw;
        }
        return DisposableResource.Create<T>(() => ContentAssets.Unload(path), () => (asset as T)!);
    }
}
