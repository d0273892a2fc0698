using System.Numerics;
using Coilfall.Engine.Assets;
using Coilfall.Engine.Core;
using Coilfall.Engine.Input;
using Coilfall.Engine.Physics;
using Coilfall.Engine.Rendering;
using Coilfall.Engine.UI;
using Orvel.Coilfall.Tests.Support;
using R3;
using Color = Coilfall.Engine.Mathematics.Color;

namespace Orvel.Coilfall.Tests.Game.Magnets;

[Collection("Global state")]
public sealed class MagnetTests : IDisposable
{
    private readonly GameTestContext context = new();

    public MagnetTests()
    {
        RenderingAssets.Register();
        PhysicsWorld.Of(context.Host.Runtime).MultiThreaded = false;
        GameManager.Instance.Initialize();
        MainGameModel.Instance.Init();
    }

    public void Dispose() => context.Dispose();

    private static MagnetController NewPlayerMagnet()
    {
        MagnetController magnet = SceneObject.Instantiate(ContentAssets.Load<MagnetController>("Templates/PlayerMagnet"));
        magnet.Init(new MagnetModel(1, false));
        magnet.StartGame(Vector3.Zero);
        return magnet;
    }

    /// <summary>A cube floating free of gravity and of other bodies, so one step shows the field's force alone.</summary>
    private static CubeDotController NewFloatingCube(Vector3 position, int magnetId)
    {
        CubeDotController cube = SceneObject.Instantiate(ContentAssets.Load<CubeDotController>("Templates/Cube"));
        cube.Init(new CubeDotModel(magnetId, Color.White, position));
        cube.SetPhysicsActive(false);
        cube.Body.Drag = 0f;
        return cube;
    }

    [Fact]
    public void ThePlayersMagnetStaysInsideTheBoardsPlayAreaWhereverItIsDragged()
    {
        MagnetController magnet = NewPlayerMagnet();
        PlayAreaLimiter area = magnet.GetComponent<PlayAreaLimiter>()!;
        // The autoplay player plans its moves inside the same rectangle.
        Assert.Equal((new Vector2(Orvel.Coilfall.App.AutoPlayBoard.MinX, Orvel.Coilfall.App.AutoPlayBoard.MinZ), new Vector2(Orvel.Coilfall.App.AutoPlayBoard.MaxX, Orvel.Coilfall.App.AutoPlayBoard.MaxZ)), (area.Min, area.Max));

        magnet.Transform.Position = new Vector3(area.Max.X + 3f, 0f, area.Min.Y - 5f);
        context.Host.Step(3);
        Vector3 p = magnet.Transform.Position;
        Assert.Equal((area.Max.X, area.Min.Y), (p.X, p.Z));
    }

    [Theory]
    [InlineData(0.6f, 0.6f, 0f)]  // under a pixel: stop
    [InlineData(1f, 0f, 1f)]      // one pixel to the right: +x at Speed
    [InlineData(0f, 3f, 3f)]      // three pixels up: +z at three times Speed
    public void TheMoverTurnsTowardsTheDragAndMovesAtSpeedTimesPixels(float x, float y, float expectedSpeed)
    {
        MagnetController magnet = NewPlayerMagnet();
        context.Host.Step();
        magnet.Mover!.SetVector(new Vector2(x, y));
        magnet.Mover.Move();
        RigidBody body = magnet.GetComponent<RigidBody>()!;
        Assert.Equal(expectedSpeed * GameConfig.Instance.Magnet.Speed, body.Velocity.Length(), 4);
        if (expectedSpeed > 0)
        {
            Vector3 expectedFacing = Vector3.Normalize(new Vector3(x, 0, y));
            Assert.True(Vector3.Distance(expectedFacing, magnet.Transform.Forward) < 1e-4f);
            Assert.Equal(Vector2.Zero, magnet.Mover.InputVec); // consumed
        }
        else
        {
            Assert.Equal(new Vector2(x, y), magnet.Mover.InputVec); // a small step is kept
        }
    }

    [Fact]
    public void ADragStepDrivesOnePhysicsStepOnly()
    {
        MagnetController magnet = NewPlayerMagnet();
        context.Host.Step(3);
        var speeds = new List<float>();
        magnet.SetInputVector(new Vector2(0, 10));
        // One frame of 1/25 s holds two physics steps: the first moves, the second stops.
        context.Host.FrameSeconds = 0.04;
        Vector3 before = magnet.Transform.Position;
        context.Host.Step();
        Vector3 moved = magnet.Transform.Position - before;
        Assert.Equal(10f * GameConfig.Instance.Magnet.Speed * 0.02f, moved.Z, 3);
        Assert.Equal(Vector3.Zero, magnet.GetComponent<RigidBody>()!.Velocity);
    }

