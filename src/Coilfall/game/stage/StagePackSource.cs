using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Reactive;
using Orvel.Common;
using Orvel.Common.Asset;
using Orvel.Common.SceneManage;
using QV.AssetBundle;
using R3;

namespace Orvel.Coilfall;

/// <summary>
/// Where the stage templates come from. By default the built-in content (addressable assets). With
/// a content server, each stage's pack ("stage/stage001", depending on "shared") is taken through the
/// asset bundle framework from that server and kept in the download cache, with the download's
/// progress in the loading view. A failed fetch is retried a few times; after that, or when the
/// server has no pack for the stage, the built-in stage is played and the reason logged, so a
/// player is never stuck. A pack that has not arrived within the configured deadline of game time
/// (<see cref="AssetBundleConfig.PackDeadlineSeconds"/>), however slowly it still moves, is given up
/// the same way, and the player is told so in a popup.
/// </summary>
public static class StagePackSource
{
    /// <summary>Fetch attempts of one bundle before the built-in stage is used.</summary>
    public const int MaxAttempts = 3;

    /// <summary>Game seconds between two attempts.</summary>
    public const double RetryDelaySeconds = 1.0;

    /// <summary>What the player reads when a pack was given up for being too slow.</summary>
    public const string SlowServerMessage = "The content server is too slow; this stage is played from the built-in content.";

    private static readonly Dictionary<string, int> attempts = new(StringComparer.OrdinalIgnoreCase);
    private static string? heldBundle;

    /// <summary>The content server in use, or none (built-in stages).</summary>
    public static string? ServerAddress { get; private set; }

    /// <summary>Where the last stage came from: "builtin", "network" or "cache" (for the run summary and tests).</summary>
    public static string LastSource
    {
        get => lastSource;
        private set
        {
            lastSource = value;
            FirstSource ??= value;
        }
    }

    /// <summary>Where the first stage since <see cref="UseContentServer"/> came from, or none before it arrived.</summary>
    public static string? FirstSource { get; private set; }

    private static string lastSource = "builtin";

