using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Reactive;
using Coilfall.Engine.UI;
using R3;

namespace Orvel;

/// <summary>
/// A debug menu row for a number: a slider and a number field. The value the row holds is pushed
/// to the game once per frame when it changed (and once right after the row is built); a typed
/// value outside the slider's range reaches the game for one frame, after which the slider's
/// bound does. The whole-number and real-number rows differ only in how they round, parse and show.
/// </summary>
public abstract class DebugMenuNumberContent<T> : DebugMenuContentBase
    where T : struct, INumber<T>
{
    public delegate T GetParamDelegate();

    public delegate void SetParamDelegate(T value);

    [Serialize] private Slider? slider;
    [Serialize] private InputField? inputField;

    private T defaultValue;
    private T currentValue;
    private SetParamDelegate? setDelegate;
    private T shownValue;
    private bool initialized;

    public Slider? Slider => slider;

    public InputField? InputField => inputField;

    public T CurrentValue => currentValue;

    public T DefaultValue => defaultValue;

    /// <summary>True when the slider stops at whole numbers only.</summary>
    protected abstract bool WholeNumbers { get; }

    public void Init(string label, GetParamDelegate getDelegate, SetParamDelegate setDelegate, T min, T max)
    {
        base.Init(label);
        T v = getDelegate();
        if (slider is not null)
        {
            slider.SetValueWithoutNotify(float.CreateTruncating(v));
            slider.MinValue = float.CreateTruncating(T.Min(v, min));
            slider.MaxValue = float.CreateTruncating(T.Max(v, max));
            slider.WholeNumbers = WholeNumbers;
            slider.SetValueWithoutNotify(float.CreateTruncating(v));
            slider.OnValueChangedAsObservable().Subscribe(x => currentValue = T.CreateTruncating(x)).AddTo(this);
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
        slider?.SetValueWithoutNotify(float.CreateTruncating(defaultValue));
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

    /// <summary>Reads a typed value (invariant culture); false leaves the row's value as it was.</summary>
    protected abstract bool TryParse(string text, out T value);

    /// <summary>The value as the number field shows it (invariant culture).</summary>
    protected abstract string Format(T value);

    private void OnEndEdit(string text)
    {
        if (TryParse(text, out T parsed))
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
        T v = currentValue;
        shownValue = v;
        if (slider is not null)
        {
            slider.SetValueWithoutNotify(float.CreateTruncating(v));
            // The slider keeps its bounds: a value outside them leaves the bound for the next frame.
            currentValue = T.CreateTruncating(slider.Value);
        }
        inputField?.SetTextWithoutNotify(Format(v));
        setDelegate?.Invoke(v);
    }
}
