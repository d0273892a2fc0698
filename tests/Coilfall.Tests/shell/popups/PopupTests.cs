/*
 * Exercises the yes/no and OK popups inside a running world with real pointer input. A popup comes
 * from a PopupManager property, is set up with Init and a ClosedEvent, and gets a frame before its
 * buttons are used. A journal list records which callbacks ran and in what order. The cases cover
 * double clicks, closing with No, DeleteAll, and survival across a scene change.
 */
using Coilfall.Engine.Input;
using Coilfall.Engine.UI;
using Orvel.Coilfall.Tests.Support;
using Orvel.Common;
using QV.Text;

namespace Orvel.Coilfall.Tests.Shell.Popups;

[Collection("Global state")]
public sealed class PopupTests
{
    /// <summary>A press and release over <paramref name="target"/> in the next frame, without stepping further.</summary>
    private static void Tap(Button target)
    {
        var centre = target.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        // Both events are injected before any step, so the engine sees the whole click in one
        // frame. The caller has to step the host for it to take effect.
        TouchInput.Inject.PointerDown(centre);
        TouchInput.Inject.PointerUp(centre);
    }

    [Fact]
    public void TwoQuickYesClicksHideThePopupOnceAndRunTheActionOnceAfterTheClosedEvent()
    {
        using var world = new DebugToolsWorld(debug: false);
        var journal = new List<string>();
        YesNoPopup popup = PopupManager.Instance.YesNoPopup;
        popup.Init("続けますか?", () => journal.Add("yes"));
        popup.ClosedEvent = () => journal.Add("closed");
        world.Host.Step();
        Button yes = popup.YesButton!;

        Tap(yes);
        world.Host.Step();
        // The second click comes one frame after the first, while the popup may still be closing.
        // The 40 frames that follow give the close time to finish, and the journal must still hold
        // one entry per callback.
        Tap(yes);
        world.Host.Step(40);

        Assert.Equal(["closed", "yes"], journal);
        Assert.False(popup.IsAlive);
        Assert.Empty(PopupManager.Instance.OpenPopups);
    }

    [Fact]
    public void TheNoButtonOnlyClosesAndDeleteAllSkipsTheClosedEvents()
    {
        using var world = new DebugToolsWorld(debug: false);
        var journal = new List<string>();
        YesNoPopup asked = PopupManager.Instance.YesNoPopup;
        asked.Init("消しますか?", "はい", "いいえ", () => journal.Add("yes"));
        asked.ClosedEvent = () => journal.Add("closed");
        world.Host.Step();
        Assert.Equal(("消しますか?", "はい", "いいえ"), (asked.Message, asked.YesLabel, asked.NoLabel));
        world.Click(asked.CloseButton!);
        // The close button acts as No: the closed event runs and the yes action does not.
        Assert.Equal(["closed"], journal);

        journal.Clear();
        OkPopup first = PopupManager.Instance.OkPopup;
        first.Init("one");
        first.ClosedEvent = () => journal.Add("first closed");
        // Reading the property opens another popup rather than returning the first, so it should
        // be read once and kept. OpenPopups lists both in the order they were opened.
        OkPopup second = PopupManager.Instance.OkPopup;
        second.ClosedEvent = () => journal.Add("second closed");
        world.Host.Step();
        Assert.Equal([first, second], PopupManager.Instance.OpenPopups.Cast<OkPopup>());
        PopupManager.Instance.DeleteAll();
        world.Host.Step();
        // DeleteAll removes the popups without running their ClosedEvent, unlike a close through a
        // button.
        Assert.Empty(journal);
        Assert.False(first.IsAlive || second.IsAlive);
    }

    [Fact]
    public void ThePopupsSurviveASceneChangeAndTakeTheirButtonLabelsFromTheTextTable()
    {
        using var world = new DebugToolsWorld(debug: false);
        PopupManager manager = PopupManager.Instance;
        YesNoPopup popup = manager.YesNoPopup;
        world.Host.Step();
        Assert.Equal((TextManager.Get("Popup.Yes"), TextManager.Get("Popup.No")), (popup.YesLabel, popup.NoLabel));
        // The comparison above would miss swapped labels if both texts were equal, so they are
        // required to differ.
        Assert.NotEqual(TextManager.Get("Popup.Yes"), TextManager.Get("Popup.No"));

        Orvel.Common.SceneManage.SceneLoader.Instance!.ChangeScene(Orvel.Common.SceneManage.SceneName.Boot);
        world.Host.Step(30);
        Assert.Same(manager, PopupManager.Instance);
        Assert.True(popup.IsAlive);
    }
}
