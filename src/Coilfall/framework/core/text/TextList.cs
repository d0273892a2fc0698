using Coilfall.Engine.Core;

namespace QV.Text;

/// <summary>A text table: the texts by position and an index from text names to positions.</summary>
public sealed class TextList : Asset
{
    [Serialize] private List<string> textList = new();
    [Serialize] private List<TextData> indexer = new();

    public IReadOnlyList<string> Texts => textList;

    public IReadOnlyList<TextData> Indexer => indexer;

    public TextList()
    {
    }

    public TextList(IEnumerable<string> texts, IEnumerable<TextData> index)
    {
        textList = texts.ToList();
        indexer = index.ToList();
    }
}
