using Coilfall.Engine.Hosting;
using Coilfall.Engine.Resources;
using Coilfall.Engine.Sdk.Ads;
using QV;

namespace Orvel.Coilfall.Tests.Services.Ads;

/// <summary>
/// A fresh world for one ads test: a headless engine with its ad SDK, known app keys, a chosen
/// debug switch and a new manager (the shared singleton is left alone).
/// </summary>
internal sealed class AdsWorld : IDisposable
{
    public const string DebugKey = "0123abcd";
    public const string ReleaseKey = "89efcdab";

    public AdsWorld(bool debugMode = true, bool failLoads = false)
    {
        AppResources.Override(AdNetworkConfig.ConfigName, $$"""{ "testAppKey": "{{DebugKey}}", "appKey": "{{ReleaseKey}}" }""");
        AppResources.Override(BasicConfig.ConfigName, $$"""{ "isDebugMode": {{(debugMode ? "true" : "false")}}, "encryptHashKey": "0123456789abcdef" }""");
        Host = HeadlessHost.Start();
        Sdk = AdMediationSdk.Of(Host.Runtime);
        Sdk.Settings.FailLoads = failLoads;
        Sdk.Settings.FailShows = false;
        Sdk.Settings.LoadSeconds = 0.5;
        Manager = new AdNetworkManager();
    }

    public HeadlessHost Host { get; }

    public AdMediationSdk Sdk { get; }

    public AdNetworkManager Manager { get; }

    /// <summary>Initialises the manager and waits until the first interstitial and rewarded video are in.</summary>
    public AdsWorld Started()
    {
        Manager.Initialize();
        Host.StepSeconds(0.6);
        return this;
    }

    public int CallCount(AdSdkCallKind kind) => Sdk.Calls.Count(c => c.Kind == kind);

    /// <summary>Seconds of game time from now until the next call of <paramref name="kind"/>, stepping frame by frame (null if none within the limit).</summary>
    public double? SecondsUntilCall(AdSdkCallKind kind, double limit = 10)
    {
        int before = CallCount(kind);
        double start = Host.Runtime.Clock.Ticks;
        bool seen = Host.StepUntil(() => CallCount(kind) > before, (int)(limit * 60));
        return seen ? (Host.Runtime.Clock.Ticks - start) / global::Coilfall.Engine.Loop.GameClock.TicksPerSecond : null;
    }

    public void Dispose()
    {
        AppResources.ClearOverride(AdNetworkConfig.ConfigName);
        AppResources.ClearOverride(BasicConfig.ConfigName);
    }
}
