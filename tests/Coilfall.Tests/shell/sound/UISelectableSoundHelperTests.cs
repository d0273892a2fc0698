using Coilfall.Engine.Assets;
using Coilfall.Engine.Core;
using Coilfall.Engine.UI;
using Orvel.Common.Sound;
using Orvel.Common.UI.SoundEffect;

namespace Orvel.Coilfall.Tests.Shell;

[Collection("Global state")]
public sealed class UISelectableSoundHelperTests : IDisposable
{
    private readonly ShellContent content = new();

    public UISelectableSoundHelperTests()
    {
        content.WriteClip("SE", "Click", 1);
        content.Write("Templates/SoundManager.json", """{ "name": "SoundManager", "components": [ { "type": "Orvel.Common.Sound.SoundManager" } ] }""");
    }

    public void Dispose() => content.Dispose();

    /// <summary>A selectable control that is not a button, like a toggle.</summary>
    public sealed class Switch : Component, ISelectable
    {
        public bool Interactable { get; set; } = true;
    }

    [Theory]
    // control, take one, interactable, disable call, clicks, sounds heard
    [InlineData("Coilfall.Engine.UI.Button", false, true, false, 3, 3)]
    [InlineData("Coilfall.Engine.UI.Button", true, true, false, 3, 1)]
    [InlineData("Coilfall.Engine.UI.Button", false, false, false, 3, 0)]
    [InlineData("Coilfall.Engine.UI.Button", false, true, true, 3, 0)]
    [InlineData("Orvel.Coilfall.Tests.Shell.UISelectableSoundHelperTests+Switch", false, true, false, 2, 2)]
    [InlineData("Orvel.Coilfall.Tests.Shell.UISelectableSoundHelperTests+Switch", false, false, false, 2, 0)]
    public void EachCountedClickPlaysTheEffect(string control, bool takeOne, bool interactable, bool disableCall, int clicks, int heard)
    {
        SoundManager sound = SceneObject.Instantiate(ContentAssets.LoadTemplate("Templates/SoundManager")).GetComponent<SoundManager>()!;
        sound.PlaySE("Click");
        content.Host.Step(); // the clip is now cached, so each click plays in the same frame
        sound.StopSE();

        string json = $$"""{ "name": "Ok", "components": [ { "type": "{{control}}" }, { "type": "Orvel.Common.UI.SoundEffect.UISelectableSoundHelper", "seName": "Click", "volume": 0.5, "isTakeOne": {{(takeOne ? "true" : "false")}} } ] }""";
        SceneObject button = SceneObject.Instantiate(ObjectTree.Parse(json).Roots[0]);
        if (button.GetComponent<Button>() is { } pressable)
        {
            pressable.Interactable = interactable;
        }
        else
        {
            button.GetComponent<Switch>()!.Interactable = interactable;
        }
        var helper = button.GetComponent<UISelectableSoundHelper>()!;
        helper.DisableCall = disableCall;
        content.Host.Step(); // Start subscribes to the clicks

        int started = 0;
        for (int i = 0; i < clicks; i++)
        {
            ((IPointerEventHandler)helper).OnPointerClick(default);
            if (sound.SESources.Any(s => s.IsPlaying && s.Clip?.Name == "Click" && s.Time == 0f))
            {
                started++;
                Assert.Equal(0.5f, sound.SESources.First(s => s.IsPlaying).Volume);
            }
            content.Host.Step();
        }
        Assert.Equal(heard, started);
    }

    [Fact]
    public void ClicksAfterTheObjectIsDestroyedMakeNoSound()
    {
        SoundManager sound = SceneObject.Instantiate(ContentAssets.LoadTemplate("Templates/SoundManager")).GetComponent<SoundManager>()!;
        SceneObject button = SceneObject.Instantiate(ObjectTree.Parse("""{ "name": "Ok", "components": [ { "type": "Coilfall.Engine.UI.Button" }, { "type": "Orvel.Common.UI.SoundEffect.UISelectableSoundHelper", "seName": "Click" } ] }""").Roots[0]);
        var helper = button.GetComponent<UISelectableSoundHelper>()!;
        content.Host.Step();
        SceneObject.Destroy(button);
        content.Host.Step();
        ((IPointerEventHandler)helper).OnPointerClick(default);
        content.Host.Step();
        Assert.DoesNotContain(sound.SESources, s => s.IsPlaying);
    }
}
