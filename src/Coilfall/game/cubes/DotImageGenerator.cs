using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Mathematics;

namespace Orvel.Coilfall;

/// <summary>
/// Turns a stage picture into cube models on a grid centred on this object, and copies one cube
/// per model under it.
/// </summary>
public sealed class DotImageGenerator : Component
{
    [Serialize] private CubeDotController? cubeTemplate;

    private DotGenerateInfo[] generateInfoList = Array.Empty<DotGenerateInfo>();

    /// <summary>When non-zero, caps the cubes per stage (a negative limit keeps none). Set from the debug menu.</summary>
    public static int DebugCubeLimit { get; set; }

    public IReadOnlyList<DotGenerateInfo> GenerateInfoList => generateInfoList;

    public CubeDotController CubeTemplate
    {
        get => cubeTemplate ?? throw new InvalidOperationException($"{Name} has no cube template");
        set => cubeTemplate = value;
    }

    /// <summary>Lays out one model per visible pixel and hands them to the game model. Creates no objects.</summary>
    public void Initialize(int magnetId, DotImageSettings texture)
    {
        Color32[] pixels = texture.GetColors();
        int width = texture.Width;
        int height = texture.Height;
        CubeDotController template = CubeTemplate;
        float size = GameConfig.Instance.Cube.Size;
        float pitch = template.Size + GameConfig.Instance.Cube.Offset;
        float y = size * 0.5f;
        int halfWidth = width / 2;
        int halfHeight = height / 2;

        var list = new List<DotGenerateInfo>(width * height);
        for (int row = 0; row < height; row++)
        {
            for (int column = 0; column < width; column++)
            {
                Color32 p = pixels[row * width + column];
                if (p.A == 0)
                {
                    continue;
                }
                var position = new Vector3(pitch * (column - halfWidth), y, pitch * (row - halfHeight));
                list.Add(new DotGenerateInfo(new CubeDotModel(magnetId, p, position), template, Transform));
            }
        }
        int limit = DebugCubeLimit;
        if (limit != 0 && limit < list.Count)
        {
            list.RemoveRange(Math.Max(0, limit), list.Count - Math.Max(0, limit));
        }
        generateInfoList = list.ToArray();
        var dots = new CubeDotModel[generateInfoList.Length];
        for (int i = 0; i < dots.Length; i++)
        {
            dots[i] = generateInfoList[i].Model;
        }
        MainGameModel.Instance.SetDots(dots);
    }

    public void Generate() => Generate(0, generateInfoList.Length);

    /// <summary>Creates the cubes of the infos in [<paramref name="fromIndex"/>, <paramref name="toIndex"/>).</summary>
    public void Generate(int fromIndex, int toIndex)
    {
        for (int i = fromIndex; i < toIndex; i++)
        {
            DotGenerateInfo info = generateInfoList[i];
            // Placed before it wakes, so the cubes' bodies never start piled on one spot.
            CubeDotController cube = SceneObject.Instantiate(info.Template, info.Parent, info.Model.FirstPosition);
            cube.Init(info.Model);
        }
    }

    /// <summary>Destroys every cube under the generator (at the end of the frame).</summary>
    public void DestroyChild()
    {
        int count = Transform.ChildCount;
        for (int i = 0; i < count; i++)
        {
            SceneObject.Destroy(Transform.GetChild(i).SceneObject);
        }
    }
}
