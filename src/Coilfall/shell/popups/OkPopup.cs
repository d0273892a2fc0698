using Coilfall.Engine.Core;
using Coilfall.Engine.UI;

namespace Orvel.Common;

/// <summary>A popup with a message and one button that closes it.</summary>
public sealed class OkPopup : BasePopup
{
    [Serialize] private Text? messageText;

    public string Message => messageText?.text ?? "";

    public void Init(string message)
    {
        if (messageText is not null)
        {
            messageText.text = message;
        }
    }
}
