using System.Numerics;
using Coilfall.Engine.Input;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Rendering;
using Coilfall.Engine.UI;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.Game.Screens;

/// <summary>The animated hint of a first play: where it moves, when it goes, and that a clear ends it for good.</summary>
[Collection("Global state")]
public sealed class FirstPlayHintTests
{
    private static FirstPlayHint Hint => MainGameUiScene.Instance!.GameScreen.Hint!;

    /// <summary>Where a world point is drawn, in screen pixels with y up (the UI's space).</summary>
    private static Vector2 Drawn(Camera camera, Vector3 world)
    {
        Vector2 p = camera.WorldToScreenPoint(world, Screen.Width, Screen.Height, out _);
        return new Vector2(p.X, Screen.Height - p.Y);
    }

    [Fact]
    public void TheFingerDragsFromTheMagnetTowardsThePortOverAndOverUntilTheFirstDrag()
    {
        using var world = new MainGameWorld(stage: 1);
        Camera camera = world.Scene.SceneObject.Scene!.FindComponent<Camera>()!;
        Assert.True(Hint.IsShowing, "no hint on a first play");
        Vector2 magnet = Drawn(camera, world.Scene.PlayerMagnet!.Transform.Position);
        Vector2 port = Drawn(camera, world.Scene.Stage!.SuctionPort.Transform.Position);
        float way = Vector2.Distance(magnet, port);

        // Frame by frame over two loops: the finger starts on the magnet, heads for the port, and starts again.
        var along = new List<float>();
        var fingerToPort = new List<float>();
        int frames = (int)MathF.Ceiling((FirstPlayHint.StrokeSeconds + FirstPlayHint.RestSeconds) * 2 * 60);
        for (int i = 0; i < frames; i++)
        {
            world.Context.Host.Step();
            Vector2 finger = Hint.Finger!.ScreenRect.Center;
            along.Add(Vector2.Distance(finger, magnet) / way);
            fingerToPort.Add(Vector2.Distance(finger, port) / way);
        }
        Assert.True(along.Min() < 0.05f, $"the finger never presses on the magnet (closest {along.Min():0.00} of the way)");
        Assert.InRange(fingerToPort.Min(), 1f - FirstPlayHint.Reach - 0.05f, 1f - FirstPlayHint.Reach + 0.05f);
        Assert.True(along.Count(a => a < 0.05f) > 2 && along.IndexOf(along.Max()) < along.LastIndexOf(along.Min()), "the stroke does not start again");
        // On the line between the two, never off to a side.
        Assert.All(along.Zip(fingerToPort), d => Assert.True(d.First + d.Second < 1.03f, $"off the way: {d.First:0.00} + {d.Second:0.00}"));

        // A press alone is not the move; the first drag is, and the hint is gone, a reset brings it no more.
        Vector2 start = new(Screen.Width / 2f, Screen.Height / 3f);
        TouchInput.Inject.PointerDown(start);
        world.Context.Host.Step(3);
        Assert.True(Hint.IsShowing, "a press without a drag ended the hint");
        for (int i = 1; i <= 5; i++)
        {
            TouchInput.Inject.PointerMove(start + new Vector2(0, 8 * i));
            world.Context.Host.Step();
        }
        TouchInput.Inject.PointerUp(start + new Vector2(0, 40));
        world.Context.Host.Step();
        Assert.False(Hint.IsShowing, "the hint stays after the first drag");
        world.Scene.SetState(GameState.Game);
        world.Context.Host.StepUntil(() => world.Scene.Stage is { } s && s.SceneObject.ActiveInHierarchy && MainGameModel.Instance.Play.TargetScore > 0, 120);
        world.Context.Host.Step(2);
        Assert.False(Hint.IsShowing, "a reset brought the hint back");
    }

    [Fact]
    public void AClearEndsTheHintInTheRecordSoNoLaterPlayShowsIt()
    {
        using var world = new MainGameWorld(stage: 1);
        Assert.True(Hint.IsShowing);
        MainGameModel.Instance.Play.DebugForceClear();
        Assert.True(world.Context.Host.StepUntil(() => world.Scene.State == GameState.Result, 30));
        Assert.True(UserSaveData.Load().IsTutorialEnd, "the clear did not record the hint as done");
        Assert.True(world.Context.Host.StepUntil(() => world.Scene.State == GameState.Game && MainGameUiScene.Instance!.GameScreen.SceneObject.ActiveInHierarchy, 60 * 30));
        Assert.False(Hint.IsShowing, "the hint shows on the stage after a clear");
    }

    [Theory]
    [InlineData(0, false, true)]
    [InlineData(0, true, false)]
    [InlineData(1, false, false)]
    public void ANewRunShowsTheHintOnlyToAPlayerWhoNeverCleared(int clearCount, bool tutorialEnd, bool shown)
    {
        using var world = new MainGameWorld(stage: 1, beforeLoad: () =>
        {
            var record = new UserSaveData();
            record.SetDefault();
            record.SetClearCount(clearCount);
            record.IsTutorialEnd = tutorialEnd;
            record.Save();
        });
        Assert.Equal(shown, Hint.IsShowing);
    }
}
