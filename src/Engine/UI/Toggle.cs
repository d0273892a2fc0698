using Coilfall.Engine.Core;
using R3;

namespace Coilfall.Engine.UI;

/// <summary>
/// An on/off control: a click flips it while it is interactable. <see cref="graphic"/> (a check
/// mark) is shown only while it is on. Changes made through <see cref="IsOn"/> notify; those made
/// through <see cref="SetIsOnWithoutNotify"/> do not.
/// </summary>
public sealed class Toggle : Component, IPointerEventHandler
{
    public Graphic? graphic;
    public bool interactable = true;

    [Serialize]
    private bool isOn;

    private readonly Subject<bool> changes = new();

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
            {
                return;
            }
            SetIsOnWithoutNotify(value);
            changes.OnNext(value);
        }
    }

    public Observable<bool> OnValueChangedAsObservable() => changes;

    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        ApplyGraphic();
    }

    void IPointerEventHandler.OnPointerClick(PointerEventData eventData)
    {
        if (interactable && IsActiveAndEnabled)
        {
            IsOn = !isOn;
        }
    }

    protected internal override void Awake() => ApplyGraphic();

    protected internal override void OnDestroy()
    {
        changes.OnCompleted();
        changes.Dispose();
    }

    private void ApplyGraphic()
    {
        if (graphic is not null && graphic.IsAlive)
        {
            graphic.Enabled = isOn;
        }
    }
}
