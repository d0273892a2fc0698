using Coilfall.Engine.Core;
using Coilfall.Engine.Reactive;
using Coilfall.Engine.UI;
using R3;

namespace Orvel;

/// <summary>A debug menu row with a toggle for one flag of the game.</summary>
public sealed class DebugMenuBoolContent : DebugMenuContentBase
{
    public delegate bool GetParamDelegate();

    public delegate void SetParamDelegate(bool value);

    [Serialize] private Toggle? toggle;

    private bool defaultValue;
    private bool currentValue;
    private SetParamDelegate? setDelegate;
    private bool shownValue;
    private bool initialized;

    public Toggle? Toggle => toggle;

    public bool CurrentValue => currentValue;

    public void Init(string label, GetParamDelegate getDelegate, SetParamDelegate setDelegate)
    {
        base.Init(label);
        defaultValue = getDelegate();
        currentValue = defaultValue;
        toggle?.SetIsOnWithoutNotify(defaultValue);
        this.setDelegate = setDelegate;
        toggle?.OnValueChangedAsObservable().Subscribe(v => currentValue = v).AddTo(this);
        initialized = true;
        Push();
    }

    public override void ResetValue()
    {
        if (!initialized)
        {
            return;
        }
        setDelegate?.Invoke(defaultValue);
        toggle?.SetIsOnWithoutNotify(defaultValue);
        currentValue = defaultValue;
        shownValue = defaultValue;
    }

    protected override void Update()
    {
        if (initialized && currentValue != shownValue)
        {
            Push();
        }
    }

    private void Push()
    {
        bool v = currentValue;
        shownValue = v;
        toggle?.SetIsOnWithoutNotify(v);
        setDelegate?.Invoke(v);
    }
}
