using Coilfall.Engine.Core;

namespace Orvel.Coilfall;

/// <summary>What is needed to create one cube: its model, the template to copy and the parent.</summary>
public sealed class DotGenerateInfo
{
    private readonly CubeDotController template;
    private readonly Transform parent;

    public DotGenerateInfo(CubeDotModel model, CubeDotController template, Transform parent)
    {
        Model = model;
        this.template = template;
        this.parent = parent;
    }

    public CubeDotModel Model { get; }

    public CubeDotController Template => template;

    public Transform Parent => parent;
}
