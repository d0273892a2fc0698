using System.Globalization;
using Coilfall.Engine.Core;
using Coilfall.Engine.Reactive;
using Coilfall.Engine.UI;
using R3;

namespace Orvel;

/// <summary>
/// A debug menu row for a real number: a slider and a number field shown with four decimals.
/// The value the row holds is pushed to the game once per frame when it changed (and once right
/// after the row is built); a typed value outside the slider's range reaches the game for one
/// frame, after which the slider's bound does.
/// </summary>
public sealed class DebugMenuFloatContent : DebugMenuContentBase
{
    public delegate float GetParamDelegate();

    public delegate void SetParamDelegate(float value);

    [Serialize] private Slider? slider;
    [Serialize] private InputField? inputField;

    private float defaultValue;
    private float currentValue;
    private SetParamDelegate? setDelegate;
    private float shownValue;
    private bool initialized;

    public Slider? Slider => slider;

    public InputField? InputField => inputField;

    public float CurrentValue => currentValue;

    public float DefaultValue => defaultValue;

    public void Init(string label, GetParamDelegate getDelegate, SetParamDelegate setDelegate, float min, float max)
    {
        base.Init(label);
        float v = getDelegate();
        if (slider is not null)
        {
            slider.SetValueWithoutNotify(v);
            slider.MinValue = Math.Min(v, min);
            slider.MaxValue = Math.Max(v, max);
            slider.SetValueWithoutNotify(v);
            slider.OnValueChangedAsObservable().Subscribe(x => currentValue = x).AddTo(this);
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
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float parsed))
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
        float v = currentValue;
        shownValue = v;
        if (slider is not null)
        {
            slider.SetValueWithoutNotify(v);
            // The slider keeps its bounds: a value outside them leaves the bound for the next frame.
            currentValue = slider.Value;
        }
        inputField?.SetTextWithoutNotify(Format(v));
        setDelegate?.Invoke(v);
    }

    private static string Format(float value) => string.Format(CultureInfo.InvariantCulture, "{0:f4}", value);
}
