using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Input;
using Coilfall.Engine.Reactive;
using Coilfall.Engine.UI;
using QV;
using R3;

namespace Orvel.Coilfall;

/// <summary>
/// The game screen's touch area: a press starts a drag run that reports the finger's movement per
/// frame, in screen pixels (x right, y up), for as long as exactly one finger is down.
/// </summary>
public sealed class DragInput : Component
{
    private readonly Subject<Vector2> drag = new();
    private PointerEventTrigger? trigger;
    private IDisposable? run;
    private Vector2 previous;

    /// <summary>True while a drag run is going on.</summary>
    public bool IsDragging { get; private set; }

    private PointerEventTrigger Trigger => trigger ??= GetComponent<PointerEventTrigger>() ?? SceneObject.AddComponent<PointerEventTrigger>();

    public void Init()
    {
        Trigger.OnPointerDownAsObservable().Subscribe(_ => OnPressed()).AddTo(this);
    }

    public void OnPressed()
    {
        previous = PointerPosition();
        run?.Dispose();
        IsDragging = true;
        run = EngineObservable.EveryUpdate()
            .TakeWhile(_ => InputManager.IsSingleTap)
            .Subscribe(
                _ =>
                {
                    Vector2 current = PointerPosition();
                    drag.OnNext(current - previous);
                    previous = current;
                },
                _ => IsDragging = false)
            .AddTo(this);
    }

    public Observable<Vector2> DragAsObservable() => drag;

    private static Vector2 PointerPosition() => TouchInput.TouchCount > 0 ? TouchInput.GetTouch(0).Position : TouchInput.MousePosition;
}
