using Coilfall.Engine.Assets;
using Coilfall.Engine.Assets.Addressables;
using Coilfall.Engine.Diagnostics;
using R3;

namespace Orvel.Common.Asset;

/// <summary>One-shot loads of addressable assets as streams.</summary>
public static class AddressableAssetManager
{
    public const string LoadFailedMessage = "AddressablesLoadに失敗しました。 path = ";

    /// <summary>
    /// A cold stream: each subscription loads the asset at <paramref name="assetPath"/> anew, pushes it
    /// once on the frame the load finishes and completes. A failed load writes the failure line to the
    /// engine's log and ends the stream with the load's exception. Disposing the subscription before the
    /// load has run cancels it. The asset is not released here.
    /// </summary>
    public static Observable<T> LoadAsObservable<T>(string assetPath) where T : class =>
        Observable.Create<T, string>(assetPath, static (observer, path) =>
        {
            var cancel = new CancellationTokenSource();
            AssetLoadHandle<T> handle = AddressableStore.Current.LoadAssetAsync<T>(path, cancel.Token);
            handle.Completed += h =>
            {
                switch (h.Status)
                {
                    case AssetLoadStatus.Succeeded:
                        observer.OnNext(h.Result!);
                        observer.OnCompleted();
                        break;
                    case AssetLoadStatus.Failed:
                        EngineLog.Error(LoadFailedMessage + path);
                        EngineLog.Error(DescribeFailure(h.Error!));
                        EngineLog.MarkReported(h.Error!);
                        observer.OnCompleted(Result.Failure(h.Error!));
                        break;
                    default:
                        // Cancelled: only a disposed subscription cancels, and nobody listens any more.
                        break;
                }
            };
            return Disposable.Create(cancel, static c =>
            {
                c.Cancel();
                c.Dispose();
            });
        });

    /// <summary>
    /// The second line of a failed load: which file broke, where in it and why (a stage template, its
    /// picture, a template it uses), or the load's own reason when no file is to blame.
    /// </summary>
    public static string DescribeFailure(Exception error)
    {
        if (ContentFileException.Find(error) is { } located)
        {
            return $"  file = {located.File}, position = {located.Position}, reason = {located.Reason}";
        }
        Exception innermost = error;
        while (innermost.InnerException is not null)
        {
            innermost = innermost.InnerException;
        }
        return "  reason = " + innermost.Message;
    }
}
