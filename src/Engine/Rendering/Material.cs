using System.Numerics;
using Coilfall.Engine.Mathematics;

namespace Coilfall.Engine.Rendering;

/// <summary>
/// Named colour and float properties for one renderer, read by its shader as uniforms of the same
/// name. "_Color" is the base colour. Setting a property never allocates once the property exists
/// (a material holds a handful of them), so per-frame animation is free of garbage.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";

    private string[] names = new string[4];
    private Vector4[] values = new Vector4[4];
    private bool[] isColor = new bool[4];
    private int count;

    public Material(string shaderName = "")
    {
        ShaderName = shaderName ?? "";
    }

    /// <summary>Address of the shader in content/Shaders; empty for the plain lit colour.</summary>
    public string ShaderName { get; internal set; }

    /// <summary>The base colour ("_Color"), kept apart from the table because every cube reads it every frame.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Number of properties besides "_Color".</summary>
    internal int PropertyCount => count;

    internal string PropertyName(int index) => names[index];

    internal Vector4 PropertyValue(int index) => values[index];

    internal bool PropertyIsColor(int index) => isColor[index];

    public void SetColor(string name, Color value)
    {
        if (IsBaseColor(name))
        {
            Color = value;
            return;
        }
        Set(name, value.ToVector4(), color: true);
    }

    /// <summary>The colour property <paramref name="name"/>; transparent black when the material has none.</summary>
    public Color GetColor(string name)
    {
        if (IsBaseColor(name))
        {
            return Color;
        }
        int i = IndexOf(name);
        if (i < 0)
        {
            return Color.Clear;
        }
        Vector4 v = values[i];
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetFloat(string name, float value)
    {
        if (IsBaseColor(name))
        {
            throw new ArgumentException("\"_Color\" is a colour property", nameof(name));
        }
        Set(name, new Vector4(value, 0, 0, 0), color: false);
    }

    /// <summary>The float property <paramref name="name"/>; 0 when the material has none.</summary>
    public float GetFloat(string name)
    {
        int i = IndexOf(name);
        return i < 0 ? 0f : values[i].X;
    }

    public bool HasProperty(string name) => IsBaseColor(name) || IndexOf(name) >= 0;

    /// <summary>A new material with the same shader and property values.</summary>
    public Material Clone()
    {
        var copy = new Material(ShaderName) { Color = Color };
        copy.names = (string[])names.Clone();
        copy.values = (Vector4[])values.Clone();
        copy.isColor = (bool[])isColor.Clone();
        copy.count = count;
        return copy;
    }

    private static bool IsBaseColor(string name) => string.Equals(name, ColorProperty, StringComparison.Ordinal);

    private void Set(string name, Vector4 value, bool color)
    {
        ArgumentNullException.ThrowIfNull(name);
        int i = IndexOf(name);
        if (i < 0)
        {
            if (count == names.Length)
            {
                Array.Resize(ref names, count * 2);
                Array.Resize(ref values, count * 2);
                Array.Resize(ref isColor, count * 2);
            }
            i = count++;
            names[i] = name;
        }
        values[i] = value;
        isColor[i] = color;
    }

    private int IndexOf(string name)
    {
        for (int i = 0; i < count; i++)
        {
            if (ReferenceEquals(names[i], name) || string.Equals(names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }
}
