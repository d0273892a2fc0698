using Coilfall.Engine;
using Coilfall.Engine.Core;
using Coilfall.Engine.Reactive;
using Coilfall.Engine.UI;
using R3;

namespace Orvel.Common.SceneManage;

/// <summary>
/// The overlay shown while a scene loads: a full-screen canvas on its own object, switched on and
/// off as a whole. The timed variant animates its label as a row of dots.
/// </summary>
public sealed class LoadingView : Component
{
    private const double TickSeconds = 0.5;
    private const int DotCycle = 4;

    public Text? loadingAnimationText;

    private IDisposable? animationTimer;
    private ReplaySubject<Unit>? animationEnded;
    private int dotCount;
    private int tickNumber;
    private float animationTime;

    public bool IsShowing => SceneObject.ActiveSelf;

    public void ShowLoading() => SceneObject.SetActive(true);

    /// <summary>Shows the overlay with a download's progress (0 to 1) as a percentage in place of the dots.</summary>
    public void ShowProgress(float progress) => ShowProgress(null, progress);

    /// <summary>Shows the overlay with what is being downloaded and its progress: "Downloading stage 3… 40 %".</summary>
    public void ShowProgress(string? what, float progress)
    {
        if (animationTimer is null)
        {
            ShowLoading();
            string percent = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Math.Clamp(progress, 0f, 1f) * 100f:0} %");
            loadingAnimationText?.SetText(what is null ? percent : $"Downloading {what}\u2026 {percent}");
        }
    }

    /// <summary>Shows one line of text in the overlay for <paramref name="seconds"/> of game time, then hides it.</summary>
    public void ShowMessage(string line, float seconds)
    {
        EndAnimation(signal: false);
        ShowLoading();
        loadingAnimationText?.SetText(line);
        animationTimer = EngineObservable.Timer(seconds).Subscribe(this, static (_, view) => view.HideLoading()).AddTo(this);
    }

    /// <summary>Hides the overlay; a running dot animation ends with it (and its stream signals).</summary>
    public void HideLoading()
    {
        SceneObject.SetActive(false);
        EndAnimation(signal: true);
    }

    /// <summary>
    /// Shows the overlay and runs the dots for about <paramref name="loadingTime"/> seconds of game time:
    /// a tick at once and then every half second; ticks numbered below twice the time advance the label
    /// (.., ..., ., .., ...), the first one that does not hides the overlay. The stream signals once and
    /// completes when the overlay hides; it replays that to late subscribers.
    /// </summary>
    public Observable<Unit> ShowLoading(float loadingTime)
    {
        // A newer animation replaces an older one; the older stream just completes, since its overlay stays up.
        EndAnimation(signal: false);
        var ended = new ReplaySubject<Unit>();
        animationEnded = ended;
        animationTime = loadingTime;
        dotCount = 1;
        tickNumber = 0;
        ShowLoading();
        if (Tick())
        {
            animationTimer = Observable.Interval(TimeSpan.FromSeconds(TickSeconds), EngineRuntime.Current.GameTimeProvider)
                .Subscribe(this, static (_, view) => view.Tick())
                .AddTo(this);
        }
        return ended;
    }

    /// <summary>Runs tick <see cref="tickNumber"/>; false once the animation has ended.</summary>
    private bool Tick()
    {
        if (animationTime * 2 > tickNumber)
        {
            dotCount = dotCount + 1 >= DotCycle ? 1 : dotCount + 1;
            loadingAnimationText?.SetText(new string('.', dotCount));
            tickNumber++;
            return true;
        }
        HideLoading();
        return false;
    }

    private void EndAnimation(bool signal)
    {
        animationTimer?.Dispose();
        animationTimer = null;
        ReplaySubject<Unit>? ended = animationEnded;
        animationEnded = null;
        if (ended is null)
        {
            return;
        }
        if (signal)
        {
            ended.OnNext(Unit.Default);
        }
        ended.OnCompleted();
    }

    protected override void OnDestroy() => EndAnimation(signal: false);
}
