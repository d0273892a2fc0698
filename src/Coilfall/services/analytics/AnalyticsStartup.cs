using Coilfall.Engine.Sdk.Social;
using QV;

namespace Orvel;

/// <summary>
/// The analytics part of boot, run inside the tracking-consent completion after ads have started:
/// event analytics (its boot event is sent from the dependency check's continuation, after the
/// app-open event), the social SDK outside debug builds, then progression analytics and its boot event.
/// </summary>
public static class AnalyticsStartup
{
    public static void Run()
    {
        FirebaseManager.Initialize(FirebaseManager.SendBootEvent, null);
        if (!(BasicConfig.Instance?.IsDebugMode ?? false))
        {
            InitializeSocial();
        }
        GameAnalyticsManager.Initialize();
        GameAnalyticsManager.SendBootEvent();
    }

    /// <summary>Starts the social SDK; its completion reports the app activation.</summary>
    public static void InitializeSocial()
    {
        SocialSdk.AppId = AnalyticsConfig.Instance?.SocialAppId ?? "";
        SocialSdk.Initialize(SocialSdk.ActivateApp);
    }
}
