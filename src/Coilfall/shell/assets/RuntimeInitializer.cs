using Coilfall.Engine.Core;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Hosting;
using Orvel.Common.Asset;
using R3;

namespace Orvel.Common;

/// <summary>
/// At application start, before the first scene loads, fetches the start-up list and creates each of
/// its templates as an object that survives scene changes (the scene loader and the sound manager,
/// which nothing else creates). The list arrives on a later frame, so the first scene may already be open.
/// </summary>
public static class RuntimeInitializer
{
    public static readonly string Asset_Path = AssetPath.ConfigAsset.Common("Initialize Object Data");

    private static IDisposable? disposable;

    /// <summary>True while the start-up list is being fetched.</summary>
    public static bool IsLoading => disposable is not null;

    [RuntimeInitialize(RuntimeInitializeTiming.BeforeSceneLoad)]
    public static void InitializeBeforeSceneLoad()
    {
        disposable?.Dispose();
        disposable = null;
        bool finished = false;
        IDisposable? subscription = null;
        subscription = AddressableAssetManager.LoadAsObservable<InitializeObjectData>(Asset_Path).Subscribe(
            data =>
            {
                if (data is not null && data.IsLoad)
                {
                    CreateInstance(data.InitializeObjectList);
                }
                finished = true;
                Clear(subscription);
            },
            // A failure has been logged by the loading stream; nothing is created.
            _ =>
            {
                finished = true;
                Clear(subscription);
            });
        if (!finished)
        {
            disposable = subscription;
        }
    }

    /// <summary>Copies each template, in list order, and keeps the copies across scene changes.</summary>
    public static void CreateInstance(IReadOnlyList<SceneObject> list)
    {
        foreach (SceneObject template in list)
        {
            if (template is null)
            {
                EngineLog.Warning("the start-up list has an empty entry");
                continue;
            }
            SceneObject copy = SceneObject.Instantiate(template);
            SceneObject.DontDestroyOnLoad(copy);
        }
    }

    private static void Clear(IDisposable? subscription)
    {
        subscription?.Dispose();
        if (ReferenceEquals(disposable, subscription))
        {
            disposable = null;
        }
    }
}
