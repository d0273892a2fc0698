using System.Numerics;

namespace Coilfall.Engine.Input;

/// <summary>A raw pointer event, before phases are derived: screen pixels, y up, origin bottom-left.</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, int PointerId, Vector2 Position);
