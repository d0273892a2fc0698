using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;

namespace Coilfall.Engine.Tests.Hosting;

/// <summary>Marked hooks of this assembly; they record only while a test listens.</summary>
public static class RecordingHooks
{
    public static List<string>? Calls { get; set; }

    [RuntimeInitialize(RuntimeInitializeTiming.BeforeSceneLoad, Order = 1)]
    private static void Late() => Calls?.Add("before:late");

    [RuntimeInitialize(RuntimeInitializeTiming.BeforeSceneLoad)]
    public static void Early()
    {
        // Sees the runtime but no loaded first scene yet.
        Calls?.Add("before:early:" + EngineRuntime.Current.Scenes.ActiveScene.Name);
    }

    [RuntimeInitialize(RuntimeInitializeTiming.BeforeSceneLoad)]
    public static void Faulty()
    {
        if (Calls is not null)
        {
            throw new InvalidOperationException("broken hook");
        }
    }

    [RuntimeInitialize]
    public static void After()
    {
        Calls?.Add("after:" + EngineRuntime.Current.Scenes.ActiveScene.Name + ":" + EngineRuntime.Current.Scenes.ActiveScene.RootObjects.Count);
    }
}

[Collection("Global state")]
public sealed class StartupHooksTests
{
    [Fact]
    public void HooksRunAroundTheFirstSceneInOrderAndAFaultyOneStopsNothing()
    {
        HeadlessHost host = HeadlessHost.Start();
        host.Runtime.Scenes.Register("Boot", scene => _ = new SceneObject("Camera"));
        var calls = new List<string>();
        RecordingHooks.Calls = calls;
        using IDisposable registered = StartupHooks.Register(RuntimeInitializeTiming.BeforeSceneLoad, () => calls.Add("before:code"));
        try
        {
            SceneLoadOperation load = StartupHooks.LoadFirstScene("Boot");
            Assert.Equal(new[] { "before:early:Untitled", "before:code", "before:late" }, calls);

            host.Step();
            Assert.True(load.IsDone);
            Assert.Equal("after:Boot:1", calls[^1]); // the scene's objects exist when it runs
            Assert.Equal(4, calls.Count);
        }
        finally
        {
            RecordingHooks.Calls = null;
        }
    }

    [Fact]
    public void ACodeHookRemovedByDisposingNoLongerRuns()
    {
        HeadlessHost.Start();
        int runs = 0;
        IDisposable registration = StartupHooks.Register(RuntimeInitializeTiming.AfterSceneLoad, () => runs++);
        StartupHooks.RunAfterSceneLoad();
        registration.Dispose();
        StartupHooks.RunAfterSceneLoad();
        Assert.Equal(1, runs);
    }
}
