using Coilfall.Engine.Input;

namespace Coilfall.Engine.Replay;

/// <summary>A raw pointer event on a tape, with the frame that consumed it.</summary>
public readonly record struct TapePointerEvent(int Frame, PointerEvent Event);
