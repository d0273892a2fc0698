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

    public string Message => messageText?.text ?? "";

    public Button? YesButton => yesButton;

    public string YesLabel => yesButtonText?.text ?? "";

    public string NoLabel => noButtonText?.text ?? "";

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
