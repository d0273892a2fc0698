using Coilfall.Engine.Core;
using Coilfall.Engine.UI;

namespace Orvel;

/// <summary>A row of the debug menu: a label and, in the subclasses, a control for one setting.</summary>
public abstract class DebugMenuContentBase : Component
{
    [Serialize] protected Text? label;

    public string LabelText => label?.text ?? "";

    public virtual void Init(string label)
    {
        if (this.label is not null)
        {
            this.label.text = label;
        }
    }

    /// <summary>Puts the row's setting back to the value it had when the row was built.</summary>
    public abstract void ResetValue();
}
