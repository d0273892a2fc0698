using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.UI;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.Game.Screens;

[Collection("Global state")]
public sealed class TextOffsetAnimeTests : IDisposable
{
    private readonly GameTestContext context = new();

    public void Dispose() => context.Dispose();

    private static (Text Label, TextOffsetAnime Wave) Label(string text)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var obj = new SceneObject("Label");
        obj.Transform.SetParent(canvas.Transform);
        obj.AddComponent<RectTransform>().sizeDelta = new Vector2(400, 100);
        Text label = obj.AddComponent<Text>();
        label.text = text;
        return (label, obj.AddComponent<TextOffsetAnime>());
    }

    private static float[] Lifts(Text label, Vector3[] rest)
    {
        TextMeshInfo info = label.TextInfo;
        return Enumerable.Range(0, info.CharacterCount)
            .Select(i => info.Characters[i].IsVisible ? info.Vertices[info.Characters[i].VertexIndex].Y - rest[info.Characters[i].VertexIndex].Y : float.NaN)
            .ToArray();
    }

    [Fact]
    public void VisibleLettersBobInATravellingWaveAndSpacesStillCount()
    {
        var (label, wave) = Label("A B");
        label.ForceMeshUpdate();
        Vector3[] rest = label.TextInfo.Vertices.ToArray();
        context.Host.Step(); // time 0 → the first wave is drawn with time 0
        float[] lifts = Lifts(label, rest);

        // a = |0 + 2π + 0.2·i·2π|: letter 0 sits at sin(0) = 0, the space (i = 1) is skipped, letter 2 at sin(0.4·2π).
        Assert.Equal(0f, lifts[0], 3);
        Assert.True(float.IsNaN(lifts[1]));
        Assert.Equal(30f * MathF.Sin(0.4f * 6.2831855f), lifts[2], 2);
        Assert.True(wave.Time > 0f);
    }

    [Fact]
    public void AnEmptyLabelIsLeftAloneWhileTimeAdvancesAndReEnablingRestartsTheWave()
    {
        var (label, wave) = Label("");
        context.Host.Step(5);
        Assert.Equal(0, label.TextInfo.CharacterCount);
        Assert.Equal(5f / 60f, wave.Time, 4);

        wave.Enabled = false;
        wave.Enabled = true;
        Assert.Equal(0f, wave.Time);
    }
}
