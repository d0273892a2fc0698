using System.Numerics;

namespace Coilfall.Engine.UI;

/// <summary>
/// The glyph geometry of a label: one entry per character of its text (UTF-16 units, in text
/// order) and four corners per visible character, in the label's local units (reference pixels,
/// y up, origin at the pivot) in the order bottom-left, top-left, top-right, bottom-right. Effects
/// edit <see cref="Vertices"/> and then call <see cref="Text.UpdateVertexData"/>. The arrays are
/// reused between rebuilds and may be longer than the counts.
/// </summary>
public sealed class TextMeshInfo
{
    public int CharacterCount { get; internal set; }

    public CharacterInfo[] Characters { get; internal set; } = Array.Empty<CharacterInfo>();

    public Vector3[] Vertices { get; internal set; } = Array.Empty<Vector3>();

    /// <summary>Corners in use: four per visible character.</summary>
    public int VertexCount { get; internal set; }

    public int LineCount { get; internal set; }
}
