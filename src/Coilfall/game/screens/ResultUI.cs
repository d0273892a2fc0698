using Coilfall.Engine.Core;
using Coilfall.Engine.Reactive;
using R3;

namespace Orvel.Coilfall;

/// <summary>The result screen: once shown, it signals after <c>duration</c> seconds that the game may move on.</summary>
public sealed class ResultUI : Component
{
    [Serialize] private float duration = 1f;

    private readonly Subject<Unit> next = new();

    public float Duration => duration;

    /// <summary>Schedules one signal <c>duration</c> seconds from now (each call its own).</summary>
    public void Show() => EngineObservable.Timer(duration).Subscribe(_ => next.OnNext(Unit.Default)).AddTo(this);

    public Observable<Unit> OnNextAsObservable() => next;
}
