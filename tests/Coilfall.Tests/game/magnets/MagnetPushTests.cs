using System.Numerics;
using Coilfall.Engine.Assets;
using Coilfall.Engine.Core;
using Coilfall.Engine.Physics;
using Coilfall.Engine.Rendering;
using Orvel.Coilfall.Tests.Support;
using Color = Coilfall.Engine.Mathematics.Color;

namespace Orvel.Coilfall.Tests.Game.Magnets;

/// <summary>
/// The shipped magnet and cube on the shipped board: a cube the magnet meets head-on is carried
/// along in front of it, in its lane, instead of being shoved off to one side.
/// </summary>
[Collection("Global state")]
public sealed class MagnetPushTests : IDisposable
{
    private readonly GameTestContext context = new();

    public MagnetPushTests()
    {
        RenderingAssets.Register();
        PhysicsWorld.Of(context.Host.Runtime).MultiThreaded = false;
        GameManager.Instance.Initialize();
        MainGameModel.Instance.Init();
    }

    public void Dispose() => context.Dispose();

    [Theory]
    [InlineData(0f, 3f)]     // dead ahead, an unhurried drag (3 px a frame)
    [InlineData(0.12f, 3f)]  // half a cube off the line
    [InlineData(-0.25f, 3f)] // a cube off the line
    public void ACubeMetHeadOnTravelsInFrontOfTheMagnet(float offset, float pixelsPerFrame)
    {
        SceneObject.Instantiate(ContentAssets.Load<SceneObject>("Templates/Board"));
        MagnetController magnet = SceneObject.Instantiate(ContentAssets.Load<MagnetController>("Templates/PlayerMagnet"));
        magnet.Init(new MagnetModel(1, false));
        magnet.StartGame(new Vector3(0f, 0f, -4f));
        CubeDotController cube = SceneObject.Instantiate(ContentAssets.Load<CubeDotController>("Templates/Cube"));
        cube.Init(new CubeDotModel(2, Color.White, new Vector3(offset, GameConfig.Instance.Cube.Size * 0.5f, -2f)));
        context.Host.StepSeconds(0.5); // the cube settles on the floor

        // The finger drags straight up the screen until the magnet has run 6 units up the board.
        for (int frame = 0; frame < 600 && magnet.Transform.Position.Z < 2f; frame++)
        {
            magnet.SetInputVector(new Vector2(0f, pixelsPerFrame));
            context.Host.Step();
        }

        Vector3 m = magnet.Transform.Position;
        Vector3 c = cube.Transform.Position;
        Assert.True(m.Z >= 2f, $"the magnet stopped at z {m.Z}");
        Assert.True(c.Z > m.Z, $"the cube fell behind the magnet: cube {c}, magnet {m}");
        Assert.True(c.Z < m.Z + 1.5f, $"the cube was shot far ahead instead of carried: cube {c}, magnet {m}");
        Assert.True(MathF.Abs(c.X - m.X) < 0.45f, $"the cube slid out of the magnet's lane: cube {c}, magnet {m}");
    }
}
