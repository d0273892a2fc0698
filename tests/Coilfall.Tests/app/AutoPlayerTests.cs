using System.Numerics;
using Orvel.Coilfall.Tests.Support;
using R3;
using Xunit.Abstractions;

namespace Orvel.Coilfall.Tests.App;

[Collection("Global state")]
public sealed class AutoPlayerTests(ITestOutputHelper output)
{
    // The first stages clear in well under half a minute of game time; the bound leaves room.
    private const int MaxFrames = 60 * 90;

    /// <summary>
    /// The bot clears the first stages, and every move of the magnet came from the game screen's
    /// drag stream, that is from injected finger input: the magnet never moved in a physics step
    /// that had no drag step of a pixel or more waiting.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ClearsEarlyStagesThroughDragInputOnly(int stage)
    {
        using var world = new MainGameWorld(stage, autoplay: true);
        Assert.True(world.Loaded);
        MagnetController magnet = world.Scene.PlayerMagnet!;
        DragInput drag = MainGameUiScene.Instance!.Game!.DragInput!;
        int dragSteps = 0;
        using IDisposable watch = drag.DragAsObservable().Subscribe(v =>
        {
            if (v.Length() >= 1f)
            {
                dragSteps++;
            }
        });
        int movesWithoutDrag = 0;
        int stepsBefore = 0;
        int stepsBeforeThat = 0;
        Vector3 last = magnet.Transform.Position;
        long start = world.Context.Host.Runtime.Clock.FrameCount;

        bool cleared = world.Context.Host.StepUntil(
            () =>
            {
                // A drag step reported in one frame drives the next frame's physics step; a magnet
                // that moved in a frame without such a step was moved by something else.
                Vector3 now = magnet.Transform.Position;
                if (Vector3.Distance(now, last) > 1e-4f && stepsBefore == stepsBeforeThat)
                {
                    movesWithoutDrag++;
                }
                stepsBeforeThat = stepsBefore;
                stepsBefore = dragSteps;
                last = now;
                return MainGameModel.Instance.ClearCount > 0;
            },
            MaxFrames);

        double seconds = (world.Context.Host.Runtime.Clock.FrameCount - start) / 60.0;
        output.WriteLine($"stage {stage}: {MainGameWorld.Play.Score}/{MainGameWorld.Play.TargetScore} after {seconds:0.0} s of game time, {dragSteps} drag steps");
        Assert.True(cleared, $"stage {stage} not cleared in {MaxFrames / 60} s: {MainGameWorld.Play.Score}/{MainGameWorld.Play.TargetScore}");
        Assert.True(dragSteps > 0);
        Assert.Equal(0, movesWithoutDrag);
    }
}
