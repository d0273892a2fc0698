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
            group.AddButton(TextManager.Get("Debug.YesNoPopupButton"), () => PopupManager.Instance.YesNoPopup.Init(TextManager.Get("Debug.YesNoPopupMessage"), () =>
            {
                YesCount++;
                QVDebug.Log(TextManager.Get("Debug.YesLogged"));
            }));
        });
    }

    private static IDisposable? registration;

    internal static void ForgetForTests()
    {
        registration?.Dispose();
        registration = null;
        YesCount = 0;
    }
}
