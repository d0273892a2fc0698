using Coilfall.Engine.Core;
using Coilfall.Engine.Reactive;
using Coilfall.Engine.UI;
using Orvel.Common;
using R3;

namespace Orvel;

/// <summary>
/// The report's popup: a subject and a line of description typed by the tester, Send and Cancel,
/// and a status line ("Sending…", then "Sent: #ID" or why not). Cancel (the close button) drops
/// the report; a report that was sent or kept stays so whether the popup is open or not.
/// </summary>
public sealed class BugReportPopup : BasePopup
{
    public const string SendingText = "Sending…";
    public const string NoSubjectText = "Give the report a subject first";

    [Serialize] private InputField? subjectField;
    [Serialize] private InputField? descriptionField;
    [Serialize] private Button? sendButton;
    [Serialize] private Text? statusText;

    private BugReporter? reporter;
    private BugReportDraft? draft;

    public InputField? SubjectField => subjectField;

    public InputField? DescriptionField => descriptionField;

    public Button? SendButton => sendButton;

    public string Status => statusText?.text ?? "";

    /// <summary>The last send's result, once it came back.</summary>
    public BugReportDelivery? Delivery { get; private set; }

    /// <summary>What the report took when it was opened.</summary>
    public BugReportDraft? Draft => draft;

    public void Init(BugReporter owner, BugReportDraft taken)
    {
        reporter = owner;
        draft = taken;
        Thinned(sendButton)?.Subscribe(_ => Send()).AddTo(this);
        subjectField?.ActivateInputField();
    }

    private void Send()
    {
        if (reporter is null || draft is null || reporter.IsSending)
        {
            return;
        }
        string subject = subjectField?.Text.Trim() ?? "";
        if (subject.Length == 0)
        {
            SetStatus(NoSubjectText);
            return;
        }
        subjectField?.DeactivateInputField();
        descriptionField?.DeactivateInputField();
        if (sendButton is not null)
        {
            sendButton.Interactable = false;
        }
        SetStatus(SendingText);
        reporter.Send(draft, subject, descriptionField?.Text ?? "", delivery =>
        {
            if (!IsAlive)
            {
                return;
            }
            Delivery = delivery;
            SetStatus(delivery.Describe());
        });
    }

    private void SetStatus(string text)
    {
        if (statusText is not null)
        {
            statusText.text = text;
        }
    }
}
