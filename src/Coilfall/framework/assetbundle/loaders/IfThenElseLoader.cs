using R3;

namespace QV.AssetBundle;

/// <summary>Routes each name to one of two loaders by a predicate.</summary>
public sealed class IfThenElseLoader<T> : IOptimizedResourceLoader<T>
{
    private readonly Func<string, bool> pred;
    private readonly IResourceLoader<T> ifTrue;
    private readonly IResourceLoader<T> ifFalse;

    public IfThenElseLoader(Func<string, bool> pred, IResourceLoader<T> ifTrue, IResourceLoader<T> ifFalse)
    {
        this.pred = pred;
        this.ifTrue = ifTrue;
        this.ifFalse = ifFalse;
    }

    public Observable<IDisposableResource<T>?> LoadAsync(string name) => (pred(name) ? ifTrue : ifFalse).LoadAsync(name);

    public IDisposableResource<T>? Load(string name) => (pred(name) ? ifTrue : ifFalse).Load(name);

    /// <summary>Both groups load at once; the handles come back in the order of the names.</summary>
    public Observable<IDisposableResource<T>?[]> LoadAsync(IEnumerable<string> names)
    {
        var tagged = names.Select(static (name, position) => (name, position)).ToArray();
        var whenTrue = tagged.Where(t => pred(t.name)).ToArray();
        var whenFalse = tagged.Where(t => !pred(t.name)).ToArray();
        Observable<IDisposableResource<T>?[]> trueLoads = ResourceLoader.LoadAsync(ifTrue, whenTrue.Select(static t => t.name));
        Observable<IDisposableResource<T>?[]> falseLoads = ResourceLoader.LoadAsync(ifFalse, whenFalse.Select(static t => t.name));
        return Gathering.Gather<IDisposableResource<T>?[]>([trueLoads!, falseLoads!]).Select(both =>
        {
            var result = new IDisposableResource<T>?[tagged.Length];
            for (int i = 0; i < whenTrue.Length; i++)
            {
                result[whenTrue[i].position] = both[0]![i];
            }
            for (int i = 0; i < whenFalse.Length; i++)
            {
                result[whenFalse[i].position] = both[1]![i];
            }
            return result;
        });
    }
}
