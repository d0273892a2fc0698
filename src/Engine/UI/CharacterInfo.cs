namespace Coilfall.Engine.UI;

/// <summary>One character of a label's text and where its quad is in <see cref="TextMeshInfo.Vertices"/>.</summary>
public readonly struct CharacterInfo
{
    public CharacterInfo(char character, bool isVisible, int vertexIndex)
    {
        Character = character;
        IsVisible = isVisible;
        VertexIndex = vertexIndex;
    }

    public char Character { get; }

    /// <summary>False for spaces, line breaks and other characters without ink.</summary>
    public bool IsVisible { get; }

    /// <summary>Index of the first of the quad's four corners; -1 when the character is not visible.</summary>
    public int VertexIndex { get; }
}
