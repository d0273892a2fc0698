using Coilfall.Engine.Assets;
using Coilfall.Engine.Core;

namespace Orvel.Common;

/// <summary>
/// The popup service: a permanent object made from the resources' "PopupManager" template on first
/// use, holding the OK and yes/no popup templates and the parent under which popups appear.
/// </summary>
public sealed class PopupManager : Component
{
    public const string TemplateName = "PopupManager";

    private static PopupManager? instance;

    [Serialize] private Transform? popupHolderTr;
    [Serialize] private OkPopup? okPopupTemplate;
    [Serialize] private YesNoPopup? yesNoPopupTemplate;
    [Serialize] private SettingsPopup? settingsPopupTemplate;

    /// <summary>The live popup service, or null when none was made yet (nothing is created).</summary>
    public static PopupManager? Existing =>
        instance is { IsAlive: true } live && ReferenceEquals(live.SceneObject.Scene, global::Coilfall.Engine.EngineRuntime.Current.Scenes.PersistentScene) ? live : null;

    public static PopupManager Instance
    {
        get
        {
            if (Existing is { } live)
            {
                return live;
            }
            SceneObject template = ContentAssets.LoadTemplate("Resources/" + TemplateName);
            SceneObject copy = SceneObject.Instantiate(template);
            SceneObject.DontDestroyOnLoad(copy);
            instance = copy.GetComponent<PopupManager>() ?? throw new InvalidDataException($"the template {TemplateName} has no popup manager at its root");
            return instance;
        }
    }

    /// <summary>A new OK popup under the holder.</summary>
    public OkPopup OkPopup => SceneObject.Instantiate(okPopupTemplate ?? throw new InvalidOperationException("the popup manager has no OK popup template"), Holder);

    /// <summary>A new yes/no popup under the holder.</summary>
    public YesNoPopup YesNoPopup => SceneObject.Instantiate(yesNoPopupTemplate ?? throw new InvalidOperationException("the popup manager has no yes/no popup template"), Holder);

    /// <summary>A new sound and vibration settings popup under the holder.</summary>
    public SettingsPopup SettingsPopup => SceneObject.Instantiate(settingsPopupTemplate ?? throw new InvalidOperationException("the popup manager has no settings popup template"), Holder);

    /// <summary>A new popup made from <paramref name="template"/> under the holder (popups the manager holds no template of).</summary>
    public T Open<T>(T template) where T : BasePopup => SceneObject.Instantiate(template, Holder);

    /// <summary>The popups open now (not yet destroyed), oldest first.</summary>
    public IEnumerable<BasePopup> OpenPopups => Holder.Children.Select(c => c.SceneObject.GetComponent<BasePopup>()).Where(p => p is { IsAlive: true })!;

    /// <summary>Destroys every popup; their closed events do not run.</summary>
    public void DeleteAll()
    {
        foreach (Transform child in Holder.Children.ToArray())
        {
            SceneObject.Destroy(child.SceneObject);
        }
    }

    private Transform Holder => popupHolderTr ?? throw new InvalidOperationException("the popup manager has no popup holder");
}
