using Coilfall.Engine.Core;
using Coilfall.Engine.UI;

namespace QV.Text;

/// <summary>Fills the text label on its object from the text table when it starts.</summary>
public sealed class TextHelper : Component
{
    [Serialize] private string textName = "";

    public string TextName => textName;

    protected override void Start()
    {
        Coilfall.Engine.UI.Text? label = GetComponent<Coilfall.Engine.UI.Text>();
        if (label is not null)
        {
            label.text = TextManager.Get(textName);
        }
    }
}
