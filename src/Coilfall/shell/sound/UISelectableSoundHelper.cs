using Coilfall.Engine.Core;
using Coilfall.Engine.Reactive;
using Coilfall.Engine.UI;
using Orvel.Common.Sound;
using R3;

namespace Orvel.Common.UI.SoundEffect;

/// <summary>
/// Plays a named effect when the control on the same object (a button or any other selectable) is
/// clicked: only while the control is interactable and enabled and <see cref="DisableCall"/> is off;
/// with <c>isTakeOne</c>, only for the first such click.
/// </summary>
public sealed class UISelectableSoundHelper : Component, IPointerEventHandler
{
    [Serialize] private float volume = 1f;
    [Serialize] private string seName = "";
    [Serialize] private bool isTakeOne;

    private ISelectable? select;
    private Subject<Unit>? onClick;

    /// <summary>While true, clicks make no sound.</summary>
    public bool DisableCall { get; set; }

    public string SEName => seName;

    protected override void Awake()
    {
        select = GetComponent<ISelectable>();
    }

    protected override void Start()
    {
        Observable<Unit> counted = ClickAsObservable().Where(this, static (_, self) => self.Counts());
        if (isTakeOne)
        {
            counted = counted.Take(1);
        }
        counted.Subscribe(this, static (_, self) => SoundManager.Instance?.PlaySE(self.seName, false, self.volume, 1, false)).AddTo(this);
    }

    void IPointerEventHandler.OnPointerClick(PointerEventData eventData) => onClick?.OnNext(Unit.Default);

    protected override void OnDestroy()
    {
        // Clicks that still arrive after this find no subject.
        onClick?.OnCompleted();
        onClick?.Dispose();
        onClick = null;
    }

    private Observable<Unit> ClickAsObservable() => onClick ??= new Subject<Unit>();

    private bool Counts() =>
        !DisableCall && (select is null ? IsActiveAndEnabled : select.Interactable && select.IsActiveAndEnabled);
}
