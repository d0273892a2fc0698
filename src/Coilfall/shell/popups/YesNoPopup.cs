using Coilfall.Engine.Core;
using Coilfall.Engine.Reactive;
using Coilfall.Engine.UI;
using R3;

namespace Orvel.Common;

/// <summary>A popup with a message and two buttons: yes hides it and then runs the caller's action; no (the close button) only hides it.</summary>
public sealed class YesNoPopup : BasePopup
{
    [Serialize] private Text? messageText;
    [Serialize] private Button? yesButton;
    [Serialize] private Text? yesButtonText;
    [Serialize] private Text? noButtonText;
    [Serialize] private string yesTextName = "";
    [Serialize] private string noTextName = "";

    public string Message => messageText?.text ?? "";

    public Button? YesButton => yesButton;

    public string YesLabel => yesButtonText?.text ?? "";

    public string NoLabel => noButtonText?.text ?? "";

    /// <summary>The buttons start with their labels from the text table; Init may replace them.</summary>
    protected override void Awake()
    {
        base.Awake();
        if (yesButtonText is not null && yesTextName.Length > 0)
        {
            yesButtonText.text = QV.Text.TextManager.Get(yesTextName);
        }
        if (noButtonText is not null && noTextName.Length > 0)
        {
            noButtonText.text = QV.Text.TextManager.Get(noTextName);
        }
    }

    public void Init(string message, Action onYesButtonClicked)
    {
        if (messageText is not null)
        {
            messageText.text = message;
        }
        Thinned(yesButton)?.Subscribe(_ =>
        {
            Hide();
            onYesButtonClicked();
        }).AddTo(this);
    }

    public void Init(string message, string yesButtonString, string noButtonString, Action onYesButtonClicked)
    {
        Init(message, onYesButtonClicked);
        if (yesButtonText is not null)
        {
            yesButtonText.text = yesButtonString;
        }
        if (noButtonText is not null)
        {
            noButtonText.text = noButtonString;
        }
    }
}
