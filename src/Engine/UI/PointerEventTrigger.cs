using Coilfall.Engine.Core;
using R3;

namespace Coilfall.Engine.UI;

/// <summary>
/// Pointer events of its object as streams. Add it where a script needs the events
/// (<c>obj.GetComponent&lt;PointerEventTrigger&gt;() ?? obj.AddComponent&lt;PointerEventTrigger&gt;()</c>);
/// the object (or a child) needs a raycast-target graphic to be hit. The streams complete when
/// the component is destroyed.
/// </summary>
public sealed class PointerEventTrigger : Component, IDragHandler
{
    private Subject<PointerEventData>? down;
    private Subject<PointerEventData>? up;
    private Subject<PointerEventData>? drag;
    private Subject<PointerEventData>? click;

    public Observable<PointerEventData> OnPointerDownAsObservable() => down ??= new Subject<PointerEventData>();

    public Observable<PointerEventData> OnPointerUpAsObservable() => up ??= new Subject<PointerEventData>();

    public Observable<PointerEventData> OnDragAsObservable() => drag ??= new Subject<PointerEventData>();

    public Observable<PointerEventData> OnPointerClickAsObservable() => click ??= new Subject<PointerEventData>();

    void IPointerEventHandler.OnPointerDown(PointerEventData eventData) => down?.OnNext(eventData);

    void IPointerEventHandler.OnPointerUp(PointerEventData eventData) => up?.OnNext(eventData);

    void IPointerEventHandler.OnDrag(PointerEventData eventData) => drag?.OnNext(eventData);

    void IPointerEventHandler.OnPointerClick(PointerEventData eventData) => click?.OnNext(eventData);

    protected internal override void OnDestroy()
    {
        Complete(ref down);
        Complete(ref up);
        Complete(ref drag);
        Complete(ref click);
    }

    private static void Complete(ref Subject<PointerEventData>? subject)
    {
        if (subject is null)
        {
            return;
        }
        subject.OnCompleted();
        subject.Dispose();
        subject = null;
    }
}
