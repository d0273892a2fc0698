using Coilfall.Engine;
using Coilfall.Engine.Diagnostics;
using Orvel.Common.SceneManage;

namespace Orvel.Coilfall;

/// <summary>
/// The boot scene: caps the frame rate, loads the progress record, asks for tracking consent and,
/// once that is answered, starts ads, analytics and the social SDK, then moves on to the game.
/// It never reports its own load as finished, so no load end (and no loading-view wait) follows it.
/// </summary>
public sealed class BootScene : BaseScene
{
    public const int FrameRate = 30;

    public override void Initialize(Action? callBackOnLoaded)
    {
        EngineRuntime.Current.TargetFrameRate = FrameRate;
        GameManager.Instance.Initialize();
        // On platforms without a consent prompt the rest runs at once.
        ATTManager.Instance.Initialize(OnTrackingConsentCompleted);
    }

    private static void OnTrackingConsentCompleted()
    {
        AdNetworkManager.Instance.Initialize();
        AdNetworkManager.Instance.LoadBanner();
        // Event analytics (boot event from its initialisation's continuation), the social SDK outside
        // debug builds, then progression analytics and its boot event.
        AnalyticsStartup.Run();

        SceneLoader? loader = SceneLoader.Instance;
        if (loader is null)
        {
            EngineLog.Error("BootScene: no SceneLoader is running; the game scene cannot be opened");
            return;
        }
        loader.ChangeScene(SceneName.MainGame, null);
    }
}
