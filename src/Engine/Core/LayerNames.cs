namespace Coilfall.Engine.Core;

/// <summary>
/// The object layers by name (an object's <see cref="SceneObject.Layer"/> is the number). The
/// engine knows its own layers; the program that runs on it names the rest at start-up with
/// <see cref="Define"/>. A new runtime starts with the engine's layers only.
/// </summary>
public static class LayerNames
{
    /// <summary>The first layer number left to the program; lower ones belong to the engine.</summary>
    public const int FirstProgramLayer = 8;

    private static readonly string?[] Names = new string?[32];

    static LayerNames()
    {
        DefineEngineLayers();
        EngineRuntime.Started += static _ => DefineEngineLayers();
    }

    /// <summary>Names a program layer; naming it again with the same name does nothing.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The layer is one of the engine's or beyond 31.</exception>
    /// <exception cref="InvalidOperationException">The layer or the name is already taken by another.</exception>
    public static void Define(int layer, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(layer, FirstProgramLayer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, Names.Length - 1);
        lock (Names)
        {
            if (Names[layer] == name)
            {
                return;
            }
            if (Names[layer] is { } taken)
            {
                throw new InvalidOperationException($"layer {layer} is already \"{taken}\"");
            }
            if (Array.IndexOf(Names, name) is var other and >= 0)
            {
                throw new InvalidOperationException($"the layer name \"{name}\" already belongs to layer {other}");
            }
            Names[layer] = name;
        }
    }

    /// <summary>The layer with that name, or -1 when none has it.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }
        return Array.IndexOf(Names, name);
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    private static void DefineEngineLayers()
    {
        lock (Names)
        {
            Array.Clear(Names);
            Names[0] = "Default";
            Names[1] = "TransparentFX";
            Names[2] = "Ignore Raycast";
            Names[4] = "Water";
            Names[5] = "UI";
        }
    }
}
