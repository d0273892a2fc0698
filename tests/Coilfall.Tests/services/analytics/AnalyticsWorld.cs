using Coilfall.Engine.Platform;
using Coilfall.Engine.Sdk.Analytics;
using Orvel.Coilfall.Tests.Debug;
using Orvel.Coilfall.Tests.Support;
using QV;

namespace Orvel.Coilfall.Tests.Services.Analytics;

/// <summary>A fresh engine, build configuration, data folder and SDK stand-ins, with both analytics wrappers back to not initialised.</summary>
internal sealed class AnalyticsWorld : IDisposable
{
    private readonly DebugLogWorld world;
    private readonly string previousDataFolder = EnginePaths.DataFolder;
    private readonly RuntimePlatform previousPlatform = PlatformInfo.Platform;

    public AnalyticsWorld(bool isDebugMode = true)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "coilfall-analytics-" + Guid.NewGuid().ToString("N"));
        EnginePaths.DataFolder = DataFolder;
        PlatformInfo.Platform = RuntimePlatform.Android;
        ResetServices();
        world = new DebugLogWorld(isDebugMode);
    }

    public DebugLogWorld World => world;

    public string DataFolder { get; }

    /// <summary>Lines of the basic debug log (empty when it was never written).</summary>
    public static IReadOnlyList<string> BasicLog => LogViewer.Instance?.DebugList.FirstOrDefault(d => d.LogName == "BasicLog")?.Logs.ToArray() ?? [];

    public static IReadOnlyList<string> Events => EventAnalyticsSdk.Events.Select(e => e.ToString()).ToArray();

    public static IReadOnlyList<string> Progression => ProgressionAnalyticsSdk.Calls.Select(c => c.ToString()).ToArray();

    /// <summary>Waits for the dependency check's continuation, which needs nothing from this thread.</summary>
    public void WaitForEventAnalytics()
    {
        Task pending = FirebaseManager.PendingInitialization ?? throw new InvalidOperationException("no initialisation started");
#pragma warning disable xUnit1031
        Assert.True(pending.Wait(TimeSpan.FromSeconds(30)), "the dependency check did not complete");
#pragma warning restore xUnit1031
        // Lines written on the worker reach the viewer through the loop.
        world.Host.Step();
    }

    public void Dispose()
    {
        world.Dispose();
        ResetServices();
        EnginePaths.DataFolder = previousDataFolder;
        PlatformInfo.Platform = previousPlatform;
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    private static void ResetServices() => AnalyticsServices.Settle();
}
