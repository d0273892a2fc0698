using Coilfall.Engine.Core;
using Coilfall.Engine.Mathematics;

namespace Coilfall.Engine.Rendering;

/// <summary>
/// Draws one built-in mesh with the object's world placement (position, rotation, scale; an object
/// scaled to zero is not drawn). Each renderer owns its material: colouring one cube never colours
/// another, and a copy of a template gets a material of its own. Renderers with the plain lit
/// colour (no shader) are drawn together, one instanced call per mesh kind; those with a custom
/// shader are drawn one by one after the opaque geometry, alpha-blended and without depth writes.
/// </summary>
public sealed class MeshRenderer : Component
{
    [Serialize] private MeshKind mesh = MeshKind.Cube;
    [Serialize] private Color color = Color.White;
    [Serialize] private string shader = "";
    [Serialize] private bool visible = true;

    private Material? material;
    private RenderRegistry? registry;

    /// <summary>Position in the registry's array while registered, −1 otherwise.</summary>
    internal int RegistrySlot { get; set; } = -1;

    public MeshKind Mesh
    {
        get => mesh;
        set => mesh = value;
    }

    /// <summary>The authored base colour; setting it also sets the material's "_Color".</summary>
    public Color Color
    {
        get => color;
        set
        {
            color = value;
            if (material is not null)
            {
                material.Color = value;
            }
        }
    }

    /// <summary>Shader address in content/Shaders ("ElectrodeField"); empty for the plain lit colour.</summary>
    public string Shader
    {
        get => shader;
        set
        {
            shader = value ?? "";
            if (material is not null)
            {
                material.ShaderName = shader;
            }
        }
    }

    /// <summary>Hides the mesh while the component keeps running.</summary>
    public bool Visible
    {
        get => visible;
        set => visible = value;
    }

    /// <summary>This renderer's own material, made from the authored colour and shader on first use.</summary>
    public Material Material => material ??= new Material(shader) { Color = color };

    protected internal override void Awake() => _ = Material;

    protected internal override void OnEnable()
    {
        registry = RenderRegistry.For(SceneObject.Runtime ?? EngineRuntime.Current);
        registry.Add(this);
    }

    protected internal override void OnDisable() => registry?.Remove(this);

    protected internal override void OnCopied(Component source)
    {
        if (source is MeshRenderer original && original.material is not null)
        {
            material = original.material.Clone();
        }
    }
}
