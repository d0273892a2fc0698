namespace QV.Text;

/// <summary>One entry of a text table's index: a text name and its position in the texts.</summary>
public struct TextData
{
    public string name;
    public int index;

    public TextData(string name, int index)
    {
        this.name = name;
        this.index = index;
    }
}
