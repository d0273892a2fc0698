using System.Numerics;
using Coilfall.Engine.Core;
using R3;

namespace Coilfall.Engine.UI;

/// <summary>
/// A horizontal slider over its own rectangle (the track): pressing or dragging on it moves the
/// value to the pointer's place between <see cref="MinValue"/> and <see cref="MaxValue"/>. The
/// value is always inside the bounds, and a whole number when <see cref="WholeNumbers"/> is set.
/// <see cref="fillRect"/> is stretched from the left to the value and <see cref="handleRect"/>
/// placed at it.
/// </summary>
public sealed class Slider : Component, IDragHandler
{
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public bool interactable = true;

    [Serialize] private float minValue;
    [Serialize] private float maxValue = 1f;
    [Serialize] private bool wholeNumbers;
    [Serialize] private float value;

    private readonly Subject<float> changes = new();

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Set(this.value, notify: true);
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, notify: true);
        }
    }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range (0 when the range is empty).</summary>
    public float NormalizedValue => maxValue > minValue ? (value - minValue) / (maxValue - minValue) : 0f;

    public Observable<float> OnValueChangedAsObservable() => changes;

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    /// <summary>Clamps to the bounds (the upper one wins if they cross) and rounds to whole numbers when asked.</summary>
    public float ClampValue(float input)
    {
        float v = float.IsNaN(input) ? minValue : input;
        v = Math.Min(Math.Max(v, minValue), Math.Max(minValue, maxValue));
        if (wholeNumbers)
        {
            v = MathF.Round(v);
        }
        return v;
    }

    private void Set(float input, bool notify)
    {
        float v = ClampValue(input);
        bool changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify)
        {
            changes.OnNext(v);
        }
    }

    void IPointerEventHandler.OnPointerDown(PointerEventData eventData) => MoveTo(eventData.Position);

    void IPointerEventHandler.OnDrag(PointerEventData eventData) => MoveTo(eventData.Position);

    private void MoveTo(Vector2 screenPoint)
    {
        if (!interactable || !IsActiveAndEnabled)
        {
            return;
        }
        RectTransform rt = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        Rect r = rt.ScreenRect;
        if (r.Width <= 0)
        {
            return;
        }
        float t = Math.Clamp((screenPoint.X - r.X) / r.Width, 0f, 1f);
        Value = minValue + t * (maxValue - minValue);
    }

    protected internal override void Awake()
    {
        value = ClampValue(value);
        UpdateVisuals();
    }

    protected internal override void OnDestroy()
    {
        changes.OnCompleted();
        changes.Dispose();
    }

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (fillRect is not null && fillRect.IsAlive)
        {
            fillRect.anchorMin = new Vector2(0f, 0f);
            fillRect.anchorMax = new Vector2(t, 1f);
            fillRect.sizeDelta = Vector2.Zero;
            fillRect.anchoredPosition = Vector2.Zero;
        }
        if (handleRect is not null && handleRect.IsAlive)
        {
            handleRect.anchorMin = new Vector2(t, 0f);
            handleRect.anchorMax = new Vector2(t, 1f);
            handleRect.anchoredPosition = Vector2.Zero;
        }
    }
}
