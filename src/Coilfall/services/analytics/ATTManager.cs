using Coilfall.Engine;
using Coilfall.Engine.Assets;
using Coilfall.Engine.Core;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Sdk.Consent;

namespace Orvel;

/// <summary>
/// The tracking-consent step of boot. On Android there is nothing to ask and the completion runs at
/// once; on iOS the platform's prompt is shown (once per install) and the completion runs when the
/// user has answered. Created at boot from the "ATTManager" template of the application's
/// resources; survives scene changes.
/// </summary>
public sealed class ATTManager : Component
{
    public const string TemplateName = "ATTManager";

    private static ATTManager? instance;

    private Action? onIOSCompleted;

    static ATTManager()
    {
        // The instance belongs to one engine runtime; a new runtime (a test's) starts without one.
        EngineRuntime.Started += static _ => instance = null;
    }

    /// <summary>The live instance, created from the template when there is none.</summary>
    public static ATTManager Instance
    {
        get
        {
            if (instance is null || !instance.IsAlive)
            {
                instance = Create();
            }
            return instance;
        }
    }

    /// <summary>Asks for tracking consent where the platform requires it, then runs <paramref name="onCompleted"/>.</summary>
    public void Initialize(Action? onCompleted)
    {
        if (!PlatformInfo.IsIOS)
        {
            onCompleted?.Invoke();
            return;
        }
        onIOSCompleted = onCompleted;
        TrackingConsentPrompt.RequestAuthorization(_ => OnTrackingAnswered());
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>Runs the stored completion once: a second answer must not start boot again.</summary>
    private void OnTrackingAnswered()
    {
        Action? completed = onIOSCompleted;
        onIOSCompleted = null;
        completed?.Invoke();
    }

    private static ATTManager Create()
    {
        SceneObject created;
        ATTManager? manager;
        try
        {
            SceneObject template = ContentAssets.LoadTemplate("Resources/" + TemplateName);
            created = SceneObject.Instantiate(template);
            manager = created.GetComponent<ATTManager>() ?? created.AddComponent<ATTManager>();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException)
        {
            // Without its template the manager still works: it carries no authored state.
            EngineLog.Warning($"{TemplateName} template unavailable ({e.Message}); creating the manager without it");
            created = new SceneObject(TemplateName);
            manager = created.AddComponent<ATTManager>();
        }
        created.Name = TemplateName;
        SceneObject.DontDestroyOnLoad(created);
        return manager;
    }
}
