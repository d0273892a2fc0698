using R3;

namespace QV.AssetBundle;

/// <summary>Runs several one-value streams at once and delivers their last values as one array in the streams' order.</summary>
internal static class Gathering
{
    public static Observable<T?[]> Gather<T>(IReadOnlyList<Observable<T?>> sources) =>
        Observable.Create<T?[]>(observer =>
        {
            var results = new T?[sources.Count];
            int pending = sources.Count;
            bool ended = false;
            var subscriptions = new CompositeDisposable();
            if (pending == 0)
            {
                observer.OnNext([]);
                observer.OnCompleted();
                return subscriptions;
            }
            for (int i = 0; i < sources.Count; i++)
            {
                int position = i;
                subscriptions.Add(sources[i].Subscribe(
                    value => results[position] = value,
                    result =>
                    {
                        if (ended)
                        {
                            return;
                        }
                        if (result.IsFailure)
                        {
                            ended = true;
                            observer.OnCompleted(result);
                            return;
                        }
                        if (--pending == 0)
                        {
                            ended = true;
                            observer.OnNext(results);
                            observer.OnCompleted();
                        }
                    }));
            }
            return subscriptions;
        });
}
