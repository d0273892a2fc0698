using Coilfall.Engine.Core;
using Coilfall.Engine.Mathematics;
using R3;

namespace Coilfall.Engine.UI;

/// <summary>
/// A clickable control: a pointer that goes down and comes up over it is a click, while it is
/// interactable. It is hit through a raycast-target graphic on its object or a child; the target
/// graphic (the one on its own object unless set) is tinted while pressed or disabled.
/// </summary>
public sealed class Button : Component, IPointerEventHandler, ISelectable
{
    public Graphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    [Serialize]
    private bool interactable = true;

    private readonly Subject<Unit> clicks = new();
    private int pressCount;

    /// <summary>Raised on each click, before the click stream's subscribers.</summary>
    public event Action? Clicked;

    /// <summary>A disabled button still catches the pointer (nothing behind it is hit) but does not click.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value)
            {
                pressCount = 0;
            }
            ApplyTint();
        }
    }

    /// <summary>True while a pointer that went down on the button is held.</summary>
    public bool IsPressed => pressCount > 0;

    public Observable<Unit> OnClickAsObservable() => clicks;

    void IPointerEventHandler.OnPointerDown(PointerEventData eventData)
    {
        if (!interactable)
        {
            return;
        }
        pressCount++;
        ApplyTint();
    }

    void IPointerEventHandler.OnPointerUp(PointerEventData eventData)
    {
        if (pressCount > 0)
        {
            pressCount--;
        }
        ApplyTint();
    }

    void IPointerEventHandler.OnPointerClick(PointerEventData eventData)
    {
        if (!interactable || !IsActiveAndEnabled)
        {
            return;
        }
        Clicked?.Invoke();
        clicks.OnNext(Unit.Default);
    }

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
        ApplyTint();
    }

    protected internal override void OnDisable()
    {
        pressCount = 0;
        ApplyTint();
    }

    protected internal override void OnDestroy()
    {
        clicks.OnCompleted();
        clicks.Dispose();
    }

    private void ApplyTint()
    {
        if (targetGraphic is null)
        {
            return;
        }
        targetGraphic.Tint = !interactable ? disabledColor : pressCount > 0 ? pressedColor : normalColor;
    }
}