    public static string BundleNameOf(int stageId) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"stage/stage{stageId:D3}");

    /// <summary>Takes stage templates from <paramref name="serverAddress"/> from now on; none goes back to the built-in stages.</summary>
    public static void UseContentServer(string? serverAddress)
    {
        AssetLoader.Release();
        AssetBundleUtil.Reset();
        AssetBundleConfig.Reload();
        attempts.Clear();
        heldBundle = null;
        lastSource = "builtin";
        FirstSource = null;
        ServerAddress = serverAddress is null ? null : serverAddress.EndsWith('/') ? serverAddress : serverAddress + "/";
        if (ServerAddress is not null)
        {
            AssetBundleUtil.ResourceServerAddress = ServerAddress;
        }
    }

    /// <summary>What the loading view says when the content server cannot give a stage.</summary>
    public const string NoAnswerLine = "The stage server did not answer: playing the built-in stage";

    private const float NoticeSeconds = 2.5f;

    /// <summary>The template of stage <paramref name="stageId"/>: one value, then completion.</summary>
    public static Observable<StageController> LoadAsObservable(int stageId)
    {
        if (ServerAddress is null)
        {
            LastSource = "builtin";
            return AddressableAssetManager.LoadAsObservable<StageController>(AssetPath.Stage(stageId));
        }
        return Observable.Create<StageController>(observer =>
        {
            var subscriptions = new CompositeDisposable();
            string bundleName = BundleNameOf(stageId);
            IDisposable? progressWatch = null;
            // Set once the stage is answered (the pack, the built-in stage or the deadline); whatever
            // the loader says after that is only tidied away.
            bool answered = false;
            subscriptions.Add(Disposable.Create(() => answered = true));
            void Fallback(string why)
            {
                if (answered)
                {
                    return;
                }
                answered = true;
                // The failed pack's record is gone, so its progress never reaches 1: stop showing it.
                progressWatch?.Dispose();
                EngineLog.Warning($"stage pack {bundleName}: {why}; playing the built-in stage");
                // The player is told why the download stopped, and that the game goes on.
                SceneLoader.Instance?.loadingView?.ShowMessage(NoAnswerLine, NoticeSeconds);
                LastSource = "builtin";
                subscriptions.Add(AddressableAssetManager.LoadAsObservable<StageController>(AssetPath.Stage(stageId)).Subscribe(observer.OnNext, observer.OnCompleted));
            }
            float deadline = AssetBundleConfig.Instance is null ? AssetBundleConfig.DefaultPackDeadlineSeconds : AssetBundleConfig.PackDeadlineSeconds;
            subscriptions.Add(EngineObservable.Timer(deadline).Subscribe(_ =>
            {
                if (answered)
                {
                    return;
                }
                Fallback($"not delivered within {deadline} s");
                // Giving the load's reference back releases the pack's record, so its fetch is given
                // up and the next stage's pack is not queued behind it.
                AssetLoader.UnloadAsset(bundleName, false, false);
                TellPlayer(SlowServerMessage);
            }));
            AssetLoader.Initialize(
                () =>
                {
                    if (answered)
                    {
                        return;
                    }
                    AssetLoaderBase loader = AssetLoader.Loader!;
                    if (loader.Manifest?.GetInfo(bundleName) is null)
                    {
                        Fallback("the content server's manifest has no such pack");
                        return;
                    }
                    bool cached = loader.IsAlreadyDownloaded(bundleName, true);
                    // A pack already in the download cache opens at once: no download to show, not even 0 %.
                    if (!cached)
                    {
                        string what = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"stage {stageId}");
                        progressWatch = EngineObservable.EveryUpdate()
                            .TakeWhile(_ => !answered && AssetLoader.Loader?.DownloadProgress(bundleName) is < 1f)
                            .Subscribe(_ => SceneLoader.Instance?.loadingView?.ShowProgress(what, AssetLoader.DownloadProgress(bundleName)));
                        subscriptions.Add(progressWatch);
                    }
                    // Not tied to this stream's subscriptions: a pack that arrives after the deadline
                    // still has its reference given back here.
                    AssetLoader.LoadAsObservable<StageController>(bundleName, false, Retry).Subscribe(
                        template =>
                        {
                            if (answered)
                            {
                                AssetLoader.UnloadAsset(bundleName, false, false);
                                return;
                            }
                            answered = true;
                            progressWatch?.Dispose();
                            SceneLoader.Instance?.loadingView?.HideLoading();
                            // The previous pack's objects stay alive: copies of its template may still be on the board.
                            if (heldBundle is not null)
                            {
                                AssetLoader.UnloadAsset(heldBundle, false, false);
                            }
                            heldBundle = bundleName;
                            LastSource = cached ? "cache" : "network";
                            EngineLog.Info($"stage pack {bundleName} loaded from {(cached ? "the download cache" : ServerAddress)}");
                            observer.OnNext(template);
                            observer.OnCompleted();
                        },
                        result =>
                        {
                            if (result.IsFailure)
                            {
                                Fallback($"the content server failed ({(result.Exception as AssetBundleException)?.ErrorType})");
                            }
                        });
                },
                error => Fallback($"the content server's manifest could not be loaded ({error.ErrorType})"));
            return subscriptions;
        });
    }

    /// <summary>A popup for the player; a missing popup service costs only the popup.</summary>
    private static void TellPlayer(string message)
    {
        try
        {
            PopupManager.Instance.OkPopup.Init(message);
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or IOException)
        {
            EngineLog.Warning($"the player could not be told \"{message}\": {e.Message}");
        }
    }

    /// <summary>Retries a failed fetch after a pause, up to <see cref="MaxAttempts"/> in all; then skips it (the load fails and falls back).</summary>
    private static void Retry(AssetBundleException exception, Action retry, Action critical, Action ignore)
    {
        string key = AssetLoader.Loader is AssetLoaderBase loader && loader.CachedAssetList.FirstOrDefault(r => !r.IsLoadCompleted) is CachedAssetBundleData record ? record.AssetBundleName : "";
        int attempt = attempts.TryGetValue(key, out int n) ? n + 1 : 1;
        attempts[key] = attempt;
        if (attempt >= MaxAttempts)
        {
            EngineLog.Warning($"bundle {key}: {exception.ErrorType} after {attempt} attempts; giving up");
            attempts.Remove(key);
            ignore();
            return;
        }
        EngineLog.Info($"bundle {key}: {exception.ErrorType}; attempt {attempt + 1} of {MaxAttempts} in {RetryDelaySeconds} s");
        EngineObservable.Timer(RetryDelaySeconds).Subscribe(_ => retry());
    }
}
