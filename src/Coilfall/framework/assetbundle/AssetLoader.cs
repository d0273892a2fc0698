using Coilfall.Engine;
using Coilfall.Engine.Core;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Reactive;
using R3;

namespace QV.AssetBundle;

/// <summary>
/// The bundle framework's entry point: creates the loader for the configured <see cref="LoadType"/>,
/// forwards every call to it and offers the loads as streams (a value, then completion; or a failure
/// carrying the <see cref="AssetBundleException"/>). Disposing a subscription does not cancel a load:
/// the loader finishes it and the stream ignores the result. Also holds the global retry handler,
/// the retry policy and the release of the current loader.
/// </summary>
public static class AssetLoader
{
    private static AssetLoaderBase? loader;

    static AssetLoader()
    {
        EngineRuntime.Started += static _ => loader = null;
    }

    /// <summary>Suffixes the resources loader tries in turn when a resource is missing; none by default.</summary>
    public static string[]? Variants { get; set; }

    /// <summary>The global retry handler, used for every failed fetch whose request brought none (adding and removing is lock-free and atomic).</summary>
    public static event RetryHandlingDelegate? RetryHandlingEvent;

    /// <summary>The current loader, created for the configured load type when there is no live one.</summary>
    public static AssetLoaderBase? Loader
    {
        get
        {
            if (loader is { IsAlive: true })
            {
                return loader;
            }
            loader = AssetBundleConfig.Instance is null ? null : AssetBundleConfig.LoadType switch
            {
                LoadType.ResourcesLoad => AssetLoaderFromResources.CreateInstance(),
                LoadType.StreamingAssets => AssetLoaderFromStreamingAssets.CreateInstance(),
                LoadType.Network => AssetLoaderFromWebRequest.CreateInstance(),
                _ => null,
            };
            return loader;
        }
    }

    public static bool IsLoading => Loader?.IsLoading ?? false;

    public static AssetBundleException? Exception => Loader?.Exception;

    /// <summary>The loader's records when a loader exists; never creates one.</summary>
    public static IEnumerable<CachedAssetBundleData>? CachedAssetList => loader is { IsAlive: true } ? loader.CachedAssetList : null;

    /// <summary>One value and completion at the first frame in which the loader has nothing pending.</summary>
    public static Observable<Unit> LoadCompletedAsObservable =>
        EngineObservable.EveryUpdate().Where(static _ => !IsLoading).Take(1);

    public static void Initialize(Action? completedEvent = null, Action<AssetBundleException>? errorEvent = null) => Required.Initialize(completedEvent, errorEvent);

    public static Observable<T> LoadAsObservable<T>(string assetBundleName, string assetName, bool isAutoUnload = false, RetryHandlingDelegate? retryHandlingEvent = null) where T : class =>
        Stream<T>((completed, error) => Required.Load(assetBundleName, assetName, isAutoUnload, completed, error, retryHandlingEvent));

    public static Observable<T> LoadAsObservable<T>(string assetBundleName, bool isAutoUnload = false, RetryHandlingDelegate? retryHandlingEvent = null) where T : class =>
        Stream<T>((completed, error) => Required.Load(assetBundleName, isAutoUnload, completed, error, retryHandlingEvent));

    /// <summary>Several assets of one bundle, one slot per name in the names' order (none where missing).</summary>
    public static Observable<T?[]> LoadAsObservable<T>(string assetBundleName, IEnumerable<string> assetNames, bool isAutoUnload = true, RetryHandlingDelegate? retryHandlingEvent = null) where T : class
    {
        string[] names = assetNames.ToArray();
        return Stream<T?[]>((completed, error) =>
        {
            if (Required is OptimizedAssetLoaderBase optimized)
            {
                optimized.Load(assetBundleName, names, isAutoUnload, completed, error, retryHandlingEvent);
                return;
            }
            var results = new T?[names.Length];
            int pending = names.Length;
            bool failed = false;
            if (pending == 0)
            {
                completed([]);
                return;
            }
            for (int i = 0; i < names.Length; i++)
            {
                int position = i;
                Required.Load<T>(
                    assetBundleName,
                    names[i],
                    false,
                    asset =>
                    {
                        results[position] = asset;
                        if (--pending == 0 && !failed)
                        {
                            completed(results);
                        }
                    },
                    e =>
                    {
                        if (!failed)
                        {
                            failed = true;
                            error(e);
                        }
                    },
                    null);
            }
        });
    }

    public static Observable<Unit> LoadSceneAsObservable(string assetBundleName, LoadSceneMode sceneMode = LoadSceneMode.Additive) =>
        Stream<Unit>((completed, error) => LoadScene(assetBundleName, sceneMode, _ => completed(Unit.Default), error));

