using System.Numerics;

namespace Coilfall.Engine.Replay;

/// <summary>Where the pointer hovered from <see cref="Frame"/> on (recorded only when it moved).</summary>
public readonly record struct TapeHover(int Frame, Vector2 Position);
