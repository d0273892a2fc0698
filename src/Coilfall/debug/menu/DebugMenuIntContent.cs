using System.Globalization;
using Coilfall.Engine.Core;
using Coilfall.Engine.Reactive;
using Coilfall.Engine.UI;
using R3;

namespace Orvel;

/// <summary>
/// A debug menu row for a whole number: a slider limited to whole numbers and a number field.
/// The value the row holds is pushed to the game once per frame when it changed (and once right
/// after the row is built); a typed value outside the slider's range reaches the game for one
/// frame, after which the slider's bound does.
/// </summary>
public sealed class DebugMenuIntContent : DebugMenuContentBase
{
    public delegate int GetParamDelegate();

    public delegate void SetParamDelegate(int value);

    [Serialize] private Slider? slider;
    [Serialize] private InputField? inputField;

    private int defaultValue;
    private int currentValue;
    private SetParamDelegate? setDelegate;
    private int shownValue;
    private bool initialized;

    public Slider? Slider => slider;

    public InputField? InputField => inputField;

    public int CurrentValue => currentValue;

    public int DefaultValue => defaultValue;

    public void Init(string label, GetParamDelegate getDelegate, SetParamDelegate setDelegate, int min, int max)
    {
        base.Init(label);
        int v = getDelegate();
        if (slider is not null)
        {
            slider.SetValueWithoutNotify(v);
            slider.MinValue = Math.Min(v, min);
            slider.MaxValue = Math.Max(v, max);
            slider.WholeNumbers = true;
            slider.SetValueWithoutNotify(v);
            slider.OnValueChangedAsObservable().Subscribe(x => currentValue = (int)x).AddTo(this);
        }
        defaultValue = v;
        currentValue = v;
        this.setDelegate = setDelegate;
        inputField?.OnEndEditAsObservable().Subscribe(OnEndEdit).AddTo(this);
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
        slider?.SetValueWithoutNotify(defaultValue);
        currentValue = defaultValue;
        shownValue = defaultValue;
        inputField?.SetTextWithoutNotify(Format(defaultValue));
    }

    protected override void Update()
    {
        if (initialized && currentValue != shownValue)
        {
            Push();
        }
    }

    private void OnEndEdit(string text)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed))
        {
            currentValue = parsed;
        }
        else
        {
            inputField?.SetTextWithoutNotify(Format(currentValue));
        }
    }

    private void Push()
    {
        int v = currentValue;
        shownValue = v;
        if (slider is not null)
        {
            slider.SetValueWithoutNotify(v);
            // The slider keeps its bounds: a value outside them leaves the bound for the next frame.
            currentValue = (int)slider.Value;
        }
        inputField?.SetTextWithoutNotify(Format(v));
        setDelegate?.Invoke(v);
    }

    private static string Format(int value) => string.Format(CultureInfo.InvariantCulture, "{0}", value);
}
