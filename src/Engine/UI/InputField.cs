using Coilfall.Engine.Core;
using Coilfall.Engine.Input;
using R3;

namespace Coilfall.Engine.UI;

/// <summary>
/// A one-line text field. A click gives it the keyboard; while it has it, the characters typed
/// this frame (<see cref="KeyboardText"/>) are added, a backspace removes the last one, and Enter
/// ends the edit: the field lets go of the keyboard and reports its text on the end-edit stream.
/// <see cref="textComponent"/> shows the text (with a caret while editing).
/// </summary>
public sealed class InputField : Component, IPointerEventHandler
{
    public Text? textComponent;
    public InputFieldContent contentType;
    public bool interactable = true;

    /// <summary>Longest text kept; 0 for no limit.</summary>
    public int characterLimit = 32;

    [Serialize]
    private string text = "";

    private readonly Subject<string> changes = new();
    private readonly Subject<string> endEdits = new();
    private static InputField? focused;

    public string Text
    {
        get => text;
        set
        {
            string v = value ?? "";
            if (v == text)
            {
                return;
            }
            text = v;
            Show();
            changes.OnNext(v);
        }
    }

    public bool IsFocused => ReferenceEquals(focused, this);

    public Observable<string> OnValueChangedAsObservable() => changes;

    public Observable<string> OnEndEditAsObservable() => endEdits;

    public void SetTextWithoutNotify(string value)
    {
        text = value ?? "";
        Show();
    }

    /// <summary>Takes the keyboard (the field that had it ends its edit).</summary>
    public void ActivateInputField()
    {
        if (IsFocused || !interactable)
        {
            return;
        }
        focused?.DeactivateInputField();
        focused = this;
        Show();
    }

    /// <summary>Lets go of the keyboard and reports the text as an ended edit.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused)
        {
            return;
        }
        focused = null;
        Show();
        endEdits.OnNext(text);
    }

    void IPointerEventHandler.OnPointerClick(PointerEventData eventData)
    {
        if (interactable && IsActiveAndEnabled)
        {
            ActivateInputField();
        }
    }

    protected internal override void Awake() => Show();

    protected internal override void Update()
    {
        if (!IsFocused)
        {
            return;
        }
        ReadOnlySpan<char> typed = KeyboardText.Of(SceneObject.Runtime!).Typed;
        foreach (char c in typed)
        {
            if (!IsFocused)
            {
                return;
            }
            if (c == '\n' || c == '\r')
            {
                DeactivateInputField();
            }
            else if (c == '\b')
            {
                if (text.Length > 0)
                {
                    Text = text[..^1];
                }
            }
            else if (Accepts(c))
            {
                Text = text + c;
            }
        }
    }

    protected internal override void OnDisable() => DeactivateInputField();

    protected internal override void OnDestroy()
    {
        if (IsFocused)
        {
            focused = null;
        }
        changes.OnCompleted();
        changes.Dispose();
        endEdits.OnCompleted();
        endEdits.Dispose();
    }

    private bool Accepts(char c)
    {
        if (char.IsControl(c) || (characterLimit > 0 && text.Length >= characterLimit))
        {
            return false;
        }
        return contentType switch
        {
            InputFieldContent.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && text.Length == 0),
            InputFieldContent.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && text.Length == 0) || (c == '.' && !text.Contains('.')),
            _ => true,
        };
    }

    private void Show()
    {
        if (textComponent is not null && textComponent.IsAlive)
        {
            textComponent.text = IsFocused ? text + "|" : text;
        }
    }
}
