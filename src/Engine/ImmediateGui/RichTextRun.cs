using Coilfall.Engine.Mathematics;

namespace Coilfall.Engine.ImmediateGui;

/// <summary>A stretch of text drawn in one colour.</summary>
public readonly record struct RichTextRun(string Text, Color32 Color);
