using System.Numerics;
using Coilfall.Engine.Mathematics;
using Raylib_cs;

namespace Coilfall.Engine.Rendering;

/// <summary>A loaded GLSL program and the uniform locations asked of it so far (looked up once each).</summary>
internal sealed class ShaderProgram
{
    private readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);

    public ShaderProgram(string name, Shader shader)
    {
        Name = name;
        Shader = shader;
    }

    public string Name { get; }

    public Shader Shader { get; }

    public int Location(string uniform)
    {
        if (!locations.TryGetValue(uniform, out int location))
        {
            location = Raylib.GetShaderLocation(Shader, uniform);
            locations[uniform] = location;
        }
        return location;
    }

    /// <summary>Sends the material's properties that the program declares.</summary>
    public void Apply(Material material)
    {
        SetVector(Material.ColorProperty, material.Color.ToVector4());
        for (int i = 0; i < material.PropertyCount; i++)
        {
            int location = Location(material.PropertyName(i));
            if (location < 0)
            {
                continue;
            }
            Vector4 value = material.PropertyValue(i);
            if (material.PropertyIsColor(i))
            {
                Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec4);
            }
            else
            {
                Raylib.SetShaderValue(Shader, location, value.X, ShaderUniformDataType.Float);
            }
        }
    }

    public void SetVector(string uniform, Vector4 value)
    {
        int location = Location(uniform);
        if (location >= 0)
        {
            Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec4);
        }
    }

    public void SetVector(string uniform, Vector3 value)
    {
        int location = Location(uniform);
        if (location >= 0)
        {
            Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);
        }
    }
}
