using Coilfall.Engine.Diagnostics;

namespace Coilfall.Engine.Loop;

/// <summary>
/// One frame of the engine, in this order: clocks advance; physics systems hear that steps are
/// coming (when the frame will run any); due timers fire; frame systems (input) run; finished scene
/// loads are applied; posted continuations run; queued starts; physics steps (each: FixedUpdate,
/// step streams, physics systems); queued starts again; Update; frame streams; posted
/// continuations; LateUpdate; physics systems hear that the frame's steps are over; drawing (the
/// host's); destruction of what was destroyed; the frame-ended handlers.
/// </summary>
public sealed class FrameLoop
{
    private readonly EngineRuntime runtime;
    private long fixedAccumulator;
    private int stepsThisFrame;

    internal FrameLoop(EngineRuntime runtime)
    {
        this.runtime = runtime;
    }

    /// <summary>
    /// Frames follow one another at once, with no drawing or waiting between them (the headless
    /// host): systems may keep what they got ready for the steps through the scene's short work up
    /// to the next frame's steps.
    /// </summary>
    public bool FramesBackToBack { get; set; }

    /// <summary>Drawing hook of the host, called after LateUpdate.</summary>
    public Action? Render { get; set; }

    /// <summary>Raised when a frame has ended, after its destroyed objects are gone: the state a frame leaves behind.</summary>
    public event Action? FrameEnded;

    /// <summary>Number of physics steps the last frame ran.</summary>
    public int LastStepCount { get; private set; }

    /// <summary>Runs one frame that lasted <paramref name="unscaledDeltaTicks"/> of real time.</summary>
    public void RunFrame(long unscaledDeltaTicks)
    {
        EngineRuntime rt = runtime;
        GameClock clock = rt.Clock;
        clock.BeginFrame(unscaledDeltaTicks);
        // Physics gets a head start on the frame's steps (its workers wake while input and the
        // scene's own work run) and hears when they are over, whatever happens in between.
        bool stepsAhead = fixedAccumulator + clock.DeltaTicks >= clock.FixedStepTicks;
        if (stepsAhead)
        {
            NotifyFixedSystems(rt, before: true);
        }
        stepsThisFrame = 0;
        try
        {
            RunSimulation(rt, clock);
        }
        finally
        {
            if (stepsAhead || stepsThisFrame > 0)
            {
                NotifyFixedSystems(rt, before: false);
            }
        }

        Action? render = Render;
        if (render is not null)
        {
            try
            {
                render();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        rt.Components.ProcessDestroyQueue();
        if (FrameEnded is { } ended)
        {
            try
            {
                ended();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    /// <summary>The frame up to drawing: timers, frame systems, scene loads, starts, physics steps, Update and LateUpdate.</summary>
    private void RunSimulation(EngineRuntime rt, GameClock clock)
    {
        rt.UnscaledTimeProvider.Advance();
        rt.GameTimeProvider.Advance();
        // By index: a system may register another one (it then runs this same frame).
        List<IFrameSystem> frameSystems = rt.FrameSystems;
        for (int i = 0; i < frameSystems.Count; i++)
        {
            try
            {
                frameSystems[i].BeginFrame();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        rt.Scenes.ProcessPending();
        rt.SyncContext.Drain();
        rt.Components.RunPendingStarts();

        RunFixedSteps(rt, clock);

        rt.Components.RunPendingStarts();
        rt.Components.RunUpdate();
        rt.UpdateFrames.Tick();
        rt.SyncContext.Drain();
        rt.Components.RunLateUpdate();
        rt.LateFrames.Tick();
    }

    private static void NotifyFixedSystems(EngineRuntime rt, bool before)
    {
        List<IFixedStepSystem> fixedSystems = rt.FixedStepSystems;
        for (int i = 0; i < fixedSystems.Count; i++)
        {
            try
            {
                if (before)
                {
                    fixedSystems[i].BeforeFrameSteps();
                }
                else
                {
                    fixedSystems[i].AfterFrameSteps();
                }
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    private void RunFixedSteps(EngineRuntime rt, GameClock clock)
    {
        long step = clock.FixedStepTicks;
        fixedAccumulator += clock.DeltaTicks;
        int steps = 0;
        long fixedTime = clock.Ticks - fixedAccumulator;
        float stepSeconds = (float)GameClock.ToSeconds(step);
        while (fixedAccumulator >= step)
        {
            fixedAccumulator -= step;
            fixedTime += step;
            stepsThisFrame++;
            clock.BeginFixedStep(fixedTime);
            try
            {
                rt.Components.RunFixedUpdate();
                rt.FixedFrames.Tick();
                List<IFixedStepSystem> fixedSystems = rt.FixedStepSystems;
                for (int i = 0; i < fixedSystems.Count; i++)
                {
                    try
                    {
                        fixedSystems[i].Step(stepSeconds);
                    }
                    catch (Exception e)
                    {
                        EngineLog.Exception(e);
                    }
                }
            }
            finally
            {
                clock.InFixedStep = false;
            }
            steps++;
        }
        LastStepCount = steps;
    }
}
