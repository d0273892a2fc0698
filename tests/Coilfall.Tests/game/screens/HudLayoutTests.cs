using System.Numerics;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Resources;
using Coilfall.Engine.UI;
using Orvel.Coilfall.Tests.Support;
using QV;

namespace Orvel.Coilfall.Tests.Game.Screens;

/// <summary>The game screen's labels and buttons on portrait screens from small phones to tall tablets.</summary>
[Collection("Global state")]
public sealed class HudLayoutTests
{
    public static TheoryData<int, int> Screens => new()
    {
        { 360, 640 }, { 432, 960 }, { 540, 960 }, { 720, 1280 }, { 1080, 2400 }, { 1440, 3200 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void TheLabelsFitAndNeverTouchEachOtherWithTheWidestTexts(int width, int height)
    {
        using var debug = DebugBuild();
        (int w, int h) before = (Screen.Width, Screen.Height);
        (Screen.Width, Screen.Height) = (width, height);
        try
        {
            using var world = new MainGameWorld(stage: 1);
            GameUI screen = MainGameUiScene.Instance!.GameScreen;
            screen.Score!.text = "300/300";
            screen.DebugPanel.StageNumber!.text = "STAGE 50";
            world.Context.Host.Step();

            var pieces = new (string Name, Rect Box)[]
            {
                ("score", Drawn(screen.Score)),
                ("RESET", screen.ResetButton!.GetComponent<RectTransform>()!.ScreenRect),
                ("stage label", Drawn(screen.DebugPanel.StageNumber)),
                ("CLEAR", screen.DebugPanel.ClearButton!.GetComponent<RectTransform>()!.ScreenRect),
            };
            foreach (var (name, box) in pieces)
            {
                Assert.True(box.X >= 0 && box.XMax <= width && box.Y >= 0 && box.YMax <= height, $"{name} {box} leaves the {width}x{height} screen");
            }
            for (int i = 0; i < pieces.Length; i++)
            {
                for (int j = i + 1; j < pieces.Length; j++)
                {
                    Assert.False(Overlap(pieces[i].Box, pieces[j].Box, Gap(width)), $"{pieces[i].Name} {pieces[i].Box} and {pieces[j].Name} {pieces[j].Box} touch at {width}x{height}");
                }
            }
            Assert.True(Drawn(screen.Score).Width <= screen.Score.GetComponent<RectTransform>()!.ScreenRect.Width + 0.5f, "the score runs out of its box");
        }
        finally
        {
            (Screen.Width, Screen.Height) = before;
        }
    }

    /// <summary>The rectangle the label's text covers on the screen (its box, narrowed to the text along its alignment).</summary>
    private static Rect Drawn(Text label)
    {
        Rect box = label.GetComponent<RectTransform>()!.ScreenRect;
        Vector2 size = label.PreferredSize * ScaleOf(label);
        float x = label.alignment is TextAlignment.MiddleLeft or TextAlignment.UpperLeft or TextAlignment.LowerLeft
            ? box.X
            : box.X + (box.Width - size.X) / 2;
        return new Rect(x, box.Y + (box.Height - size.Y) / 2, size.X, size.Y);
    }

    private static float ScaleOf(Text label)
    {
        for (var t = label.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is Canvas canvas)
            {
                return canvas.ScaleFactor;
            }
        }
        throw new InvalidOperationException("the label is not on a canvas");
    }

    /// <summary>Pieces keep at least this many pixels apart: a finger's width reads them as separate.</summary>
    private static float Gap(int width) => width / 540f * 8f;

    private static bool Overlap(Rect a, Rect b, float gap) =>
        a.X < b.XMax + gap && b.X < a.XMax + gap && a.Y < b.YMax + gap && b.Y < a.YMax + gap;

    private static Restore DebugBuild()
    {
        string config = File.ReadAllText(AppResources.PathOf(BasicConfig.ConfigName));
        config = System.Text.RegularExpressions.Regex.Replace(config, "\"isDebugMode\"\\s*:\\s*(true|false)", "\"isDebugMode\": true");
        AppResources.Override(BasicConfig.ConfigName, config);
        return new Restore();
    }

    private sealed class Restore : IDisposable
    {
        public void Dispose()
        {
            AppResources.ClearOverride(BasicConfig.ConfigName);
        }
    }
}
