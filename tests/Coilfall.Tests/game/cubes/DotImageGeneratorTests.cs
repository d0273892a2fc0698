/*
 * Checks how DotImageGenerator turns a picture into cubes in two stages. Initialize reads the
 * pixels and fills MainGameModel.Instance.Dots with one model per visible pixel, and Generate then
 * copies the cube template once per model under the generator's own object. The tests read the
 * models through that shared instance, so Initialize has to run before either Dots or Generate is
 * used. xUnit builds a new class instance, and with it a new GameTestContext, for each test.
 */
using System.Numerics;
using Coilfall.Engine.Assets;
using Coilfall.Engine.Core;
using Coilfall.Engine.Rendering;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.Game.Cubes;

[Collection("Global state")]
public sealed class DotImageGeneratorTests : IDisposable
{
    private const float Pitch = 0.25f; // cube size 0.2 + offset 0.05 in the shipped configuration
    private readonly GameTestContext context = new();

    public void Dispose()
    {
        // The limit is static and would carry over into later tests; 0 switches it off.
        DotImageGenerator.DebugCubeLimit = 0;
        context.Dispose();
    }

    private static DotImageGenerator NewGenerator()
    {
        var root = new SceneObject("Picture");
        var generator = root.AddComponent<DotImageGenerator>();
        generator.CubeTemplate = ContentAssets.Load<CubeDotController>("Templates/Cube");
        return generator;
    }

    [Theory]
    [InlineData(5, new[] { -2f, -1f, 0f, 1f, 2f })]
    [InlineData(4, new[] { -2f, -1f, 0f, 1f })]
    public void ColumnsArePlacedAroundTheMiddleColumn(int width, float[] pitches)
    {
        DotImageGenerator generator = NewGenerator();
        generator.Initialize(2, new DotImageSettings { Texture = Pictures.Filled(width, 1, Pictures.Red) });
        CubeDotModel[] dots = MainGameModel.Instance.Dots;
        // Column c sits at (c − ⌊width/2⌋) × Pitch, so an even width reaches one column further to
        // the left: with width 4, column 0 is at −0.5 and column 3 at 0.25. Rounding hides float
        // error in the product.
        Assert.Equal(pitches.Select(p => p * Pitch), dots.Select(d => MathF.Round(d.FirstPosition.X, 4)));
        Assert.All(dots, d => Assert.Equal(new Vector2(0.1f, 0f), new Vector2(d.FirstPosition.Y, d.FirstPosition.Z)));
        Assert.All(dots, d => Assert.Equal(2, d.MagnetId));
    }

    [Fact]
    public void ModelsRunBottomRowFirstAndSkipTransparentPixels()
    {
        DotImageGenerator generator = NewGenerator();
        generator.Initialize(2, new DotImageSettings { Texture = Pictures.Texture("R.", ".G", "B.") });
        CubeDotModel[] dots = MainGameModel.Instance.Dots;
        // The picture is written top row first but read from the bottom, so B comes first and R
        // last.
        Assert.Equal(new[] { Pictures.Blue, Pictures.Green, Pictures.Red }, dots.Select(d => d.Color.ToColor32()));
        // Rows sit at z = P × (row − ⌊3/2⌋): bottom row nearest the viewer.
        Assert.Equal(new[] { -Pitch, 0f, Pitch }, dots.Select(d => d.FirstPosition.Z));
        Assert.Empty(generator.SceneObject.Transform.Children); // Initialize makes no objects
    }

    [Fact]
    public void AFullyTransparentPictureMakesNoCubesAndAFaintPixelMakesOne()
    {
        DotImageGenerator generator = NewGenerator();
        generator.Initialize(2, new DotImageSettings { Texture = Pictures.Filled(3, 3, Pictures.None) });
        Assert.Empty(MainGameModel.Instance.Dots);

        // Only alpha 0 counts as transparent; alpha 1 of 255 still earns a cube, and the model
        // keeps that faint alpha.
        generator.Initialize(2, new DotImageSettings { Texture = Texture2D.FromPixels(1, 1, new[] { new global::Coilfall.Engine.Mathematics.Color32(10, 20, 30, 1) }) });
        CubeDotModel faint = Assert.Single(MainGameModel.Instance.Dots);
        Assert.Equal(1f / 255f, faint.Color.A);
    }

    /// <summary>
    /// Of 100 pixels, a positive limit keeps at most that many and 0 means no limit, but a negative
    /// one is still applied and leaves none.
    /// </summary>
    [Theory]
    [InlineData(10, 10)]
    [InlineData(0, 100)]
    [InlineData(500, 100)]
    [InlineData(-3, 0)]
    public void TheDebugCubeLimitKeepsTheFirstCubes(int limit, int expected)
    {
        DotImageGenerator.DebugCubeLimit = limit;
        DotImageGenerator generator = NewGenerator();
        generator.Initialize(2, new DotImageSettings { Texture = Pictures.Filled(10, 10, Pictures.Red) });
        CubeDotModel[] dots = MainGameModel.Instance.Dots;
        Assert.Equal(expected, dots.Length);
        if (expected == 10)
        {
            // Row 0 of ten lies at (0 − ⌊10/2⌋) × 0.25 = −1.25, so the limit cuts after the models
            // are ordered from the bottom row up.
            Assert.All(dots, d => Assert.Equal(-5 * Pitch, d.FirstPosition.Z)); // the whole bottom row
        }
    }

    [Fact]
    public void GenerateCopiesOneColouredCubePerModel()
    {
        DotImageGenerator generator = NewGenerator();
        generator.Initialize(2, new DotImageSettings { Texture = Pictures.Texture("RG", "B.") });
        generator.Generate();
        var cubes = generator.SceneObject.Transform.Children.Select(t => t.SceneObject.GetComponent<CubeDotController>()!).ToList();
        Assert.Equal(3, cubes.Count);
        // Children stand in the same order as the models, and each cube holds the model it was
        // made from.
        Assert.Equal(MainGameModel.Instance.Dots, cubes.Select(c => c.Model));
        // The bottom row gives B alone, then the top row gives R and G from left to right.
        Assert.Equal(new[] { Pictures.Blue, Pictures.Red, Pictures.Green }, cubes.Select(c => c.SceneObject.GetComponentInChildren<MeshRenderer>()!.Material.GetColor("_Color").ToColor32()));
        Assert.All(cubes, c => Assert.Equal(c.Model.FirstPosition, c.Transform.LocalPosition));

        generator.DestroyChild();
        // Removal is checked after a host step, so the children need not be gone as soon as
        // DestroyChild returns.
        context.Host.Step();
        Assert.Empty(generator.SceneObject.Transform.Children);
    }
}
