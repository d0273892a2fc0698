using Coilfall.Engine.Core;
using Coilfall.Engine.UI;
using R3;

namespace Orvel;

/// <summary>The header of a debug menu group; pressing it shows or hides the group's rows.</summary>
public sealed class DebugMenuHeader : Component
{
    [Serialize] private Text? label;
    [Serialize] private Button? button;

    public string LabelText => label?.text ?? "";

    public Button? Button => button;

    public Observable<Unit> OnClickAsObservable => button?.OnClickAsObservable() ?? Observable.Empty<Unit>();

    public void Init(string label)
    {
        if (this.label is not null)
        {
            this.label.text = label;
        }
    }
}
