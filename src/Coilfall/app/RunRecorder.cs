using System.Diagnostics;
using Coilfall.Engine;
using Coilfall.Engine.Core;
using Coilfall.Engine.Loop;

namespace Orvel.Coilfall.App;

/// <summary>
/// Watches a run for its summary: when the first stage appeared on the board (wall time since the
/// process started) and when this run first cleared a stage (game time).
/// </summary>
public sealed class RunRecorder : Component
{
    private int? clearCountAtFirstPlay;

    public long FirstStageMs { get; private set; }

    public double FirstClearSeconds { get; private set; }

    public static RunRecorder Attach(EngineRuntime runtime)
    {
        var host = new SceneObject(nameof(RunRecorder));
        SceneObject.DontDestroyOnLoad(host);
        RunRecorder recorder = host.AddComponent<RunRecorder>();
        runtime.SetService(recorder);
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
                FirstStageMs = (long)(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            }
            return;
        }
        if (FirstClearSeconds == 0 && model.ClearCount > clearCountAtFirstPlay)
        {
            FirstClearSeconds = GameTime.Time;
        }
    }
}
