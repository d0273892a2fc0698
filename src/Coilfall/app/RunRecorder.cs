using System.Diagnostics;
using Coilfall.Engine;
using Coilfall.Engine.Core;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Loop;
using Coilfall.Engine.Platform;

namespace Orvel.Coilfall.App;

/// <summary>
/// Watches a run for its summary: when the first stage appeared on the board (wall time since the
/// process started; in a window, once that frame has been drawn), when this run first cleared a
/// stage (game time) and the frame of each clear.
/// </summary>
public sealed class RunRecorder : Component, IScreenLayer
{
    private int? clearCountAtFirstPlay;
    private bool stageFrameDrawing;
    private int lastClearCount;
    private readonly List<long> clearFrames = new();

    public long FirstStageMs { get; private set; }

    /// <summary>
    /// Whether the run draws its frames in a window: the first stage frame then counts once drawn,
    /// also when it ran before the window was the loop's.
    /// </summary>
    public bool DrawnInWindow { get; set; }

    /// <summary>Whether the first stage frame has been run and waits to be drawn.</summary>
    public bool StageFrameWaiting => stageFrameDrawing;

    /// <summary>Raised once, when the first stage has been shown (in a window: drawn).</summary>
    public event Action? FirstStageShown;

    public double FirstClearSeconds { get; private set; }

    /// <summary>The frame of each clear of this run, in order.</summary>
    public IReadOnlyList<long> ClearFrames => clearFrames;

    /// <summary>The frames of <see cref="ClearFrames"/> as an array of their own.</summary>
    public long[] CopyClearFrames() => clearFrames.ToArray();

    public static RunRecorder Attach(EngineRuntime runtime)
    {
        var host = new SceneObject(nameof(RunRecorder));
        SceneObject.DontDestroyOnLoad(host);
        RunRecorder recorder = host.AddComponent<RunRecorder>();
        runtime.SetService(recorder);
        // Last of the screen layers: in a window the first stage frame counts once all of it is drawn.
        runtime.ScreenLayers.Add(recorder);
        return recorder;
    }

    protected override void LateUpdate()
    {
        MainGameModel model = MainGameModel.Instance;
        if (clearCountAtFirstPlay is null)
        {
            if (model.Play.TargetScore > 0)
            {
                clearCountAtFirstPlay = model.ClearCount;
                lastClearCount = model.ClearCount;
                if (StartupTimeline.Enabled)
                {
                    StartupTimeline.Mark("first stage frame run, frame " + GameTime.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }
                if (DrawnInWindow || PlatformInfo.HasWindow)
                {
                    stageFrameDrawing = true;
                }
                else
                {
                    FirstStageMs = SinceProcessStart();
                    FirstStageShown?.Invoke();
                }
            }
            return;
        }
        // The count falls back when the save is deleted; every rise is a clear.
        for (int c = lastClearCount; c < model.ClearCount; c++)
        {
            clearFrames.Add(GameTime.FrameCount);
        }
        lastClearCount = model.ClearCount;
        if (FirstClearSeconds == 0 && model.ClearCount > clearCountAtFirstPlay)
        {
            FirstClearSeconds = GameTime.Time;
        }
    }

    int IScreenLayer.Order => int.MaxValue;

    void IScreenLayer.DrawScreen(int screenWidth, int screenHeight)
    {
        if (stageFrameDrawing)
        {
            stageFrameDrawing = false;
            FirstStageMs = SinceProcessStart();
            StartupTimeline.Mark("first stage frame drawn");
            FirstStageShown?.Invoke();
        }
    }

    private static long SinceProcessStart()
    {
        using Process self = Process.GetCurrentProcess();
        return (long)(DateTime.Now - self.StartTime).TotalMilliseconds;
    }
}