    /// <summary>Fetches a bundle with its dependencies into the download cache, delivering its total progress and then 1; a failed fetch fails the stream.</summary>
    public static Observable<float> DownloadAsObservable(string assetBundleName, RetryHandlingDelegate? retryHandlingEvent = null) =>
        Observable.Create<float>(observer =>
        {
            AssetLoaderBase current = Required;
            if (current.IsAlreadyDownloaded(assetBundleName, true))
            {
                Exception? fault = ConsumerFault.Deliver(observer, 1f);
                observer.OnCompleted(fault is null ? Result.Success : Result.Failure(fault));
                return Disposable.Empty;
            }
            bool disposed = false;
            bool ended = false;
            CachedAssetBundleData? record = current.Download(
                assetBundleName,
                () =>
                {
                    if (!disposed && !ended)
                    {
                        ended = true;
                        Exception? fault = ConsumerFault.Deliver(observer, 1f);
                        observer.OnCompleted(fault is null ? Result.Success : Result.Failure(fault));
                    }
                },
                e =>
                {
                    if (!disposed && !ended)
                    {
                        ended = true;
                        observer.OnCompleted(Result.Failure(e));
                    }
                },
                retryHandlingEvent);
            IDisposable watch = Disposable.Empty;
            if (record is not null && !record.IsLoadCompleted)
            {
                float delivered = float.NaN;
                // The watch only reports progress; the stream ends through the download's own callbacks,
                // so a failed fetch fails the stream instead of passing for a finished download, and
                // progress goes on through a retry. It gives up when the record is released under it.
                watch = EngineObservable.EveryUpdate()
                    .TakeWhile(_ => !record.IsLoadCompleted && !ended && !record.IsReleased && current.Manifest is not null)
                    .Where(_ => record.IsStartLoading && current.Exception is null)
                    .Subscribe(
                        _ =>
                        {
                            float progress = record.TotalProgress;
                            if (!disposed && !ended && progress != delivered)
                            {
                                delivered = progress;
                                if (ConsumerFault.Deliver(observer, progress) is Exception fault)
                                {
                                    ended = true;
                                    observer.OnCompleted(Result.Failure(fault));
                                }
                            }
                        },
                        _ =>
                        {
                            // The watch ended without the download's answer: its record was released
                            // under it (or the loader went away), so nothing was downloaded.
                            if (!disposed && !ended)
                            {
                                ended = true;
                                observer.OnCompleted(Result.Failure(new AssetBundleException(ErrorType.Null)));
                            }
                        });
            }
            return Disposable.Create(() =>
            {
                disposed = true;
                watch.Dispose();
            });
        });

    /// <summary>Loads the scene named by the bundle name's last segment.</summary>
    public static void LoadScene(string assetBundleName, LoadSceneMode sceneMode = LoadSceneMode.Additive, Action<Scene?>? completedEvent = null, Action<AssetBundleException>? errorEvent = null) =>
        Required.LoadScene(assetBundleName, AssetLoaderFromWebRequest.LastSegment(assetBundleName), sceneMode, completedEvent, errorEvent);

    public static void UnloadScene(string assetBundleName, bool isUnloadScene = true, Action? completedEvent = null) =>
        Required.UnloadScene(assetBundleName, AssetLoaderFromWebRequest.LastSegment(assetBundleName), isUnloadScene, completedEvent);

    public static void UnloadAsset(string assetBundleName, bool isForceRelease = false, bool unloadFlag = false) => Loader?.Unload(assetBundleName, isForceRelease, unloadFlag);

    public static float DownloadProgress() => Loader?.DownloadProgress() ?? 0f;

    public static float DownloadProgress(string assetBundleName) => Loader?.DownloadProgress(assetBundleName) ?? 0f;

    public static bool IsAlreadyDownloaded(string assetBundleName, bool isDependencies = true) => Loader?.IsAlreadyDownloaded(assetBundleName, isDependencies) ?? false;

    /// <summary>Has no effect: set <see cref="Variants"/> instead.</summary>
    public static void SetVariant(string variant)
    {
    }

    /// <summary>
    /// The retry policy: the request's own handler, else the global one, decides through the three
    /// outcome callbacks; without <paramref name="retryEvent"/> the error callback runs at once. With no
    /// handler anywhere the failure is skipped (the ignore outcome): the waiting loads get the error
    /// and the queue goes on.
    /// </summary>
    public static void RetryHandling(AssetBundleException exception, Action? retryEvent, Action? errorEvent, Action? ignoreEvent, RetryHandlingDelegate? customRetryHandlingEvent)
    {
        RetryHandlingDelegate? handler = customRetryHandlingEvent ?? Volatile.Read(ref RetryHandlingEvent);
        if (retryEvent is null)
        {
            errorEvent?.Invoke();
            return;
        }
        if (handler is null)
        {
            EngineLog.Warning($"no retry handler for a failed fetch ({exception.ErrorType}); it is skipped");
            (ignoreEvent ?? errorEvent)?.Invoke();
            return;
        }
        handler(exception, retryEvent, errorEvent ?? (static () => { }), ignoreEvent ?? (static () => { }));
    }

    /// <summary>Releases the current loader and everything it holds; the next use creates a fresh one.</summary>
    public static void Release()
    {
        AssetLoaderBase? current = loader;
        loader = null;
        if (current is { IsAlive: true })
        {
            current.Release();
        }
    }

    private static AssetLoaderBase Required => Loader ?? throw new InvalidOperationException($"no bundle loader: the configuration asset {AssetBundleConfig.ConfigName} is missing or names no load type");

    /// <summary>A stream that starts the load on subscription and ignores its result once disposed.</summary>
    private static Observable<T> Stream<T>(Action<Action<T>, Action<AssetBundleException>> start) =>
        Observable.Create<T>(observer =>
        {
            bool disposed = false;
            bool ended = false;
            try
            {
                start(
                    value =>
                    {
                        if (disposed || ended)
                        {
                            return;
                        }
                        ended = true;
                        // A consumer that raises on the value has not taken it: the stream fails with its error.
                        Exception? fault = ConsumerFault.Deliver(observer, value);
                        observer.OnCompleted(fault is null ? Result.Success : Result.Failure(fault));
                    },
                    e =>
                    {
                        if (disposed || ended)
                        {
                            return;
                        }
                        ended = true;
                        observer.OnCompleted(Result.Failure(e));
                    });
            }
            catch (InvalidOperationException e)
            {
                EngineLog.Error(e.Message);
                observer.OnCompleted(Result.Failure(new AssetBundleException(ErrorType.Null)));
            }
            return Disposable.Create(() => disposed = true);
        });
}
