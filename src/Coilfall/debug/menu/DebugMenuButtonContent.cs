using Coilfall.Engine.Core;
using Coilfall.Engine.Reactive;
using Coilfall.Engine.UI;
using R3;

namespace Orvel;

/// <summary>A debug menu row that runs an action when pressed.</summary>
public sealed class DebugMenuButtonContent : DebugMenuContentBase
{
    [Serialize] private Button? button;

    public Button? Button => button;

    public void Init(string label, Action onClick)
    {
        base.Init(label);
        button?.OnClickAsObservable().Subscribe(_ => onClick()).AddTo(this);
    }

    public override void ResetValue()
    {
    }
}
