using Coilfall.Engine.Core;
using Coilfall.Engine.Input;
using R3;

namespace Coilfall.Engine.UI;

/// <summary>
/// A one-line text field. A click gives it the keyboard and selects its whole text, so the first
/// character typed replaces it (typing 3 into "0" gives "3") and a backspace clears it; after that
/// the characters typed this frame (<see cref="KeyboardText"/>) are added, a backspace removes the
/// last one, and Enter ends the edit: the field lets go of the keyboard and reports its text on the
/// end-edit stream. <see cref="textComponent"/> shows the text (with a caret while editing, and in
/// <see cref="selectionColor"/> while it is selected).
/// </summary>
public sealed class InputField : Component, IPointerEventHandler
{
    public Text? textComponent;
    public InputFieldContent contentType;
    public bool interactable = true;

    /// <summary>Longest text kept; 0 for no limit.</summary>
    public int characterLimit = 32;

    /// <summary>The colour of the text while it is selected.</summary>
    public Mathematics.Color selectionColor = new(0.05f, 0.4f, 0.95f, 1f);

    [Serialize]
    private string text = "";

    private readonly Subject<string> changes = new();
    private readonly Subject<string> endEdits = new();
    private static InputField? focused;
    private bool isAllSelected;
    private Mathematics.Color? unselectedColor;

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

    /// <summary>True while the whole text is selected: from the focus until the first key.</summary>
    public bool IsAllSelected => IsFocused && isAllSelected;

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
        isAllSelected = text.Length > 0;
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
        isAllSelected = false;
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
                if (isAllSelected)
                {
                    isAllSelected = false;
                    Text = "";
                    Show();
                }
                else if (text.Length > 0)
                {
                    Text = text[..^1];
                }
            }
            else if (isAllSelected && Accepts(c, ""))
            {
                isAllSelected = false;
                Text = c.ToString();
                Show();
            }
            else if (!isAllSelected && Accepts(c, text))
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

    /// <summary>Whether <paramref name="c"/> may follow <paramref name="before"/>.</summary>
    private bool Accepts(char c, string before)
    {
        string text = before;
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
            bool selected = IsAllSelected;
            if (selected && unselectedColor is null)
            {
                unselectedColor = textComponent.color;
                textComponent.color = selectionColor;
            }
            else if (!selected && unselectedColor is Mathematics.Color own)
            {
                textComponent.color = own;
                unselectedColor = null;
            }
        }
    }
}
