/*
 * Checks the loading overlay, which is created from its template on a headless host and driven by
 * stepping the clock. The timed animation is sampled frame by frame through Run, which collects
 * label changes, end signals and the end time. Other tests cover the untimed display, download
 * progress and timed messages, and how these behave when one follows or overlaps another. The
 * overlay shows its text through a single label, so that label is what the tests compare.
 */
using Coilfall.Engine.Assets;
using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.UI;
using Orvel.Common.SceneManage;
using R3;

namespace Orvel.Coilfall.Tests.Shell.Scenes;

[Collection("Global state")]
public sealed class LoadingViewTests
{
    private readonly HeadlessHost host = HeadlessHost.Start();
    private readonly LoadingView view;

    public LoadingViewTests()
    {
        ContentAssets.ClearCache();
        view = SceneObject.Instantiate(ContentAssets.LoadTemplate("Templates/LoadingView")).GetComponent<LoadingView>()!;
    }

    /// <summary>
    /// Uses the unscaled clock, so a changed game speed would not alter the measured times.
    /// </summary>
    private double Seconds => host.Runtime.Clock.UnscaledTicks / (double)global::Coilfall.Engine.Loop.GameClock.TicksPerSecond;

    /// <summary>Runs the timed overlay to its end, noting each label change and the time it hid.</summary>
    private (List<(double At, string Label)> Labels, double? EndedAt, int Signals) Run(float loadingTime)
    {
        var labels = new List<(double, string)>();
        string last = view.loadingAnimationText!.text;
        double? endedAt = null;
        int signals = 0;
        view.ShowLoading(loadingTime).Subscribe(_ => signals++, _ => endedAt ??= Seconds);
        // The label is read before each step, so the first entry is noted at time 0. The limit of
        // 600 frames keeps an overlay that never ends from hanging the test; endedAt then stays
        // null.
        for (int frame = 0; frame < 600 && endedAt is null; frame++)
        {
            string now = view.loadingAnimationText.text;
            if (labels.Count == 0 || now != last)
            {
                labels.Add((Math.Round(Seconds, 3), now));
                last = now;
            }
            Assert.True(view.IsShowing);
            host.Step();
        }
        return (labels, endedAt, signals);
    }

    /// <summary>
    /// Ticks come every 0.5 seconds from time 0, and tick n shows a label while twice the loading
    /// time is greater than n. For 2.5 seconds, 5 exceeds ticks 0 to 4, giving five labels, and
    /// tick 5 ends it at 2.5 seconds. The dots go from three back to one.
    /// </summary>
    public static TheoryData<float, string[], double> Cases => new()
    {
        { 1.0f, ["..", "..."], 1.0 },
        { 2.5f, ["..", "...", ".", "..", "..."], 2.5 },
        { 0.2f, [".."], 0.5 }, // tick 0 passes (0.4 > 0), tick 1 ends it
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheDotsAdvanceEveryHalfSecondWhileTwiceTheTimeExceedsTheTickThenTheOverlayHides(float loadingTime, string[] expectedLabels, double expectedEnd)
    {
        Assert.False(view.IsShowing); // the template starts hidden

        var (labels, endedAt, signals) = Run(loadingTime);

        Assert.Equal(expectedLabels, labels.Select(l => l.Label));
        Assert.Equal(expectedLabels.Select((_, i) => i * 0.5), labels.Select(l => l.At));
        Assert.Equal(expectedEnd, endedAt!.Value, 3);
        Assert.Equal(1, signals);
        Assert.False(view.IsShowing);
    }

    [Fact]
    public void AZeroTimeEndsAtOnceAndALateSubscriberStillHearsTheEnd()
    {
        // With time 0 the first tick already fails its test (0 is not greater than 0), so the
        // overlay ends inside this call. The stream must replay both its value and its completion
        // to whoever subscribes afterwards.
        Observable<Unit> ended = view.ShowLoading(0);
        int signals = 0;
        bool completed = false;
        ended.Subscribe(_ => signals++, _ => completed = true);

        Assert.Equal((1, true, false), (signals, completed, view.IsShowing));
    }

    [Fact]
    public void HidingEndsTheAnimationAndAShowAfterwardsIsNotTakenDownByItsTimer()
    {
        int signals = 0;
        view.ShowLoading(1f).Subscribe(_ => signals++);
        host.Step(10);

        // Hiding counts as the end of the first animation and sends its one signal. The second
        // show has no time limit, so a timer left over from the first would reveal itself in the
        // next 120 frames by hiding the view or changing the label.
        view.HideLoading();
        view.ShowLoading();
        string label = view.loadingAnimationText!.text;
        host.Step(120);

        Assert.Equal(1, signals);
        Assert.True(view.IsShowing);
        Assert.Equal(label, view.loadingAnimationText.text);
    }

    [Fact]
    public void TheTemplateIsAFullScreenCanvasAboveTheGameWithADarkBackdrop()
    {
        SceneObject root = view.SceneObject;
        Canvas canvas = root.GetComponent<Canvas>()!;
        RectTransform rect = root.GetComponent<RectTransform>()!;
        // The template starts hidden, so inactive children have to be included in the search.
        Image backdrop = root.GetComponentInChildren<Image>(includeInactive: true)!;

        Assert.True(canvas.sortOrder >= 100);
        // Anchors from (0, 0) to (1, 1) stretch the rectangle over its whole parent.
        Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.One), (rect.anchorMin, rect.anchorMax));
        Assert.InRange(backdrop.color.A, 0.3f, 0.95f);
        Assert.Same(root.Find("Label")!.GetComponent<Text>(), view.loadingAnimationText);
    }

    /// <summary>
    /// Progress is limited to the range 0 to 1 before it is shown: 1.4 gives 100 % and -0.5 gives 0
    /// %. A name adds the download text in front, and null leaves the bare percentage.
    /// </summary>
    [Theory]
    [InlineData(null, 0.25f, "25 %")]
    [InlineData(null, 0f, "0 %")]
    [InlineData(null, 1.4f, "100 %")]
    [InlineData(null, -0.5f, "0 %")]
    [InlineData("stage 3", 0.4f, "Downloading stage 3\u2026 40 %")]
    public void ADownloadShowsItsProgressAsAPercentage(string? what, float progress, string label)
    {
        view.ShowProgress(what, progress);
        Assert.True(view.IsShowing);
        Assert.Equal(label, view.loadingAnimationText!.text);
        view.HideLoading();
        Assert.False(view.IsShowing);
    }

    [Fact]
    public void AMessageStaysForItsTimeThenTheViewHides()
    {
        view.ShowMessage(Orvel.Coilfall.StagePackSource.NoAnswerLine, 2f);
        Assert.Equal(Orvel.Coilfall.StagePackSource.NoAnswerLine, view.loadingAnimationText!.text);
        // The two steps bracket the 2 second limit: still showing at 1.9 seconds, hidden by 2.1.
        host.StepSeconds(1.9);
        Assert.True(view.IsShowing);
        host.StepSeconds(0.2);
        Assert.False(view.IsShowing);
    }

    [Fact]
    public void ProgressLeavesARunningDotAnimationAlone()
    {
        view.ShowLoading(2f).Subscribe();
        string dots = view.loadingAnimationText!.text;
        view.ShowProgress(0.5f);
        // While the dots are running, a progress report must not replace them with 50 %.
        Assert.Equal(dots, view.loadingAnimationText.text);
        view.HideLoading();
    }
}
