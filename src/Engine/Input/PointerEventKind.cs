namespace Coilfall.Engine.Input;

/// <summary>What a raw pointer event from a device (or an injector) says happened.</summary>
public enum PointerEventKind
{
    Down,
    Move,
    Up,
    Cancel,
}
