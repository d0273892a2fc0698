using Coilfall.Engine.Core;
using Coilfall.Engine.Loop;
using R3;

namespace Coilfall.Engine.Reactive;

/// <summary>Streams bound to the current runtime's loop.</summary>
public static class EngineObservable
{
    private static EngineRuntime Runtime => EngineRuntime.Current;

    /// <summary>Fires once per frame, after the components' Update.</summary>
    public static Observable<Unit> EveryUpdate() => Observable.EveryUpdate(Runtime.UpdateFrames);

    /// <summary>Fires once per physics step, after the components' FixedUpdate.</summary>
    public static Observable<Unit> EveryFixedUpdate() => Observable.EveryUpdate(Runtime.FixedFrames);

    public static Observable<Unit> EveryLateUpdate() => Observable.EveryUpdate(Runtime.LateFrames);

    /// <summary>Fires once, <paramref name="frames"/> frames after subscription.</summary>
    public static Observable<Unit> TimerFrame(int frames) => Observable.TimerFrame(frames, Runtime.UpdateFrames);

    /// <summary>Fires once after <paramref name="seconds"/> of game time.</summary>
    public static Observable<Unit> Timer(double seconds) => Observable.Timer(TimeSpan.FromSeconds(seconds), Runtime.GameTimeProvider);

    /// <summary>Fires once after <paramref name="seconds"/> of unscaled time.</summary>
    public static Observable<Unit> TimerUnscaled(double seconds) => Observable.Timer(TimeSpan.FromSeconds(seconds), Runtime.UnscaledTimeProvider);

    /// <summary>
    /// Per physics step, elapsed ÷ <paramref name="duration"/> while below 1 (the first value after
    /// one step), then completes.
    /// </summary>
    public static Observable<float> FixedProgress(float duration) => Observable.Create<float>(observer =>
    {
        float elapsed = 0f;
        return EveryFixedUpdate().Subscribe(_ =>
        {
            elapsed += GameTime.FixedDeltaTime;
            float rate = duration <= 0f ? 1f : elapsed / duration;
            if (rate < 1f)
            {
                observer.OnNext(rate);
            }
            else
            {
                observer.OnCompleted();
            }
        });
    });

    /// <summary>
    /// The value of <paramref name="selector"/> at subscription and then at every frame where it changed,
    /// for as long as <paramref name="source"/> lives (a component or scene object that is destroyed ends the stream).
    /// </summary>
    public static Observable<TValue> ObserveEveryValueChanged<TSource, TValue>(this TSource source, Func<TSource, TValue> selector, EqualityComparer<TValue>? comparer = null)
        where TSource : class
    {
        comparer ??= EqualityComparer<TValue>.Default;
        return Observable.Create<TValue, (TSource Source, Func<TSource, TValue> Selector, EqualityComparer<TValue> Comparer)>(
            (source, selector, comparer),
            static (observer, state) =>
            {
                var watch = new ValueWatch<TSource, TValue>(state.Source, state.Selector, state.Comparer, observer);
                EngineRuntime.Current.UpdateFrames.Register(watch);
                return watch;
            });
    }

    /// <summary>Ties a subscription to <paramref name="component"/>: it ends when the component is destroyed.</summary>
    public static T AddTo<T>(this T disposable, Component component) where T : IDisposable
    {
        component.AddLifetimeDisposable(disposable);
        return disposable;
    }

    /// <summary>Ends the stream when <paramref name="component"/> is destroyed.</summary>
    public static Observable<T> TakeUntilDestroy<T>(this Observable<T> source, Component component) =>
        Observable.Create<T, (Observable<T> Source, Component Component)>((source, component), static (observer, state) =>
        {
            var end = new DestroyEnd<T>(observer);
            // Tied to the component only while the subscription runs; once it ends the entry is forgotten.
            state.Component.AddLifetimeDisposable(end);
            IDisposable subscription = state.Source.Subscribe(observer.OnNext, observer.OnErrorResume, observer.OnCompleted);
            return Disposable.Combine(subscription, Disposable.Create(end, static e => e.Finish()));
        });

    private sealed class DestroyEnd<T>(Observer<T> observer) : IDisposable
    {
        public bool IsDisposed { get; private set; }

        /// <summary>The subscription ended on its own: nothing is left to complete.</summary>
        public void Finish() => IsDisposed = true;

        /// <summary>The component was destroyed: the stream completes.</summary>
        public void Dispose()
        {
            if (IsDisposed)
            {
                return;
            }
            IsDisposed = true;
            observer.OnCompleted();
        }
    }

    internal static bool IsGone(object source) => source switch
    {
        Component c => !c.IsAlive,
        SceneObject o => !o.IsAlive,
        _ => false,
    };

    private sealed class ValueWatch<TSource, TValue> : IFrameRunnerWorkItem, IDisposable where TSource : class
    {
        private readonly TSource source;
        private readonly Func<TSource, TValue> selector;
        private readonly EqualityComparer<TValue> comparer;
        private readonly Observer<TValue> observer;
        private TValue last;
        private bool disposed;

        public ValueWatch(TSource source, Func<TSource, TValue> selector, EqualityComparer<TValue> comparer, Observer<TValue> observer)
        {
            this.source = source;
            this.selector = selector;
            this.comparer = comparer;
            this.observer = observer;
            last = selector(source);
            observer.OnNext(last);
        }

        public bool MoveNext(long frameCount)
        {
            if (disposed)
            {
                return false;
            }
            if (IsGone(source))
            {
                observer.OnCompleted();
                return false;
            }
            TValue value = selector(source);
            if (!comparer.Equals(value, last))
            {
                last = value;
                observer.OnNext(value);
            }
            return true;
        }

        public void Dispose() => disposed = true;
    }
}
