using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Input;
using Coilfall.Engine.Platform;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.Game.Stage;

/// <summary>Whatever the finger does, the cubes stay on the board and the magnet inside its walls.</summary>
[Collection("Global state")]
public sealed class BoardBoundsTests
{
    // The inside of the board's walls, in the board's own units (Templates/Board: walls at ±4.6 and ±6.6, 0.2 thick).
    private const float InnerX = 4.5f;
    private const float InnerZ = 6.5f;
    // The magnet keeps its size when the board shrinks on a tall screen.
    private const float MagnetRadius = 0.3f;

    [Theory]
    [InlineData(1, 11, 540, 960)]
    [InlineData(7, 12, 540, 960)]
    [InlineData(23, 13, 540, 960)]
    [InlineData(12, 14, 432, 960)]  // the board is scaled down to fit the width
    public void FastWildDragsNeverThrowACubeOffTheBoard(int stageId, int seed, int width, int height)
    {
        (int oldWidth, int oldHeight) = (Screen.Width, Screen.Height);
        (Screen.Width, Screen.Height) = (width, height);
        try
        {
            using var world = new MainGameWorld(stage: stageId);
            StageController stage = world.Scene.Stage!;
            var cubes = new List<CubeDotController>();
            stage.Generator.SceneObject.GetComponentsInChildren(cubes);
            MagnetController magnet = world.Scene.PlayerMagnet!;
            float scale = stage.Transform.LossyScale.X;
            var random = new Random(seed);
            var magnetFaults = new List<string>();
            var cubeFaults = new List<string>();
            var finger = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
            TouchInput.Inject.PointerDown(finger);

            for (int frame = 0; frame < 600; frame++)
            {
                // Flicks of 40 to 400 pixels a frame, the way a finger whips across a phone.
                float angle = random.NextSingle() * MathF.Tau;
                float length = 40 + random.NextSingle() * 360;
                finger = Vector2.Clamp(finger + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * length,
                    new Vector2(0, 0), new Vector2(Screen.Width - 1, Screen.Height - 1));
                TouchInput.Inject.PointerMove(finger);
                world.Context.Host.Step();

                Vector3 m = stage.Transform.InverseTransformPoint(magnet.Transform.Position);
                float reach = MagnetRadius / scale;
                if (MathF.Abs(m.X) + reach > InnerX + 0.01f || MathF.Abs(m.Z) + reach > InnerZ + 0.01f)
                {
                    magnetFaults.Add($"frame {frame}: the magnet at {m} overlaps a wall");
                }
                foreach (CubeDotController cube in cubes)
                {
                    if (!cube.IsAlive)
                    {
                        continue;
                    }
                    Vector3 p = stage.Transform.InverseTransformPoint(cube.Transform.Position);
                    if (MathF.Abs(p.X) > InnerX || MathF.Abs(p.Z) > InnerZ || p.Y < 0f)
                    {
                        cubeFaults.Add($"frame {frame}: {cube.Name} at {p} is off the board");
                    }
                }
            }
            Assert.True(magnetFaults.Count + cubeFaults.Count == 0,
                $"{magnetFaults.Count} magnet and {cubeFaults.Count} cube faults\n"
                + string.Join("\n", magnetFaults.Take(3).Concat(cubeFaults.Take(3))));
        }
        finally
        {
            (Screen.Width, Screen.Height) = (oldWidth, oldHeight);
        }
    }

    /// <summary>Ways a resting cube can be put off the board without a drag: board bounds look only at bodies that moved, so each must count as one.</summary>
    public static TheoryData<string> PutOff => new()
    {
        "transform past a wall",
        "body under the floor",
        "thrown at a wall",
        "picture shifted",
    };

    [Theory]
    [MemberData(nameof(PutOff))]
    public void ACubePutOffTheBoardWhileTheOthersSleepIsBroughtBack(string how)
    {
        using var world = new MainGameWorld(stage: 3);
        StageController stage = world.Scene.Stage!;
        var cubes = new List<CubeDotController>();
        stage.Generator.SceneObject.GetComponentsInChildren(cubes);
        world.Context.Host.StepSeconds(3);
        CubeDotController cube = cubes.First(c => c.IsAlive);
        Assert.True(cube.Body.IsSleeping);
        Transform board = stage.Transform;

        switch (how)
        {
            case "transform past a wall":
                cube.Transform.Position = board.TransformPoint(new Vector3(InnerX + 1f, 0.1f, 0f));
                break;
            case "body under the floor":
                cube.Body.Position = board.TransformPoint(new Vector3(0f, -0.5f, 1f));
                break;
            case "thrown at a wall":
                cube.Body.Velocity = board.TransformDirection(new Vector3(0f, 0f, -400f));
                break;
            case "picture shifted":
                stage.Generator.Transform.Position += board.TransformDirection(new Vector3(2f * InnerX, 0f, 0f));
                break;
        }

        var faults = new List<string>();
        for (int frame = 0; frame < 30; frame++)
        {
            world.Context.Host.Step();
            foreach (CubeDotController c in cubes.Where(c => c.IsAlive))
            {
                Vector3 p = board.InverseTransformPoint(c.Transform.Position);
                if (MathF.Abs(p.X) > InnerX || MathF.Abs(p.Z) > InnerZ || p.Y < 0f)
                {
                    faults.Add($"frame {frame}: {c.Name} at {p} is off the board");
                }
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(5)));
    }
}
