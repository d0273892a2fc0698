using Coilfall.Engine;
using Coilfall.Engine.Core;
using Coilfall.Engine.Reactive;
using Coilfall.Engine.UI;
using R3;

namespace Orvel.Common;

/// <summary>Base of the popups: the close button hides the popup, running <see cref="ClosedEvent"/> first.</summary>
public abstract class BasePopup : Component
{
    /// <summary>Clicks on a popup's buttons within this many frames after a passed click are dropped.</summary>
    public const int ClickThinningFrames = 30;

    [Serialize] protected Button? closeButton;

    public Action? ClosedEvent { get; set; }

    public Button? CloseButton => closeButton;

    protected override void Awake() => Thinned(closeButton)?.Subscribe(_ => Hide()).AddTo(this);

    /// <summary>Runs the closed event, then destroys the popup.</summary>
    public void Hide()
    {
        ClosedEvent?.Invoke();
        SceneObject.Destroy(SceneObject);
    }

    protected override void OnDestroy() => ClosedEvent = null;

    protected static Observable<Unit>? Thinned(Button? button) =>
        button?.OnClickAsObservable().ThrottleFirstFrame(ClickThinningFrames, EngineRuntime.Current.UpdateFrames);
}
