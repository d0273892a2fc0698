using Coilfall.Engine.Core;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Loop;
using Coilfall.Engine.Reactive;
using R3;

namespace Coilfall.Engine;

/// <summary>
/// Everything one running engine owns: clocks, the frame loop, scenes, the component lifecycle,
/// the reactive providers and the systems stepped by the loop. One runtime is current per process;
/// hosts create it, tests create a fresh one per test.
/// </summary>
public sealed class EngineRuntime
{
    private static EngineRuntime? current;
    private static bool handlersInstalled;

    private EngineRuntime()
    {
        Clock = new GameClock();
        Components = new ComponentSystem();
        Loop = new FrameLoop(this);
        Scenes = new SceneManager(this);
        UpdateFrames = new LoopFrameProvider(() => Clock.FrameCount);
        LateFrames = new LoopFrameProvider(() => Clock.FrameCount);
        FixedFrames = new LoopFrameProvider(() => Clock.FrameCount);
        GameTimeProvider = new LoopTimeProvider(Clock, () => Clock.Ticks);
        UnscaledTimeProvider = new LoopTimeProvider(Clock, () => Clock.UnscaledTicks);
        SyncContext = new LoopSynchronizationContext();
    }

    /// <summary>The running engine.</summary>
    public static EngineRuntime Current => current ?? throw new InvalidOperationException("no engine runtime has been started");

    public static bool HasCurrent => current is not null;

    public GameClock Clock { get; }

    public FrameLoop Loop { get; }

    public SceneManager Scenes { get; }

    internal ComponentSystem Components { get; }

    /// <summary>Ticked once per frame after Update (R3's default frame provider).</summary>
    public LoopFrameProvider UpdateFrames { get; }

    /// <summary>Ticked once per frame after LateUpdate.</summary>
    public LoopFrameProvider LateFrames { get; }

    /// <summary>Ticked once per physics step, after FixedUpdate.</summary>
    public LoopFrameProvider FixedFrames { get; }

    /// <summary>Game time (scaled); R3's default time provider.</summary>
    public LoopTimeProvider GameTimeProvider { get; }

    /// <summary>Unscaled time, for waits that must run while the game is paused.</summary>
    public LoopTimeProvider UnscaledTimeProvider { get; }

    public LoopSynchronizationContext SyncContext { get; }

    public List<IFrameSystem> FrameSystems { get; } = new();

    public List<IFixedStepSystem> FixedStepSystems { get; } = new();

    /// <summary>Layers the window host draws over the 3D view, sorted by their order.</summary>
    public List<IScreenLayer> ScreenLayers { get; } = new();

    /// <summary>Frames per second the window host aims for; 0 or less means no cap.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Services that hosts and subsystems attach to the runtime by type (physics world, input, renderer, ...).</summary>
    private readonly Dictionary<Type, object> services = new();

    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out object? s) ? (T)s : null;

    public T GetRequiredService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} is attached to the engine runtime");

    /// <summary>Raised when a new runtime becomes current, so per-runtime statics can reset.</summary>
    public static event Action<EngineRuntime>? Started;

    /// <summary>
    /// Starts a fresh runtime and makes it current: R3's default providers point at its loop and
    /// the calling thread becomes the loop's thread.
    /// </summary>
    public static EngineRuntime Start()
    {
        var runtime = new EngineRuntime();
        current = runtime;
        ObservableSystem.DefaultFrameProvider = runtime.UpdateFrames;
        ObservableSystem.DefaultTimeProvider = runtime.GameTimeProvider;
        runtime.SyncContext.BindToCurrentThread();
        InstallErrorHandlers();
        runtime.Scenes.CreateInitialScene();
        Started?.Invoke(runtime);
        return runtime;
    }

    private static void InstallErrorHandlers()
    {
        if (handlersInstalled)
        {
            return;
        }
        handlersInstalled = true;
        ObservableSystem.RegisterUnhandledExceptionHandler(static e =>
        {
            // A consumer's fault during a delivery that watches for it becomes that stream's failure.
            if (Reactive.ConsumerFault.TryTake(e))
            {
                return;
            }
            EngineLog.Error(EngineLog.IsReported(e)
                ? $"Unhandled stream error ({e.GetType().Name}, explained above)"
                : "Unhandled stream error: " + e);
        });
        TaskScheduler.UnobservedTaskException += static (_, args) =>
        {
            EngineLog.Error("Unobserved task error: " + args.Exception);
            args.SetObserved();
        };
    }
}