    [Theory]
    [InlineData(0.0f)]
    [InlineData(0.3f)]
    [InlineData(0.6f)]
    [InlineData(0.9f)]
    [InlineData(1.2f)]
    public void TheFieldIsZeroAtTheCentreAndTheRimAndPeaksAtHalfTheRadius(float distance)
    {
        MagnetController magnet = NewPlayerMagnet();
        MagnetElectrode electrode = magnet.Electrodes[0];
        Vector3 centre = electrode.Transform.Position;
        CubeDotController cube = NewFloatingCube(centre + new Vector3(distance, 0, 0), magnetId: 2);
        context.Host.Step(); // wake both
        Vector3 start = cube.Body.Velocity;
        electrode.ApplyField(cube);
        PhysicsWorld.Of(context.Host.Runtime).Step(0.02f);
        float pushed = cube.Body.Velocity.X - start.X;
        float r = electrode.Radius;
        float expected = distance * (1 - distance / r) * electrode.Power * 0.02f * 0.02f / cube.Body.Mass;
        Assert.Equal(expected, pushed, 0.001f);
        Assert.True(pushed >= 0f); // another family is pushed away (+x)
    }

    [Fact]
    public void TheOwnFamilyIsPulledAndHeldAndAHeldCubeIsImmuneToOtherFields()
    {
        MagnetController player = NewPlayerMagnet();
        MagnetController stageMagnet = SceneObject.Instantiate(ContentAssets.Load<MagnetController>("Templates/StageMagnet"));
        stageMagnet.Init(new MagnetModel(2, true));
        MagnetElectrode own = stageMagnet.Electrodes[0];
        MagnetElectrode other = player.Electrodes[0];
        CubeDotController cube = NewFloatingCube(own.Transform.Position + new Vector3(0.5f, 0, 0), magnetId: 2);
        context.Host.Step();

        own.ApplyField(cube);
        Assert.True(cube.IsFitElectrode);
        other.ApplyField(cube); // immune: no push is added
        PhysicsWorld.Of(context.Host.Runtime).Step(0.02f);
        Assert.True(cube.Body.Velocity.X < 0f); // pulled towards the stage magnet only
        float expected = -0.5f * (1 - 0.5f / own.Radius) * own.Power * 0.02f * 0.02f / cube.Body.Mass;
        Assert.Equal(expected, cube.Body.Velocity.X, 3);
    }

    [Fact]
    public void LeavingAFieldClearsTheHoldMark()
    {
        MagnetController stageMagnet = SceneObject.Instantiate(ContentAssets.Load<MagnetController>("Templates/StageMagnet"));
        stageMagnet.Init(new MagnetModel(2, true));
        CubeDotController cube = NewFloatingCube(stageMagnet.Transform.Position + new Vector3(0.7f, 0.1f, 0), magnetId: 2);
        cube.Body.DetectCollisions = true;
        context.Host.Step(4);
        Assert.True(cube.IsFitElectrode);
        cube.Body.Position = new Vector3(5, 0.1f, 5);
        context.Host.Step(4);
        Assert.False(cube.IsFitElectrode);
    }

    [Fact]
    public void ADragRunEndsWhenTheFingerLiftsOrASecondFingerTouches()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var area = new SceneObject("Area");
        area.Transform.SetParent(canvas.Transform);
        area.AddComponent<RectTransform>().Stretch();
        area.AddComponent<Image>();
        DragInput drag = area.AddComponent<DragInput>();
        drag.Init();
        var steps = new List<Vector2>();
        using IDisposable subscription = drag.DragAsObservable().Subscribe(steps.Add);
        PointerInjector inject = TouchInput.Inject;

        inject.PointerDown(new Vector2(100, 100));
        context.Host.Step();
        inject.PointerMove(new Vector2(104, 97));
        context.Host.Step();
        inject.PointerMove(new Vector2(110, 97));
        context.Host.Step();
        Assert.True(drag.IsDragging);
        inject.PointerDown(new Vector2(300, 300), finger: 1);
        context.Host.Step();
        Assert.False(drag.IsDragging);
        Assert.Equal(new[] { Vector2.Zero, new Vector2(4, -3), new Vector2(6, 0) }, steps);

        inject.PointerUp(1);
        inject.PointerUp(0);
        context.Host.Step(2);
        inject.PointerDown(new Vector2(50, 50));
        context.Host.Step();
        inject.PointerUp(new Vector2(60, 50));
        context.Host.Step(2);
        Assert.False(drag.IsDragging);
    }

    [Fact]
    public void ThePulseRisesAndFadesAndRestartsAfterOneOverSpeedSeconds()
    {
        MagnetController stageMagnet = SceneObject.Instantiate(ContentAssets.Load<MagnetController>("Templates/StageMagnet"));
        stageMagnet.Init(new MagnetModel(2, true));
        var anime = stageMagnet.SceneObject.GetComponentInChildren<MagnetElectrodeAnime>()!;
        float quarterPulse = 0.25f / 0.8f; // the stage magnet's pulse speed is 0.8
        var samples = new List<(float Radius, float Alpha)>();
        for (int i = 0; i < 6; i++)
        {
            anime.Pulse(quarterPulse);
            samples.Add((anime.Material!.GetFloat("_Radius"), anime.Material.GetFloat("_Alpha")));
        }
        (float, float)[] expected = { (0.01f, 0f), (0.25f, 0.5f), (0.5f, 1f), (0.5f, 0.5f), (0.5f, 0f), (0.01f, 0f) };
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Item1, samples[i].Radius, 4);
            Assert.Equal(expected[i].Item2, samples[i].Alpha, 4);
        }
        Assert.Equal(1.0f / 5f, anime.Transform.LocalScale.X, 4); // the field of radius 1 drawn on a 10-unit plane
    }
}
