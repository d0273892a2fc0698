using Coilfall.Engine;
using Coilfall.Engine.Hosting;
using Orvel.Common;
using QV;
using QV.Text;

namespace Orvel;

/// <summary>A debug menu group that opens the two popups, so testers can see them; added in debug builds only.</summary>
public static class PopupDebugRows
{
    /// <summary>Times the yes/no popup's yes ran in this process.</summary>
    public static int YesCount { get; private set; }

    private static readonly List<string> journal = new();

    private static IDisposable? registration;

    static PopupDebugRows()
    {
        // The menu forgets its groups when a new runtime starts; this group is added again by that runtime's start-up.
        EngineRuntime.Started += static _ =>
        {
            registration = null;
            YesCount = 0;
            journal.Clear();
        };
    }

    /// <summary>What the yes/no popups of this group did, in order: "closed" when one closed, "yes" when its yes ran.</summary>
    public static IReadOnlyList<string> Journal => journal;

    [RuntimeInitialize(RuntimeInitializeTiming.AfterSceneLoad, Order = 30)]
    private static void Register()
    {
        if (BasicConfig.Instance?.IsDebugMode != true)
        {
            return;
        }
        Add();
    }

    /// <summary>Registers the group with the debug menu (once per process).</summary>
    public static void Add()
    {
        registration ??= DebugMenuBase.RegisterGroup(TextManager.Get("Debug.PopupGroup"), group =>
        {
            group.AddButton(TextManager.Get("Debug.OkPopupButton"), () => PopupManager.Instance.OkPopup.Init(TextManager.Get("Debug.OkPopupMessage")));
            group.AddButton(TextManager.Get("Debug.YesNoPopupButton"), () =>
            {
                YesNoPopup popup = PopupManager.Instance.YesNoPopup;
                popup.Init(TextManager.Get("Debug.YesNoPopupMessage"), () =>
                {
                    YesCount++;
                    journal.Add("yes");
                    QVDebug.Log(TextManager.Get("Debug.YesLogged"));
                });
                popup.ClosedEvent = () => journal.Add("closed");
            });
        });
    }
}
