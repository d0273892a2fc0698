namespace QV.Network;

/// <summary>A run of whole lines (each ending in a line feed, the last one perhaps not) with its operation.</summary>
public readonly record struct DiffChunk(DiffOperation Operation, string Text);
