using System.Numerics;
using Coilfall.Engine.Assets;
using Coilfall.Engine.Core;
using Coilfall.Engine.Physics;
using Coilfall.Engine.Rendering;
using Coilfall.Engine.Sdk.Vibration;
using Orvel.Coilfall.Tests.Support;
using Color = Coilfall.Engine.Mathematics.Color;

namespace Orvel.Coilfall.Tests.Game.Stage;

[Collection("Global state")]
public sealed class SuctionPortTests : IDisposable
{
    private readonly GameTestContext context = new();
    private readonly SceneObject stageRoot;
    private readonly SuctionPortController port;

    public SuctionPortTests()
    {
        context.UseGameConfig("\"Cube\": { \"Size\": 0.2, \"Offset\": 0.05, \"EraseCountPerFrame\": 5, \"EraseDuration\": 0.4 }");
        context.Host.FrameSeconds = 0.02; // one physics step per frame keeps the timing exact
        RenderingAssets.Register();
        PhysicsWorld.Of(context.Host.Runtime).MultiThreaded = false;
        GameManager.Instance.Initialize();
        MainGameModel.Instance.Init();
        MainGameModel.Instance.Play.SetTargetScore(10);
        stageRoot = new SceneObject("Stage");
        SceneObject portObject = SceneObject.Instantiate(ContentAssets.LoadTemplate("Templates/SuctionPort"), stageRoot.Transform);
        portObject.Transform.LocalPosition = new Vector3(2, 0, 3);
        port = portObject.GetComponentInChildren<SuctionPortController>()!;
        port.Init();
        VibrationPlugin.Clear();
        context.Host.Step(10); // past the first effect span
    }

    public void Dispose() => context.Dispose();

    private CubeDotController Cube(Vector3 position)
    {
        CubeDotController cube = SceneObject.Instantiate(ContentAssets.Load<CubeDotController>("Templates/Cube"), stageRoot.Transform);
        cube.Init(new CubeDotModel(2, Color.White, position));
        cube.Body.UseGravity = false;
        return cube;
    }

    private int Effects => port.Transform.Parent!.Children.Count(t => t.SceneObject.Name == "SuctionEffect");

    private void MoveIntoPort(CubeDotController cube) => cube.Body.Position = port.Transform.Position;

    [Fact]
    public void TwoCubesInOneStepScoreTwoAndShowOneEffect()
    {
        CubeDotController a = Cube(new Vector3(-3, 0.1f, 0));
        CubeDotController b = Cube(new Vector3(-3, 0.1f, 1));
        context.Host.Step();
        MoveIntoPort(a);
        MoveIntoPort(b);
        context.Host.Step();

        Assert.Equal(2, MainGameModel.Instance.Play.Score);
        Assert.False(a.IsAlive);
        Assert.False(b.IsAlive);
        Assert.Equal(1, Effects);
        BurstEffect burst = port.Transform.Parent!.Children.Single(t => t.SceneObject.Name == "SuctionEffect").SceneObject.GetComponent<BurstEffect>()!;
        Assert.Equal("ElectrodeField", burst.RingShader); // the ring is the field's soft ring, named by the template
        Assert.Equal(2, VibrationPlugin.Requests.Count(r => r.Value == 10));
        Assert.Equal(Vector3.Zero, a.Transform.LocalScale);
        Assert.False(a.Body.DetectCollisions);

        context.Host.StepSeconds(2.1);
        Assert.Equal(0, Effects); // each effect is removed two seconds after it appears
    }

    [Theory]
    [InlineData(5, 1)] // exactly the span later: no second effect
    [InlineData(6, 2)] // later than the span: a second effect
    public void EffectsAreAtLeastTheSpanApart(int framesBetween, int expectedEffects)
    {
        CubeDotController a = Cube(new Vector3(-3, 0.1f, 0));
        CubeDotController b = Cube(new Vector3(-3, 0.1f, 1));
        context.Host.Step();
        MoveIntoPort(a);
        context.Host.Step();
        context.Host.Step(framesBetween - 1);
        MoveIntoPort(b);
        context.Host.Step();
        Assert.Equal(2, MainGameModel.Instance.Play.Score);
        Assert.Equal(expectedEffects, Effects);
    }

    [Fact]
    public void AnObjectWithoutACubeIsIgnored()
    {
        var ball = new SceneObject("Ball");
        ball.AddComponent<SphereCollider>().Radius = 0.2f;
        RigidBody body = ball.AddComponent<RigidBody>();
        body.UseGravity = false;
        context.Host.Step();
        body.Position = port.Transform.Position;
        context.Host.Step(3);
        Assert.Equal(0, MainGameModel.Instance.Play.Score);
        Assert.Equal(0, Effects);
    }

    [Fact]
    public void AnErasedCubeGlidesIntoTheCentre()
    {
        var centre = new SceneObject("Centre");
        centre.Transform.Position = new Vector3(-2, 0.5f, -1);
        CubeDotController cube = Cube(new Vector3(2, 0.1f, 1));
        context.Host.Step();
        Vector3 start = cube.Transform.Position;
        cube.Model.Erase(centre.Transform);

        context.Host.Step(10); // half of the 0.4 s erase
        Vector3 halfway = (start + centre.Transform.Position) / 2;
        Assert.True(Vector3.Distance(halfway, cube.Transform.Position) < 1e-3f, $"{cube.Transform.Position} is not halfway {halfway}");
        Assert.False(cube.Body.UseGravity);
        Assert.True(cube.Body.DetectCollisions);

        context.Host.Step(10);
        Assert.Equal(centre.Transform.Position, cube.Transform.Position);
        context.Host.Step(5);
        Assert.Equal(centre.Transform.Position, cube.Transform.Position);
    }
}
