using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Loop;
using Coilfall.Engine.Rendering;
using LinqExtension;
using QV;
using SceneObjectExtension;

namespace Orvel.Coilfall.Tests.Framework.Core.Utility;

[Collection("Global state")]
public sealed class UtilityTests
{
    [Theory]
    [InlineData("Name", false, "Name")]
    [InlineData("晴れ☀の日", true, "晴れの日")]          // U+2600, the first of the symbols
    [InlineData("end➿", true, "end")]                 // U+27BF, the last of the dingbats
    [InlineData("before⟀", false, "before⟀")]         // U+27C0, just past them
    [InlineData("顔😀文字", false, "顔文字")]           // a surrogate pair: not a pattern, but removed
    [InlineData("��", true, "��")]                     // two replacement characters match as a pair; one alone is kept
    [InlineData("ステージ１", false, "ステージ１")]
    public void TheInputFilterFindsAndRemovesSymbolsDingbatsAndCharactersBeyondTheBasicPlane(string text, bool matches, string cleaned)
    {
        Assert.Equal(matches, InputStringUtility.CheckPattern(text));
        Assert.Equal(cleaned, InputStringUtility.RemovePattern(text));
        Assert.Equal(text.Any(char.IsSurrogate), InputStringUtility.CheckSurrogate(text));
        Assert.Equal("[☀-➿]", InputStringUtility.Pattern[4]);
    }

    [Theory]
    [InlineData("snake_case/path", "SnakeCasePath")]
    [InlineData("Already", "Already")]
    [InlineData("two words", "TwoWords")]
    [InlineData("", "")]
    public void ToPascalJoinsWordsWithCapitals(string text, string expected) => Assert.Equal(expected, InputStringUtility.ToPascal(text));

    [Fact]
    public void TagsAndBase64()
    {
        Assert.True(InputStringUtility.CheckTag("a <b>bold</b>"));
        Assert.False(InputStringUtility.CheckTag("a < b"));
        Assert.False(InputStringUtility.CheckTag("<\n>"));
        Assert.Equal("YWJj", InputStringUtility.EncodeString("abc"));
        Assert.Equal("44GC", InputStringUtility.EncodeString("あ"));
    }

    [Fact]
    public void MinAndMaxFindersGiveTheFirstOfEqualKeysAndTheDefaultForNothing()
    {
        var items = new[] { ("a", 3), ("b", 7), ("c", 1), ("d", 7), ("e", 1) };
        Assert.Equal(("b", 7), items.FindMax(i => i.Item2));
        Assert.Equal(("c", 1), items.FindMin(i => i.Item2));
        Assert.Equal(("a", 3), new[] { ("a", 3), ("b", 3) }.FindMin(i => i.Item2));
        Assert.Null(Array.Empty<string>().FindMax(s => s.Length));
        Assert.Equal(0, Array.Empty<int>().FindMin(i => i));
    }

    [Fact]
    public void TheLayerSetterReachesTheActiveObjectsBelowAndRefusesAnUnknownName()
    {
        HeadlessHost.Start();
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform, false);
        var grandchild = new SceneObject("Grandchild");
        grandchild.Transform.SetParent(child.Transform, false);
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(root.Transform, false);
        hidden.SetActive(false);
        var hiddenChild = new SceneObject("HiddenChild");
        hiddenChild.Transform.SetParent(hidden.Transform, false);
        Component handle = root.AddComponent<ParticleEffect>();
        int ui = LayerNames.NameToLayer("UI");

        Assert.True(child.AddComponent<ParticleEffect>().SetLayer("UI", false));
        Assert.Equal((0, ui, 0), (root.Layer, child.Layer, grandchild.Layer));

        Assert.True(handle.SetLayer("UI", true));
        Assert.Equal((ui, ui, ui, 0, 0), (root.Layer, child.Layer, grandchild.Layer, hidden.Layer, hiddenChild.Layer));

        Assert.False(handle.SetLayer("NoSuchLayer", true));
        Assert.Equal(ui, root.Layer);
    }

    [Fact]
    public void ADestructorRemovesItsTargetWhenTheEffectStopsAndAnUnscaledEffectRunsWhileTimeStands()
    {
        HeadlessHost host = HeadlessHost.Start();
        var target = new SceneObject("Target");
        var idle = new SceneObject("Idle");
        ParticleEffect idleEffect = idle.AddComponent<ParticleEffect>();
        idleEffect.Stop();
        idle.AddComponent<ParticleDestructor>().DestructorTarget = target;
        var burst = new SceneObject("Burst");
        burst.AddComponent<ParticleEffect>().duration = 0.5f;
        burst.AddComponent<ParticleDestructor>();
        host.Step();
        Assert.False(target.IsAlive);
        Assert.True(idle.IsAlive);
        Assert.True(burst.IsAlive);
        host.Step(40);
        Assert.False(burst.IsAlive);

        var realTime = new SceneObject("RealTime");
        ParticleEffect parent = realTime.AddComponent<ParticleEffect>();
        parent.duration = 10;
        var below = new SceneObject("Below");
        below.Transform.SetParent(realTime.Transform, false);
        ParticleEffect child = below.AddComponent<ParticleEffect>();
        child.duration = 10;
        var gameTime = new SceneObject("GameTime").AddComponent<ParticleEffect>();
        gameTime.duration = 10;
        realTime.AddComponent<ParticleTimeUnscaler>();
        host.Runtime.Clock.TimeScale = 0;
        host.Step(60);
        Assert.Equal(1f, parent.Time, 2);
        Assert.Equal(1f, child.Time, 2);
        Assert.Equal(0f, gameTime.Time);

        host.Runtime.Clock.TimeScale = 2;
        host.Step(60);
        Assert.Equal(2f, parent.Time, 2); // real time only, not real plus game time
        Assert.Equal(2f, gameTime.Time, 2);
        host.Runtime.Clock.TimeScale = 1;
    }
}
